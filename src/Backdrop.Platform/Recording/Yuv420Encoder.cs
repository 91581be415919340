using Backdrop.Platform.Compositing;

namespace Backdrop.Platform.Recording;

/// <summary>
/// RGBA frames to planar YUV 4:2:0 (BT.709, limited range), on all cores. Converting here rather than in ffmpeg
/// matters at 4K: ffmpeg's converter runs on one core and would take 2.7 times as many bytes through the pipe,
/// which together halve what the encoder gets through. Odd sides are padded by repeating the last row or column,
/// since 4:2:0 needs even ones. Rows may come bottom first, as a GPU reads them back, and are turned here for free.
/// </summary>
internal static class Yuv420Encoder
{
    /// <summary>The even side that holds <paramref name="side"/> pixels.</summary>
    public static int Even(int side) => Yuv420Frame.Even(side);

    public static int FrameBytes(int width, int height) => Yuv420Frame.ByteCount(width, height);

    public static void Convert(byte[] rgba, int width, int height, byte[] yuv, bool bottomUp = false)
    {
        var chromaRows = Even(height) / 2;
        Parallel.For(0, chromaRows, row => ConvertRowPair(rgba, width, height, yuv, row, bottomUp));
    }

    static void ConvertRowPair(byte[] rgba, int width, int height, byte[] yuv, int row, bool bottomUp)
    {
        var lumaWidth = Even(width);
        var chromaWidth = lumaWidth / 2;
        var chromaPlane = lumaWidth * Even(height) / 4;
        int Stored(int picture) => bottomUp ? height - 1 - picture : picture;
        var top = rgba.AsSpan(Stored(2 * row) * width * 4, width * 4);
        var bottom = rgba.AsSpan(Stored(Math.Min(2 * row + 1, height - 1)) * width * 4, width * 4);
        var lumaTop = yuv.AsSpan(2 * row * lumaWidth, lumaWidth);
        var lumaBottom = yuv.AsSpan((2 * row + 1) * lumaWidth, lumaWidth);
        var u = yuv.AsSpan(lumaWidth * Even(height) + row * chromaWidth, chromaWidth);
        var v = yuv.AsSpan(lumaWidth * Even(height) + chromaPlane + row * chromaWidth, chromaWidth);
        for (var column = 0; column < chromaWidth; column++)
        {
            var left = 2 * column * 4;
            var right = Math.Min(2 * column + 1, width - 1) * 4;
            int r = 0, g = 0, b = 0;
            lumaTop[2 * column] = Luma(top, left, ref r, ref g, ref b);
            lumaTop[2 * column + 1] = Luma(top, right, ref r, ref g, ref b);
            lumaBottom[2 * column] = Luma(bottom, left, ref r, ref g, ref b);
            lumaBottom[2 * column + 1] = Luma(bottom, right, ref r, ref g, ref b);
            // r, g and b now hold four pixels' sums: two more bits of shift average them.
            u[column] = Bt709.BlueOfFour(r, g, b);
            v[column] = Bt709.RedOfFour(r, g, b);
        }
    }

    static byte Luma(ReadOnlySpan<byte> row, int at, ref int r, ref int g, ref int b)
    {
        int red = row[at], green = row[at + 1], blue = row[at + 2];
        (r, g, b) = (r + red, g + green, b + blue);
        return Bt709.Luma(red, green, blue);
    }
}
