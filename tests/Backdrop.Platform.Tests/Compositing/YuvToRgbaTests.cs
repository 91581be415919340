using Backdrop.Platform.Compositing;

namespace Backdrop.Platform.Tests.Compositing;

/// <summary>The decoder's 4:2:0 to RGBA conversion: the vector path against the scalar one, and known colours through each matrix.</summary>
public class YuvToRgbaTests
{
    /// <summary>Widths that fill whole vector steps, leave a scalar tail, or have no vector step at all.</summary>
    [Theory]
    [InlineData(32, 2)]
    [InlineData(46, 6)]
    [InlineData(14, 4)]
    [InlineData(1920, 4)]
    public void The_vector_path_gives_the_scalar_paths_bytes(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var yuv = new byte[YuvToRgba.PlanarBytes(width, height)];
        random.NextBytes(yuv);
        foreach (var matrix in new[] { YuvMatrix.Bt601, YuvMatrix.Bt709 })
        {
            var (vector, scalar) = (new byte[width * height * 4], new byte[width * height * 4]);
            YuvToRgba.Convert(yuv, width, height, matrix, vector, vector: true);
            YuvToRgba.Convert(yuv, width, height, matrix, scalar, vector: false);
            Assert.Equal(scalar, vector);
        }
    }

    /// <summary>Limited-range black, white and the matrices' own red: a swapped weight or matrix moves them by tens of levels.</summary>
    [Theory]
    [InlineData(YuvMatrix.Bt601, 16, 128, 128, 0, 0, 0)]
    [InlineData(YuvMatrix.Bt709, 235, 128, 128, 255, 255, 255)]
    [InlineData(YuvMatrix.Bt601, 81, 90, 240, 254, 0, 0)]
    [InlineData(YuvMatrix.Bt709, 63, 102, 240, 255, 0, 0)]
    [InlineData(YuvMatrix.Bt709, 81, 90, 240, 255, 24, 0)]
    public void Known_colours_come_out_at_their_levels(YuvMatrix matrix, byte y, byte u, byte v, int r, int g, int b)
    {
        const int width = 32, height = 2;
        var yuv = new byte[YuvToRgba.PlanarBytes(width, height)];
        yuv.AsSpan(0, width * height).Fill(y);
        yuv.AsSpan(width * height, width * height / 4).Fill(u);
        yuv.AsSpan(width * height * 5 / 4).Fill(v);
        var rgba = new byte[width * height * 4];
        YuvToRgba.Convert(yuv, width, height, matrix, rgba);
        for (var at = 0; at < rgba.Length; at += 4)
        {
            Assert.InRange(rgba[at], r - 1, r + 1);
            Assert.InRange(rgba[at + 1], g - 1, g + 1);
            Assert.InRange(rgba[at + 2], b - 1, b + 1);
            Assert.Equal(255, rgba[at + 3]);
        }
    }
}
