/*
 * Draws with the real painter in the shared window and checks the pixels that come back.
 * DrawAndRead wraps a drawing callback in a new engine, runs a frame and returns a screenshot;
 * work on render targets goes through window.Run to reach the window's thread. The tests cover the
 * direction of the y axis, clipping, the row order of textures and targets, and filtering.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class PainterPixelTests(WindowFixture window)
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    Screenshot DrawAndRead(Action<Painter> draw) => window.RunFrameAndRead(window.NewEngine((_, painter) => draw(painter)));

    /// <summary>
    /// Screen colours may be off by 0.05, which leaves red, blue and black clearly apart.
    /// </summary>
    static void AssertNear(Color expected, Color actual) => ColorAssert.Near(expected, actual, 0.05f);

    [Fact]
    public void Rectangles_land_in_y_up_space_and_clips_cut_them()
    {
        var screen = DrawAndRead(painter =>
        {
            painter.Clear(Color.Black);
            painter.FillRectangle(new Rect(0, 0, 100, 50), Red);
            painter.PushClip(new Rect(200, 0, 50, 360));
            // The rectangle spans x 150–350, but the clip lets only x 200–250 through: the pixel
            // at x 220 is blue, the one at x 160 stays black.
            painter.FillRectangle(new Rect(150, 100, 200, 100), Blue);
            painter.PopClip();
        });

        AssertNear(Red, screen.At(10, 10));
        // Red reaches up to y 50 from the bottom. In a space with y down, the pixel at (10, 10)
        // would be black instead.
        AssertNear(Color.Black, screen.At(10, 60));
        AssertNear(Blue, screen.At(220, 150));
        AssertNear(Color.Black, screen.At(160, 150));
    }

    [Fact]
    public void A_texture_drawn_through_a_target_keeps_its_top_row_on_top()
    {
        // Two rows: red above blue. A copy into a render target and back to the screen must not flip them.
        var texture = Texture.FromPixels(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        var target = new RenderTarget(64, 64);
        window.Run(() => Graphics.Blit(window.Host.Services.Graphics, texture, target));
        var screen = DrawAndRead(painter =>
        {
            painter.Clear(Color.Black);
            painter.DrawTexture(texture, new Rect(0, 0, 64, 64), Rect.Unit, Color.White);
            painter.DrawTexture(target, new Rect(100, 0, 64, 64), Rect.Unit, Color.White);
        });

        // Both images are 64 high with y up, so y 56 is in the upper half and y 8 in the lower.
        // The target's copy is read at the same heights, 100 pixels to the right.
        AssertNear(Red, screen.At(32, 56));
        AssertNear(Blue, screen.At(32, 8));
        AssertNear(Red, screen.At(132, 56));
        AssertNear(Blue, screen.At(132, 8));
        var readBack = window.Run(() => Graphics.ReadPixels(window.Host.Services.Graphics, target));
        // Pixels are read back top row first: byte 0 is the red of the first pixel, and the second
        // byte from the end is the blue of the last.
        Assert.Equal(255, readBack[0]);
        Assert.Equal(255, readBack[^2]);
    }

    [Fact]
    public void A_texture_drawn_one_texel_a_pixel_comes_out_unchanged_and_one_drawn_larger_is_still_smoothed()
    {
        // Stripes one texel wide: sampled exactly they stay hard; enlarged, bilinear filtering blends their edges.
        var stripes = new byte[8 * 4 * 4];
        // Red and alpha are full everywhere and green alternates between 0 and 255. Since the
        // width of 8 is even, each row starts with the same colour and the stripes run vertically.
        for (var i = 0; i < 8 * 4; i++) (stripes[4 * i], stripes[4 * i + 1], stripes[4 * i + 3]) = (255, (byte)(i % 2 * 255), 255);
        var texture = Texture.FromPixels(8, 4, stripes);
        var exact = new RenderTarget(8, 4);
        var larger = new RenderTarget(32, 4);
        var (same, blended) = window.Run(() =>
        {
            var backend = window.Host.Services.Graphics!;
            // The first target matches the texture's 8 × 4 pixels; the second is four times as
            // wide, so only the horizontal direction is enlarged.
            foreach (var target in new[] { exact, larger })
            {
                backend.Painter.BeginTarget(target);
                backend.Painter.Clear(Color.Black);
                backend.Painter.DrawTexture(texture, new Rect(0, 0, target.Width, target.Height), Rect.Unit, Color.White);
                backend.Painter.EndTarget();
            }
            return (Graphics.ReadPixels(backend, exact), Graphics.ReadPixels(backend, larger));
        });

        // Compared byte for byte without tolerance, because even slight filtering at one texel a
        // pixel would change a value.
        Assert.Equal(stripes, same);
        var greens = Enumerable.Range(0, 32).Select(x => blended[4 * x + 1]).ToArray();
        // Unsmoothed stripes hold only greens of 0 and 255, so a value well between them shows
        // that neighbours were blended.
        Assert.Contains(greens, green => green is > 40 and < 215);
    }
}
