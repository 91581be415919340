/*
 * Builds a modal form over the current screen, fills it from the settings file and writes the
 * edits back. Open creates the canvas and card, uses Field and AntialiasingRow for the inputs, and
 * hands them to the component, whose Start then wires the buttons. Save goes to the file first and
 * to the running shell second, so a failed write changes neither and leaves the form open. A
 * finished save, Cancel and Escape all end in Close, which destroys the whole tree.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The settings a user changes without a text editor: the two photo services' keys (pasted, shown as dots), the
/// matting model file, the export folder and antialiasing. Save writes them to the settings file, readable by its
/// owner alone, and applies them; Cancel, the close button and Escape leave everything as it was.
/// </summary>
public sealed class SettingsPanel : Component
{
    const float Width = 620;
    /// <summary>
    /// A caption starts at the row's top, its field 20 lower and 32 tall, so 58 leaves a gap of 6
    /// before the next row.
    /// </summary>
    const float RowHeight = 58;

    /// <summary>
    /// Open's initializer sets these references; Start, Update and Save use them without null
    /// checks.
    /// </summary>
    public AppShell Shell = null!;
    public TextInputField UnsplashKey = null!;
    public TextInputField PixabayKey = null!;
    public TextInputField ModelPath = null!;
    public TextInputField ExportFolder = null!;
    public Toggle Antialiasing = null!;
    public Button SaveButton = null!;
    public Button Cancel = null!;
    public TextLabel Status = null!;

    /// <summary>Opens the panel over the current screen, filled with what the settings file holds.</summary>
    public static SettingsPanel Open(AppShell shell)
    {
        var scene = shell.Engine.Scene;
        var root = scene.CreateUiObject("settings panel");
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f, SortOrder = AppShell.ModalSortOrder + 1 });
        UiKit.Place(UiKit.Panel(scene, "settings scrim", root, Theme.Scrim).SceneObject, Vector2.Zero, Vector2.One);
        var card = UiKit.Panel(scene, "settings card", root, Theme.Panel, 0.03f).SceneObject;
        // The height is 60 above the first row, five rows, and 52 for the button strip: 5 * 58 +
        // 112 = 402. Adding a row means changing the 5 here and the row index in AntialiasingRow.
        UiKit.Pin(card, new Vector2(0.5f, 0.5f), new Vector2(Width, 5 * RowHeight + 112));
        UiKit.Row(UiKit.Label(scene, "settings title", card, "Settings", Theme.TitleSize), 16, 30, 24, 24);
        // Read from the file rather than from shell.Settings, which may hold values set for this
        // run alone; showing those would let Save write them to disk.
        var file = App.Settings.LoadFile(shell.SettingsPath);
        var panel = root.AddComponent(new SettingsPanel
        {
            Shell = shell,
            UnsplashKey = Field(scene, card, 0, "Unsplash access key", file.UnsplashAccessKey, masked: true),
            PixabayKey = Field(scene, card, 1, "Pixabay key", file.PixabayKey, masked: true),
            ModelPath = Field(scene, card, 2, "Matting model file (empty: the published model)", file.ModelPath, masked: false),
            ExportFolder = Field(scene, card, 3, "Export folder (empty: Videos/Backdrop)", file.ExportFolder, masked: false),
            Antialiasing = AntialiasingRow(scene, card, file.Antialiasing),
            Status = UiKit.Label(scene, "settings status", card, "", Theme.SmallSize, Theme.TextDim),
            SaveButton = UiKit.Button(scene, "save settings", card, "Save", Icon.Check, Theme.Accent),
            Cancel = UiKit.Button(scene, "cancel settings", card, "Cancel", Icon.Close),
        });
        // The right inset of 280 clears both buttons: Cancel's left edge lies 146 + 110 = 256 from
        // the card's right side, which leaves a gap of 24.
        UiKit.Place(panel.Status.SceneObject, Vector2.Zero, new Vector2(1, 0), 24, 16, 280, -52);
        UiKit.Pin(panel.SaveButton.SceneObject, new Vector2(1, 0), new Vector2(110, 36), new Vector2(-24, 16));
        UiKit.Pin(panel.Cancel.SceneObject, new Vector2(1, 0), new Vector2(110, 36), new Vector2(-146, 16));
        return panel;
    }

    protected override void Start()
    {
        SaveButton.OnClick.AddListener(Save);
        Cancel.OnClick.AddListener(Close);
        UnsplashKey.Select();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Platform.Input.Key.Escape)) Close();
    }

    /// <summary>
    /// Only what the panel shows changes in the file: its other values, and values the environment sets for this
    /// run alone, stay as they were. A value the environment overrides keeps winning until the variable goes.
    /// </summary>
    void Save()
    {
        // The file is read again here, so values the panel does not show come from the disk as it
        // is now, not as it was on opening. Trimming drops spaces picked up in pasting, and a
        // blank path becomes empty, which the captions give as the default.
        var file = App.Settings.LoadFile(Shell.SettingsPath) with
        {
            UnsplashAccessKey = UnsplashKey.Text.Trim(), PixabayKey = PixabayKey.Text.Trim(),
            ModelPath = ModelPath.Text.Trim(), ExportFolder = ExportFolder.Text.Trim(), Antialiasing = Antialiasing.IsOn,
        };
        try
        {
            file.Save(Shell.SettingsPath);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            Status.Color = Theme.Danger;
            Status.Text = "The settings could not be saved: " + fault.Message;
            return;
        }
        // Starts from the shell's settings, not from the file's, so values without a field here
        // keep what this run uses.
        Shell.ChangeSettings(Shell.Settings with
        {
            UnsplashAccessKey = file.UnsplashAccessKey, PixabayKey = file.PixabayKey, ModelPath = file.ModelPath,
            ExportFolder = file.ExportFolder, Antialiasing = file.Antialiasing,
        });
        Close();
    }

    /// <summary>
    /// The component sits on the panel's root, so this takes the canvas, scrim and card with it.
    /// </summary>
    void Close() => SceneObject.Destroy();

    static TextInputField Field(Scene scene, SceneObject card, int row, string caption, string value, bool masked)
    {
        // Row 2, for example, starts at 60 + 2 * 58 = 176, with its field from 196 to 228.
        var top = 60 + row * RowHeight;
        UiKit.Row(UiKit.Label(scene, "caption " + caption, card, caption, Theme.SmallSize, Theme.TextDim), top, 18, 24, 24);
        var field = scene.CreateUiObject(caption, card).AddComponent(new TextInputField
        {
            Color = Theme.Field, TextColor = Theme.Text, PlaceholderColor = Theme.Faint, FontSize = Theme.BodySize,
            CharacterLimit = App.Settings.MaxValueLength, Masked = masked, Placeholder = masked ? "Paste it here" : "",
        });
        // Filled without raising a change event, since this is the stored value and not an edit.
        field.SetTextWithoutNotify(value);
        UiKit.Row(field.SceneObject, top + 20, 32, 24, 24);
        return field;
    }

    static Toggle AntialiasingRow(Scene scene, SceneObject card, bool on)
    {
        var top = 60 + 4 * RowHeight;
        UiKit.Row(UiKit.Label(scene, "antialiasing caption", card, "Smooth edges (antialiasing; from the next start)", Theme.BodySize), top + 4, 24, 24, 90);
        var toggle = scene.CreateUiObject("antialiasing", card).AddComponent(new Toggle());
        toggle.SetIsOnWithoutNotify(on);
        var rect = UiKit.Row(toggle.SceneObject, top + 4, 24, 0, 24);
        // Row stretches the toggle across the card, so its left edge is re-anchored to the right
        // side. With offsets of -68 and -24 it is 44 wide, clear of the caption, which stops 90
        // short of the edge.
        rect.AnchorMin = rect.AnchorMin with { X = 1 };
        rect.OffsetMin = rect.OffsetMin with { X = -24 - 44 };
        return toggle;
    }
}
