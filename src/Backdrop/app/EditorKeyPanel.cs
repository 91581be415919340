using System.Numerics;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The chroma key section's controls under its switch: the key colour's swatch, the eyedropper and Auto, the four amounts and the matte view.</summary>
static class EditorKeyPanel
{
    public static KeyPanelControls Build(Scene scene, PanelSection chroma)
    {
        var swatch = chroma.Add(UiKit.Panel(scene, "key colour", chroma.Node, KeyParameters.ChromaGreen, 0.3f), 24, 16, 216);
        var caption = chroma.Beside(UiKit.Label(scene, "key colour caption", chroma.Node, "", Theme.SmallSize, Theme.TextDim), 24, 58, 16);
        var pick = chroma.Add(UiKit.Button(scene, "pick key colour", chroma.Node, "Pick colour", Icon.Search), 30, 16, 112);
        var auto = chroma.Beside(UiKit.Button(scene, "auto key colour", chroma.Node, "Auto"), 30, 160, 16);
        var strength = Amount(scene, chroma, "Strength", KeyParameters.Default.Strength, 1);
        var softness = Amount(scene, chroma, "Softness", KeyParameters.Default.Softness, 1);
        var spill = Amount(scene, chroma, "Spill", KeyParameters.Default.Spill, 1);
        var shrink = Amount(scene, chroma, "Edge shrink", KeyParameters.Default.Shrink, KeyParameters.MaxShrink);
        chroma.Add(UiKit.Label(scene, "matte label", chroma.Node, "Show matte", Theme.SmallSize, Theme.TextDim), 22, 16, 72);
        var matte = chroma.Beside(scene.CreateUiObject("show matte", chroma.Node).AddComponent<Toggle>(), 22, 196, 16);
        return new KeyPanelControls(swatch, caption, pick, auto, strength, softness, spill, shrink, matte);
    }

    public static KeyControls Bind(EditorParts parts)
    {
        var panel = parts.KeyPanel;
        var controls = panel.Swatch.SceneObject.Parent!.AddComponent(new KeyControls
        {
            chroma = parts.Stage.Chroma, keyer = parts.Stage.Chroma.keyer!, foregroundPlayer = parts.Stage.ForegroundPlayer, foregroundView = parts.Stage.ForegroundView,
            foregroundLayer = parts.Stage.ForegroundLayer, frameSpace = parts.Stage.FrameSpace, swatch = panel.Swatch, caption = panel.Caption, tellUser = parts.Messages.Show,
        });
        panel.Pick.OnClick.Bind(controls.StartPicking);
        panel.Auto.OnClick.Bind(controls.UseAutoColor);
        panel.Strength.OnValueChanged.Bind(controls.SetStrength);
        panel.Softness.OnValueChanged.Bind(controls.SetSoftness);
        panel.Spill.OnValueChanged.Bind(controls.SetSpill);
        panel.Shrink.OnValueChanged.Bind(controls.SetShrink);
        panel.ShowMatte.OnValueChanged.Bind(controls.ShowMatte);
        return controls;
    }

    /// <summary>A labelled slider row from 0 to <paramref name="max"/>.</summary>
    static Slider Amount(Scene scene, PanelSection section, string name, float value, float max)
    {
        section.Add(UiKit.Label(scene, name.ToLowerInvariant() + " label", section.Node, name, Theme.SmallSize, Theme.TextDim), 22, 16, 150);
        var slider = section.Beside(scene.CreateUiObject(name.ToLowerInvariant(), section.Node).AddComponent(new Slider
        {
            MinValue = 0, MaxValue = max, FillColor = Theme.Accent,
        }), 22, 104, 16);
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
