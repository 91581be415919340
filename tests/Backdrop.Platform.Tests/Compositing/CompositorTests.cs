using Backdrop.Platform.Compositing;
using Backdrop.Platform.Recording;

namespace Backdrop.Platform.Tests.Compositing;

/// <summary>
/// The compositor's layering and its YUV output: one opaque layer comes out exactly as the recorder converts RGBA
/// (odd sides padded alike), translucent layers blend as premultiplied "over", layers partly outside the frame are
/// cut off, a layer made band by band as the frame is composed comes out as the same pixels laid as a picture, and
/// the bilinear scaler keeps flat colours flat and fills between its samples.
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

    /// <summary>Frames of several bands; the layer cut at every side, reaching past the frame, odd-sized, under and over the other pictures.</summary>
    [Theory]
    [InlineData(40, 41, 40, 41, 0, 0, 1)]
    [InlineData(33, 57, 21, 35, 5, 8, 1)]
    [InlineData(33, 57, 21, 35, -7, -6, 2)]
    [InlineData(33, 57, 21, 35, 20, 40, 0)]
    [InlineData(17, 9, 30, 20, -3, 2, 1)]
    [InlineData(16, 30, 1, 1, 15, 28, 2)]
    [InlineData(16, 30, 5, 5, 2, 40, 1)]
    public void A_banded_layer_comes_out_as_the_same_picture_laid_whole(int width, int height, int layerWidth, int layerHeight, int x, int y, int depth)
    {
        var background = new PremultipliedPicture(width, height, Pattern(width, height, 255));
        var layer = new PremultipliedPicture(layerWidth, layerHeight, Translucent(layerWidth, layerHeight));
        var sticker = Flat(6, 4, 100, 20, 60, 120);
        var pictures = new List<PlacedPicture> { new(background, 0, 0), new(sticker, 3, 5) };
        var whole = new List<PlacedPicture>(pictures);
        whole.Insert(depth, new PlacedPicture(layer, x, y));
        var banded = new PictureBands(layer, x, y);

        var expected = Compose(width, height, [.. whole]);
        var output = new Yuv420Frame(width, height);
        Compositor.Compose(new CompositionFrame(width, height, pictures, banded, depth), output);

        Assert.Equal(expected.Data, output.Data);
        Assert.All(banded.Bands, band => Assert.True(band.First < band.End));
    }

    /// <summary>
    /// Rows of every mix (all clear, all opaque, runs of both, translucent pixels among them, colours above their
    /// alpha that saturate) and lengths beside and between the vector steps: the vector blend gives the scalar one's bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(29)]
    [InlineData(203)]
    public void Laying_a_row_eight_pixels_a_step_gives_the_scalar_bytes(int width)
    {
        var random = new Random(width);
        var source = new byte[width * 4];
        for (var x = 0; x < width; x++)
        {
            var alpha = (x / 8 % 4) switch { 0 => 0, 1 => 255, 2 => random.Next(3) * 127 + (x % 3 == 0 ? 1 : 0), _ => random.Next(256) };
            for (var c = 0; c < 3; c++) source[4 * x + c] = (byte)(x % 11 == 0 ? random.Next(256) : random.Next(alpha + 1));
            source[4 * x + 3] = (byte)alpha;
        }
        var below = new byte[width * 4];
        random.NextBytes(below);
        var (scalar, vector) = ((byte[])below.Clone(), (byte[])below.Clone());

        Compositor.Over(source, scalar, vector: false);
        Compositor.Over(source, vector, vector: true);

        Assert.Equal(scalar, vector);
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

    /// <summary>Up, down, one way only, from a single pixel and to widths that leave a tail: rows filtered across once give the four-sample bytes.</summary>
    [Theory]
    [InlineData(37, 23, 101, 64)]
    [InlineData(64, 40, 21, 13)]
    [InlineData(30, 9, 30, 31)]
    [InlineData(1, 1, 17, 9)]
    [InlineData(9, 5, 3, 40)]
    public void Scaling_by_rows_filtered_once_gives_the_four_sample_bytes(int width, int height, int toWidth, int toHeight)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * height).NextBytes(pixels);
        var picture = new PremultipliedPicture(width, height, pixels);
        var (scalar, vector) = (new PremultipliedPicture(toWidth, toHeight), new PremultipliedPicture(toWidth, toHeight));

        picture.ScaleInto(scalar, vector: false);
        picture.ScaleInto(vector, vector: true);

        Assert.Equal(scalar.Pixels, vector.Pixels);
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

    /// <summary>Premultiplied pixels of every alpha, clear and opaque runs among them.</summary>
    static byte[] Translucent(int width, int height)
    {
        var pixels = Pattern(width, height, 255);
        for (var i = 0; i < width * height; i++)
        {
            var alpha = (byte)(i % 7 == 0 ? 0 : i % 5 == 0 ? 255 : i * 29);
            for (var c = 0; c < 3; c++) pixels[4 * i + c] = Math.Min(pixels[4 * i + c], alpha);
            pixels[4 * i + 3] = alpha;
        }
        return pixels;
    }

    /// <summary>A picture handed out band by band, as a layer keyed while the frame is composed is; it notes the bands asked for.</summary>
    sealed class PictureBands(PremultipliedPicture picture, int x, int y) : BandedLayer(x, y, picture.Width, picture.Height)
    {
        public System.Collections.Concurrent.ConcurrentBag<(int First, int End)> Bands { get; } = [];

        public override IBandedRows Open(int bandPairs) => new Rows(this, bandPairs);

        sealed class Rows(PictureBands layer, int bandPairs) : IBandedRows
        {
            (int First, int End) _band;

            public void Begin(int firstPair, int endPair)
            {
                Assert.InRange(endPair - firstPair, 1, bandPairs);
                layer.Bands.Add(_band = (firstPair, endPair));
            }

            public void Read(int pair, Span<byte> top, Span<byte> bottom)
            {
                Assert.InRange(pair, _band.First, _band.End - 1);
                var (pixels, rowBytes) = (layer.Picture.Pixels, layer.Width * 4);
                pixels.AsSpan(2 * pair * rowBytes, rowBytes).CopyTo(top);
                if (2 * pair + 1 < layer.Height) pixels.AsSpan((2 * pair + 1) * rowBytes, rowBytes).CopyTo(bottom);
            }

            public void Dispose() { }
        }

        PremultipliedPicture Picture => picture;
    }

    static byte[] Pattern(int width, int height, byte alpha)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
            (pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]) = ((byte)(i * 37), (byte)(i * 91 + 7), (byte)(i * 13 + 200), alpha);
        return pixels;
    }
}
