using System.Numerics;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

public class EyedropperTests
{
    const int Width = 40, Height = 20;

    /// <summary>Left half studio green with a ±8 level checker of noise, right half skin; rows top first.</summary>
    static byte[] Frame()
    {
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var noise = (x + y) % 2 == 0 ? 8 : -8;
            byte[] colour = x < Width / 2 ? [22, (byte)(134 + noise), 60, 255] : [226, 178, 146, 255];
            colour.CopyTo(pixels, (y * Width + x) * 4);
        }
        return pixels;
    }

    [Theory]
    [InlineData(5, 10, 22, 134, 60)]
    [InlineData(30, 3, 226, 178, 146)]
    [InlineData(0, 0, 22, 134, 60)]
    [InlineData(39, 19, 226, 178, 146)]
    public void The_sample_is_the_mean_of_a_small_square_of_source_pixels_cut_at_the_frames_edge(int x, int y, int r, int g, int b)
    {
        var colour = Eyedropper.Sample(Frame(), Width, Height, x, y);

        // A 5×5 square (3×3 in a corner) of the ±8 checker averages to within a level of its middle.
        Assert.Equal(r, colour.R * 255, 1.0);
        Assert.Equal(g, colour.G * 255, 1.0);
        Assert.Equal(b, colour.B * 255, 1.0);
    }

    [Fact]
    public void A_square_across_an_edge_mixes_both_sides_in_proportion()
    {
        // Pixel 19 is the last green column: the square holds three columns of green and two of skin.
        var colour = Eyedropper.Sample(Frame(), Width, Height, 19, 10);
        Assert.Equal((3 * 22 + 2 * 226) / 5.0, colour.R * 255, 1.0);
    }

    [Theory]
    [InlineData(0.1f, 0.9f, 22)]
    [InlineData(0.9f, 0.1f, 226)]
    public void Texture_coordinates_count_v_up_as_the_painter_places_the_frame(float u, float v, int red)
    {
        using var source = Texture.FromPixels(Width, Height, Frame());
        Assert.Equal(red, Eyedropper.Sample(source, new Vector2(u, v)).R * 255, 1.0);
    }

    [Fact]
    public void A_frame_without_its_pixels_on_the_cpu_or_a_negative_square_is_refused_rather_than_read_as_black()
    {
        using var target = new RenderTarget(Width, Height);
        Assert.Throws<ArgumentException>(() => Eyedropper.Sample(target, new Vector2(0.5f, 0.5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Eyedropper.Sample(Frame(), Width, Height, 5, 5, -1));
    }
}
