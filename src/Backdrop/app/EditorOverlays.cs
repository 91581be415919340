/*
 * Creates the top bar's action buttons, the info and export cards and the message line, then
 * connects the buttons. Build stores the objects needed elsewhere on EditorParts and leaves both
 * cards and the message line switched off. Bind runs later and finds the buttons by name from the
 * root, so the names in the two steps must match. It takes parts.Panels at once but reads
 * parts.Media and parts.History only inside its callbacks, so the history can be attached after
 * it.
 */
using System.Numerics;
using Backdrop.Placement;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>What opens over the editor: the export panel, the info panel and the message line; and the top bar's actions.</summary>
static class EditorOverlays
{
    /// <summary>
    /// The colour tags need a label that reads rich text. The shortcuts are plain words here, tied
    /// to no key handling, so a changed shortcut has to be changed in this text too.
    /// </summary>
    public const string InfoText =
        "<color=#4F8CFF>Backdrop</color> puts your video in front of a new background and exports it as an MP4.\n\n" +
        "1. Open a video filmed in front of a green screen (a sample is loaded to start with).\n" +
        "2. Switch on Key green, so the backdrop drops out.\n" +
        "3. Step through the built-in backgrounds with the arrows, or use a picture of your own.\n" +
        "4. Choose the frame's shape and size on the right.\n" +
        "5. Add stickers and text. Press a layer to select it, drag it into place, size it by its corners or the wheel (Shift keeps a picture's shape), double-press to reset it.\n" +
        "6. Press Export. The file lasts exactly as long as your video.\n\n" +
        "<color=#9A9CA5>Shortcuts: Space play/pause · Left/Right background · K key on/off · F frame panel · " +
        "Ctrl+Z undo · Ctrl+Shift+Z redo · Delete remove layer · , . frame back/on · Ctrl+O open video · Ctrl+E export · F12 screenshot · I this panel · Esc close</color>";

