/*
 * Builds one scene with many kinds of control and draws it in a real window at two sizes.
 * BuildSampler lays the controls out in 1280 × 720 reference units through Place and returns the
 * rectangles the test needs later. The test then samples single pixels at positions taken from
 * those rectangles, so the same checks hold at each window size. Each run also leaves a PNG in the
 * temp folder for a look by eye.
 */
using System.Numerics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

/// <summary>Every control on one overlay canvas, drawn through the real backend at a small and a large window.</summary>
[Collection(WindowCollection.Name)]
public class ControlSamplerTests(WindowFixture window)
{
    static readonly Color Panel = Color.FromBytes(0x1D, 0x1F, 0x24), Accent = Color.FromBytes(0x4F, 0x8C, 0xFF), Warm = Color.FromBytes(0xF0, 0x90, 0x30);

    /// <summary>
    /// Puts a node at x, y measured from its parent's top-left corner. Anchors and pivot all sit at
    /// the top left, and y is negated because layout Y grows upwards.
    /// </summary>
    static RectTransform Place(SceneObject node, float x, float y, float width, float height)
    {
        var rect = node.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>
    /// Returns only the rectangles that are checked by pixel, keyed by name; a new pixel check on
    /// another control needs its entry added here.
    /// </summary>
    static Dictionary<string, RectTransform> BuildSampler(Scene scene)
    {
        scene.CreateObject("events").AddComponent<UiEventSystem>();
        var root = scene.CreateUiObject("sampler");
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720) });
        var placed = new Dictionary<string, RectTransform>();
        // Created first under the root so that it is drawn below the controls that follow. Anchors
        // at the parent's corners with a zero size delta make it cover the whole canvas.
        var background = scene.CreateUiObject("background", root).AddComponent(new SpriteView { Sprite = Sprite.Shape(), Color = Panel });
        var full = background.RectTransform!;
        (full.AnchorMin, full.AnchorMax) = (Vector2.Zero, Vector2.One);
        full.SizeDelta = Vector2.Zero;

        var title = scene.CreateUiObject("title", root).AddComponent(new TextLabel { Text = "Controls <color=#4F8CFF>sampler</color>", FontSize = 28 });
        Place(title.SceneObject, 40, 30, 600, 40);
        var wrapped = scene.CreateUiObject("wrapped", root).AddComponent(new TextLabel
        {
            Text = "A long label that wraps between words inside its rectangle, centred, in a dimmer colour.", FontSize = 16,
            Color = new Color(0.7f, 0.7f, 0.75f), HorizontalAlignment = HorizontalAlignment.Center,
        });
        Place(wrapped.SceneObject, 40, 80, 300, 60);

        var buttonObject = scene.CreateUiObject("button", root);
        var face = buttonObject.AddComponent(new SpriteView { Sprite = Sprite.Shape(0.3f), Color = Accent });
        buttonObject.AddComponent(new Button { TargetGraphic = face });
        // The label stretches over the whole button, so it is taken out of raycasts to leave the
        // pointer to the face below it.
        var label = scene.CreateUiObject("label", buttonObject).AddComponent(new TextLabel { Text = "Button", FontSize = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false });
        (label.RectTransform!.AnchorMin, label.RectTransform.AnchorMax, label.RectTransform.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        placed["button"] = Place(buttonObject, 40, 160, 160, 44);

        // 70 on a range of 0 to 100 fills 70% of the width; the test samples at 30% and 95%,
        // either side of that edge, and must move with this value.
        var slider = scene.CreateUiObject("slider", root).AddComponent(new Slider { MinValue = 0, MaxValue = 100, Value = 70, FillColor = Warm });
        placed["slider"] = Place(slider.SceneObject, 40, 230, 300, 20);

        var field = scene.CreateUiObject("field", root).AddComponent(new TextInputField { Placeholder = "Search photos", FontSize = 16 });
        Place(field.SceneObject, 40, 280, 300, 40);
        var typed = scene.CreateUiObject("typed", root).AddComponent(new TextInputField { FontSize = 16 });
        typed.Text = "mountains";
        Place(typed.SceneObject, 40, 330, 300, 40);

        var scroll = scene.CreateUiObject("scroll", root).AddComponent(new ScrollView { Layout = ScrollLayout.VerticalList, CellSize = new Vector2(260, 30) });
        Place(scroll.SceneObject, 400, 160, 280, 220);
        // Twenty rows of 26 units need at least 520 units, more than the 220-unit view, so part of
        // the list lies outside it.
        for (var i = 0; i < 20; i++)
            scene.CreateUiObject($"row {i}", scroll.Content.SceneObject).AddComponent(new TextLabel { Text = $"Row {i + 1}", FontSize = 16 })
                .RectTransform!.SizeDelta = new Vector2(260, 26);

        var icons = Enum.GetValues<Icon>();
        // Four icons to a row, 72 units apart: icon 5 has column 1 and row 1 and lands at x 792, y
        // 192.
        for (var i = 0; i < icons.Length; i++)
        {
            var view = scene.CreateUiObject("icon " + icons[i], root).AddComponent(new SpriteView { Sprite = Sprite.FromIcon(icons[i], Color.FromBytes(0x30, 0x33, 0x3B), 0.3f) });
            Place(view.SceneObject, 720 + i % 4 * 72, 120 + i / 4 * 72, 56, 56);
        }
        // A gradient with red rising along each row and green from row to row. The highest value
        // is 63 × 4 = 252, so the byte casts do not overflow.
        var pixels = Enumerable.Range(0, 64 * 64).SelectMany(i => new byte[] { (byte)(i % 64 * 4), (byte)(i / 64 * 4), 160, 255 }).ToArray();
        var picture = scene.CreateUiObject("picture", root).AddComponent(new TextureView { Texture = Texture.FromPixels(64, 64, pixels) });
        Place(picture.SceneObject, 40, 400, 200, 200);
        return placed;
    }

    /// <summary>
    /// Cuts the point down to a whole pixel and passes Y on unflipped, so callers use the same
    /// coordinates as WorldRect.
    /// </summary>
    static Color At(Screenshot screen, Vector2 point) => screen.At((int)point.X, (int)point.Y);

    /// <summary>
    /// Allows a difference of just under 0.06 per channel, about 15 steps of 255, and ignores
    /// alpha.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;

    [Theory]
    [InlineData(1024, 640)]
    [InlineData(1920, 1080)]
    public void Every_control_draws_at_small_and_large_windows(int width, int height)
    {
        // Filled in by the scene callback during window.Run, so it may be read only after that
        // call returns.
        Dictionary<string, RectTransform> placed = null!;
        var engine = window.NewEngine(SceneRenderer.Draw, width, height);
        var screen = window.Run(() =>
        {
            engine.LoadScene("sampler", scene => placed = BuildSampler(scene));
            window.Host.RunFrame(1 / 60f);
            var shot = window.FrameAndRead(engine);
            // The size is part of the name so the two cases do not overwrite each other's picture.
            var path = Path.Combine(Path.GetTempPath(), $"backdrop-sampler-{width}x{height}.png");
            new RaylibImageCodec().SavePng(Texture.FromPixels(shot.Width, shot.Height, shot.Pixels), path);
            return shot;
        });

        var (w, h) = (screen.Width, screen.Height);
        Assert.Equal((width, height), (w, h));
        var button = placed["button"].WorldRect;
        // Six pixels in from the corner lands on the face and stays clear of the centred label
        // text.
        Assert.True(Near(Accent, At(screen, button.Min + new Vector2(6, 6))), "the button face is drawn where it was placed");
        var slider = placed["slider"].WorldRect;
        Assert.True(Near(Warm, At(screen, new Vector2(slider.X + slider.Width * 0.3f, slider.Center.Y))), "the slider fills to its value");
        Assert.False(Near(Warm, At(screen, new Vector2(slider.X + slider.Width * 0.95f, slider.Center.Y))), "and no further");
        // A spot close to the window's corner where no control is placed, so only the stretched
        // background can colour it.
        Assert.True(Near(Panel, At(screen, new Vector2(w - 4, 4))), "the background fills the window");
    }
}
