using Backdrop.Platform.Compositing;
using Backdrop.Platform.Recording;

namespace Backdrop.Platform.Tests.Compositing;

/// <summary>
/// The compositor's layering and its YUV output: one opaque layer comes out exactly as the recorder converts RGBA
/// (odd sides padded alike), translucent layers blend as premultiplied "over", layers partly outside the frame are
/// cut off, and the bilinear scaler keeps flat colours flat and fills between its samples.
/// </summary>
public class CompositorTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(16, 9)]
    [InlineData(33, 17)]
    public void One_opaque_layer_gives_the_recorders_own_conversion(int width, int height)
    {
        var rgba = Pattern(width, height, 255);
        var expected = new byte[Yuv420Frame.ByteCount(width, height)];
        Yuv420Encoder.Convert(rgba, width, height, expected);

        var output = Compose(width, height, new PlacedPicture(new PremultipliedPicture(width, height, rgba), 0, 0));

        Assert.Equal(expected, output.Data);
    }

    /// <summary>A flat layer over a flat background: the frame shows the blend inside it, and the background outside it.</summary>
    [Theory]
    [InlineData(255, 0, 0, 0, 0, 15, 10)]
    [InlineData(128, 2, 2, 2, 2, 0, 0)]
    [InlineData(64, -6, -4, 3, 3, 4, 4)]
    [InlineData(0, 0, 0, 0, 0, 15, 10)]
    [InlineData(200, 14, 10, 19, 13, 13, 9)]
    public void A_translucent_layer_blends_over_and_is_cut_at_the_frames_edge(int alpha, int x, int y, int inX, int inY, int outX, int outY)
    {
        const int width = 20, height = 14;
        var background = Flat(width, height, 30, 160, 90, 255);
        var layer = Flat(10, 8, Blend.Scale(250, alpha), Blend.Scale(40, alpha), Blend.Scale(200, alpha), alpha);

        var output = Compose(width, height, new PlacedPicture(background, 0, 0), new PlacedPicture(layer, x, y));

        var p = layer.Pixels;
        Assert.Equal(Bt709.Luma(Blend.Over(p[0], alpha, 30), Blend.Over(p[1], alpha, 160), Blend.Over(p[2], alpha, 90)), output.Luma[inY * output.EvenWidth + inX]);
        Assert.Equal(Bt709.Luma(30, 160, 90), output.Luma[outY * output.EvenWidth + outX]);
    }

    [Fact]
    public void Scaling_keeps_a_flat_colour_flat_and_fills_between_samples()
    {
        var flat = Flat(3, 2, 10, 120, 200, 255).Scaled(17, 9);
        Assert.All(flat.Pixels.Chunk(4), pixel => Assert.Equal(new byte[] { 10, 120, 200, 255 }, pixel));

        var edge = new PremultipliedPicture(2, 1, [0, 0, 0, 255, 200, 200, 200, 255]).Scaled(4, 1);
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, edge.Pixels.Chunk(4).Select(pixel => pixel[0]).ToArray());

        var same = Flat(5, 5, 1, 2, 3, 4);
        Assert.Same(same, same.Scaled(5, 5));
    }

    [Fact]
    public void Scaling_and_blending_by_a_weight_round_to_nearest_for_every_8_bit_input()
    {
        for (var value = 0; value < 256; value++)
        for (var weight = 0; weight < 256; weight++)
            Assert.Equal((byte)Math.Round(value * weight / 255.0, MidpointRounding.AwayFromZero), Blend.Scale(value, weight));
    }

    static Yuv420Frame Compose(int width, int height, params PlacedPicture[] layers)
    {
        var output = new Yuv420Frame(width, height);
        Compositor.Compose(new CompositionFrame(width, height, layers), output);
        return output;
    }

    static PremultipliedPicture Flat(int width, int height, int r, int g, int b, int a)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, (byte)a);
        return new PremultipliedPicture(width, height, pixels);
    }

    static byte[] Pattern(int width, int height, byte alpha)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
            (pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]) = ((byte)(i * 37), (byte)(i * 91 + 7), (byte)(i * 13 + 200), alpha);
        return pixels;
    }
}