    public static void Build(EditorParts parts, SceneObject actions)
    {
        var scene = parts.Scene;
        var info = UiKit.Button(scene, "open info", actions, "", Icon.Info, Theme.Panel, Theme.TextDim);
        UiKit.Pin(info.SceneObject, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(0, 0));
        // Icons only, so the tabs of every screen keep their room in the bar.
        var shot = UiKit.Button(scene, "screenshot", actions, "", Icon.Screenshot, Theme.Panel, Theme.TextDim);
        // Offsets run leftwards from the right end of the actions: with buttons 36 wide, 44 leaves
        // a gap of 8 after info, 96 leaves 16 after the screenshot and 136 leaves 4 between redo
        // and undo, which sets that pair apart.
        UiKit.Pin(shot.SceneObject, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-44, 0));
        var redo = UiKit.Button(scene, "redo", actions, "", Icon.Redo, Theme.Panel, Theme.TextDim);
        redo.DisabledTint = Theme.NoTint;
        UiKit.Pin(redo.SceneObject, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-96, 0));
        var undo = UiKit.Button(scene, "undo", actions, "", Icon.Undo, Theme.Panel, Theme.TextDim);
        undo.DisabledTint = Theme.NoTint;
        UiKit.Pin(undo.SceneObject, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-136, 0));
        // The export panel is built last so it draws over the info panel if both are open.
        BuildInfoPanel(parts);
        BuildSharePanel(parts);
        // Built after both cards, the message line draws over them by the same rule.
        BuildMessageLine(parts);
    }

    /// <summary>
    /// The export panel sits inside a scrim of its own, which the export hides together with the panel. Under the
    /// title a line tells frames, speed and time left; Cancel stops the export and leaves no file.
    /// </summary>
    static void BuildSharePanel(EditorParts parts)
    {
        var scene = parts.Scene;
        var (scrim, card) = Card(parts, "export overlay", "share panel", new Vector2(440, 184), 0.12f);
        var title = UiKit.Label(scene, "export title", card, "Exporting your video…", Theme.TitleSize);
        UiKit.Row(title.SceneObject, 22, 28, 24, 24);
        var status = UiKit.Label(scene, "export status", card, "Starting…", Theme.SmallSize, Theme.TextDim);
        UiKit.Row(status.SceneObject, 52, 20, 24, 24);
        parts.ExportProgress = scene.CreateUiObject("export progress", card).AddComponent(new Slider
        {
            MinValue = 0, MaxValue = 100, Interactable = false, ShowHandle = false, FillColor = Theme.Accent,
        });
        // The bar and its percentage share a centre line: 96 plus half of 10 and 88 plus half of
        // 26 are both 101.
        UiKit.Row(parts.ExportProgress.SceneObject, 96, 10, 24, 84);
        var percentage = UiKit.Label(scene, "export percentage", card, "0%", Theme.BodySize, Theme.Text, HorizontalAlignment.Right);
        UiKit.Row(percentage.SceneObject, 88, 26, 340, 24);
        var shower = percentage.SceneObject.AddComponent<ShowPercentageOfSlider>();
        // The number follows the slider, so whatever reports progress has to set only the slider,
        // on its scale of 0 to 100.
        parts.ExportProgress.OnValueChanged.Bind(shower.updatePercentageValue);
        var note = UiKit.Label(scene, "export note", card, "The share dialog opens when the file is written.", Theme.SmallSize, Theme.TextDim);
        UiKit.Row(note.SceneObject, 136, 20, 24, 132);
        var cancel = UiKit.Button(scene, "cancel export", card, "Cancel", Icon.Close);
        // On a card 440 wide, insets of 316 and 24 make Cancel 100 wide, and the note's right
        // inset of 132 ends it at 308, 8 before the button.
        UiKit.Row(cancel.SceneObject, 128, 36, 316, 24);
        parts.ExportPanel = new ExportPanelControls(status, cancel);
        // SharePanel is the card, but the object switched off is the scrim around it, so showing
        // the panel means activating that parent too; InfoPanel below holds the scrim itself.
        parts.SharePanel = card;
        scrim.SetActive(false);
    }

    static void BuildInfoPanel(EditorParts parts)
    {
        var scene = parts.Scene;
        var (scrim, card) = Card(parts, "info overlay", "info card", new Vector2(560, 380), 0.06f);
        var title = UiKit.Label(scene, "info title", card, "How Backdrop works", 22);
        UiKit.Row(title.SceneObject, 24, 32, 28, 60);
        var close = UiKit.Button(scene, "close info", card, "", Icon.Close, Theme.PanelRaised, Theme.TextDim);
        UiKit.Row(close.SceneObject, 22, 32, 512, 16);
        var body = UiKit.Label(scene, "info body", card, InfoText, Theme.BodySize, Theme.Text);
        body.VerticalAlignment = VerticalAlignment.Top;
        // The top inset of 72 clears the title, which ends at 24 + 32 = 56.
        UiKit.Place(body.SceneObject, Vector2.Zero, Vector2.One, 28, 24, 28, 72);
        parts.InfoPanel = scrim;
        scrim.SetActive(false);
    }

    /// <summary>A card centred on a dimming scrim that covers the editor and takes its pointer input.</summary>
    static (SceneObject Scrim, SceneObject Card) Card(EditorParts parts, string scrimName, string cardName, Vector2 size, float roundness)
    {
        var scrim = UiKit.Panel(parts.Scene, scrimName, parts.Root, Theme.Scrim).SceneObject;
        UiKit.Place(scrim, Vector2.Zero, Vector2.One);
        var card = UiKit.Panel(parts.Scene, cardName, scrim, Theme.PanelRaised, roundness).SceneObject;
        UiKit.Pin(card, new Vector2(0.5f, 0.5f), size);
        return (scrim, card);
    }

    static void BuildMessageLine(EditorParts parts)
    {
        var scene = parts.Scene;
        var pill = UiKit.Panel(scene, "message", parts.Root, Theme.MessagePill, 1).SceneObject;
        // Anchored to the bottom edge and lifted by the transport bar's height plus 20, so a
        // message does not cover the transport controls.
        UiKit.Pin(pill, new Vector2(0.5f, 0), new Vector2(720, 44), new Vector2(0, EditorScreen.BottomHeight + 20));
        var label = UiKit.Label(scene, "message text", pill, "", Theme.BodySize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One, 16, 0, 16, 0);
        parts.Messages = pill.AddComponent(new MessageLine { label = label });
        pill.SetActive(false);
    }

    public static void Bind(EditorParts parts)
    {
        // The null checks are only silenced, so a name that Build did not give to a button fails
        // here, while binding, rather than at a click. The info card is already hidden by now, so
        // Find has to reach inactive objects as well.
        Button ButtonAt(string name) => parts.Root.Find(name)!.GetComponent<Button>()!;
        ButtonAt("open info").OnClick.Bind(parts.Panels.OpenInfoPanel);
        ButtonAt("close info").OnClick.Bind(parts.Panels.CloseInfoPanel);
        ButtonAt("screenshot").OnClick.AddListener(() => parts.Media.StartRoutine(parts.Media.TakeScreenshotAndSave()));
        var (undo, redo) = (ButtonAt("undo"), ButtonAt("redo"));
        // A lambda reads parts.History at the click; a method group would fix the object at this
        // moment, when it may not be attached yet.
        undo.OnClick.AddListener(() => parts.History.Undo());
        redo.OnClick.AddListener(() => parts.History.Redo());
        undo.SceneObject.AddComponent(new EnabledWhen { button = undo, condition = () => parts.History.CanUndo });
        redo.SceneObject.AddComponent(new EnabledWhen { button = redo, condition = () => parts.History.CanRedo });
    }
}
