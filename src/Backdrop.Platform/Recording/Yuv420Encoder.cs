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
    public static void Convert(byte[] rgba, int width, int height, byte[] yuv, bool bottomUp = false)
    {
        var chromaRows = Yuv420Frame.Even(height) / 2;
        Parallel.For(0, chromaRows, row => ConvertRowPair(rgba, width, height, yuv, row, bottomUp));
    }

    static void ConvertRowPair(byte[] rgba, int width, int height, byte[] yuv, int row, bool bottomUp)
    {
        var lumaWidth = Yuv420Frame.Even(width);
        var chromaWidth = lumaWidth / 2;
        var chromaPlane = lumaWidth * Yuv420Frame.Even(height) / 4;
        int Stored(int picture) => bottomUp ? height - 1 - picture : picture;
        var top = rgba.AsSpan(Stored(2 * row) * width * 4, width * 4);
        var bottom = rgba.AsSpan(Stored(Math.Min(2 * row + 1, height - 1)) * width * 4, width * 4);
        var lumaTop = yuv.AsSpan(2 * row * lumaWidth, lumaWidth);
        var lumaBottom = yuv.AsSpan((2 * row + 1) * lumaWidth, lumaWidth);
        var u = yuv.AsSpan(lumaWidth * Yuv420Frame.Even(height) + row * chromaWidth, chromaWidth);
        var v = yuv.AsSpan(lumaWidth * Yuv420Frame.Even(height) + chromaPlane + row * chromaWidth, chromaWidth);
        Bt709.ConvertRowPair(top, bottom, width, lumaTop, lumaBottom, u, v);
    }
}
