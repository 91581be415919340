/*
 * Builds the chroma key's rows in the panel section it is given and later connects them to a
 * KeyControls component. Build only creates the controls and returns them as KeyPanelControls;
 * Bind takes that record once the stage, its keyer and the message line exist, and hooks up the
 * buttons, sliders and fields. From then on a slider's change goes to SetAmount and a typed value
 * to TypeAmount, while EditorHistory restores the key through the same controls.
 */
using Backdrop.Keying;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The chroma key's part of the backdrop section: a line naming the screen it keys, the key colour's swatch, the
/// eyedropper, Auto and Reset, one row per amount of the keyer's option table, and the matte view.
/// </summary>
static class EditorKeyPanel
{
    public static KeyPanelControls Build(Scene scene, PanelSection chroma)
    {
        var title = chroma.Add(UiKit.Label(scene, "chroma label", chroma.Node, KeyControls.SwitchTitle(ScreenKind.Green), Theme.BodySize, Theme.Text), 26, 16, 16);
        var swatch = chroma.Add(UiKit.Panel(scene, "key colour", chroma.Node, KeyParameters.ChromaGreen, 0.3f), 24, 16, 216);
        var caption = chroma.Beside(UiKit.Label(scene, "key colour caption", chroma.Node, "", Theme.SmallSize, Theme.TextDim), 24, 58, 16);
        var pick = chroma.Add(UiKit.Button(scene, "pick key colour", chroma.Node, "Pick colour", Icon.Search), 30, 16, 132);
        var auto = chroma.Beside(UiKit.Button(scene, "auto key colour", chroma.Node, "Auto"), 30, 136, 74);
        var reset = chroma.Beside(UiKit.Button(scene, "reset key", chroma.Node, "Reset"), 30, 194, 16);
        // ToArray creates the rows here and once, so they land between the buttons above and the
        // matte row below; a lazy sequence would build them when enumerated, and again on each
        // pass.
        var amounts = KeyOption.All.Select(option => Amount(scene, chroma, option)).ToArray();
        chroma.Add(UiKit.Label(scene, "matte label", chroma.Node, "Show matte", Theme.SmallSize, Theme.TextDim), 22, 16, 72);
        var matte = chroma.Beside(scene.CreateUiObject("show matte", chroma.Node).AddComponent<Toggle>(), 22, 196, 16);
        return new KeyPanelControls(title, swatch, caption, pick, auto, reset, amounts, matte);
    }

    public static KeyControls Bind(EditorBasics basics, KeyPanelControls panel)
    {
        var stage = basics.Stage;
        // The component goes on the section's node, found as the swatch's parent, so the swatch
        // has to stay a direct child of it. The keyer must already exist, since the null check is
        // only silenced.
        var controls = panel.Swatch.SceneObject.Parent!.AddComponent(new KeyControls
        {
            Chroma = stage.Chroma, Keyer = stage.Chroma.Keyer!, ForegroundPlayer = stage.ForegroundPlayer, ForegroundView = stage.ForegroundView,
            ForegroundLayer = stage.ForegroundLayer, FrameSpace = stage.FrameSpace, Swatch = panel.Swatch, Caption = panel.Caption, TellUser = basics.Messages.Show,
            title = panel.Title, PickButton = panel.Pick, Amounts = panel.Amounts,
        });
        panel.Pick.OnClick.Bind(controls.StartPicking);
        panel.Auto.OnClick.Bind(controls.UseAutoColor);
        panel.Reset.OnClick.Bind(controls.ResetKey);
        foreach (var row in panel.Amounts)
        {
            row.Slider.OnValueChanged.AddListener(value => controls.SetAmount(row.Option, value));
            // A double-click resets through Value, whose change event reaches SetAmount like a
            // drag, so the keyer follows.
            row.Slider.OnDoubleClick.AddListener(() => row.Slider.Value = row.Option.Default);
            row.Field.OnSubmit.AddListener(text => controls.TypeAmount(row, text));
        }
        panel.ShowMatte.OnValueChanged.Bind(controls.ShowMatte);
        return controls;
    }

    /// <summary>A labelled slider row with its value field, from 0 to the option's maximum.</summary>
    static KeyAmountRow Amount(Scene scene, PanelSection section, KeyOption option)
    {
        section.Add(UiKit.Label(scene, option.Name + " label", section.Node, option.Label, Theme.SmallSize, Theme.TextDim), 22, 16, 150);
        var slider = section.Beside(scene.CreateUiObject(option.Name, section.Node).AddComponent(new Slider
        {
            MinValue = 0, MaxValue = option.Max, FillColor = Theme.Accent,
        }), 22, 104, 68);
        // Shows the default without raising a change: this only sets the starting picture, and
        // Bind adds the listeners later.
        slider.SetValueWithoutNotify(option.Default);
        var field = section.Beside(scene.CreateUiObject(option.Name + " value", section.Node).AddComponent(new TextInputField
        {
            Color = Theme.Field, TextColor = Theme.Text, FontSize = Theme.SmallSize, CharacterLimit = 5, Text = option.Format(option.Default),
        }), 22, 194, 16);
        return new KeyAmountRow(option, slider, field);
    }
}
