using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class PainterPixelTests(WindowFixture window)
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>Reads the screen at the end of the next frame, as RGBA rows top first.</summary>
    byte[] DrawAndRead(Action<Painter> draw, out int width, out int height)
    {
        byte[] pixels = [];
        int w = 0, h = 0;
        var engine = window.NewEngine((_, painter) => draw(painter));
        window.Run(() =>
        {
            engine.FrameDrawn += () => pixels = GraphicsBackend.Current!.ReadScreen(out w, out h);
            window.Host.RunFrame(1 / 60f);
        });
        (width, height) = (w, h);
        return pixels;
    }

    static Color At(byte[] pixels, int width, int height, int x, int yUp)
    {
        var i = ((height - 1 - yUp) * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.05f && MathF.Abs(expected.G - actual.G) < 0.05f && MathF.Abs(expected.B - actual.B) < 0.05f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Rectangles_land_in_y_up_space_and_clips_cut_them()
    {
        var pixels = DrawAndRead(painter =>
        {
            painter.Clear(Color.Black);
            painter.FillRectangle(new Rect(0, 0, 100, 50), Red);
            painter.PushClip(new Rect(200, 0, 50, 360));
            painter.FillRectangle(new Rect(150, 100, 200, 100), Blue);
            painter.PopClip();
        }, out var w, out var h);

        AssertNear(Red, At(pixels, w, h, 10, 10));
        AssertNear(Color.Black, At(pixels, w, h, 10, 60));
        AssertNear(Blue, At(pixels, w, h, 220, 150));
        AssertNear(Color.Black, At(pixels, w, h, 160, 150));
    }

    [Fact]
    public void A_texture_drawn_through_a_target_keeps_its_top_row_on_top()
    {
        // Two rows: red above blue. A copy into a render target and back to the screen must not flip them.
        var texture = Texture.FromPixels(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        var target = new RenderTarget(64, 64);
        window.Run(() => Graphics.Blit(texture, target));
        var pixels = DrawAndRead(painter =>
        {
            painter.Clear(Color.Black);
            painter.DrawTexture(texture, new Rect(0, 0, 64, 64), Rect.Unit, Color.White);
            painter.DrawTexture(target, new Rect(100, 0, 64, 64), Rect.Unit, Color.White);
        }, out var w, out var h);

        AssertNear(Red, At(pixels, w, h, 32, 56));
        AssertNear(Blue, At(pixels, w, h, 32, 8));
        AssertNear(Red, At(pixels, w, h, 132, 56));
        AssertNear(Blue, At(pixels, w, h, 132, 8));
        var readBack = window.Run(() => Graphics.ReadPixels(target));
        Assert.Equal(255, readBack[0]);
        Assert.Equal(255, readBack[^2]);
    }
}
