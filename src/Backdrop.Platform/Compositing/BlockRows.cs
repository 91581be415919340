using System.Runtime.CompilerServices;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// Two rows of a picture as colour on 0–1, split by the place a pixel has in its 2×2 block: for a pair of rows
/// holding B blocks, entries 0..B-1 are the blocks' top-left pixels, then top-right, bottom-left, bottom-right.
/// Per-block maths then reads four aligned runs, which a vector loop takes eight blocks at a time. An odd last
/// column or row repeats its neighbour, as a texture clamped at its edge does.
/// </summary>
public static class BlockRows
{
    /// <summary>Blocks across a picture of this width.</summary>
    public static int Blocks(int width) => (width + 1) / 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Read(ReadOnlySpan<byte> rgba, int width, int height, int pair, Span<float> r, Span<float> g, Span<float> b)
    {
        var blocks = Blocks(width);
        var top = rgba.Slice(2 * pair * width * 4, width * 4);
        var bottom = rgba.Slice(Math.Min(2 * pair + 1, height - 1) * width * 4, width * 4);
        for (var block = 0; block < blocks; block++)
        {
            int left = 2 * block * 4, right = Math.Min(2 * block + 1, width - 1) * 4;
            Put(top, left, block, r, g, b);
            Put(top, right, blocks + block, r, g, b);
            Put(bottom, left, 2 * blocks + block, r, g, b);
            Put(bottom, right, 3 * blocks + block, r, g, b);
        }
    }

    /// <summary>
    /// Reads limited-range BT.601 YUV, the matrix ffmpeg assumes for a video that names none and so the one the
    /// RGBA the editor decodes was made with; the four pixels of a block share its colour sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Read(Yuv420Frame frame, int pair, Span<float> r, Span<float> g, Span<float> b)
    {
        var blocks = Blocks(frame.Width);
        var stride = frame.EvenWidth;
        var luma = frame.Luma;
        var top = luma.Slice(2 * pair * stride, stride);
        var bottom = luma.Slice((2 * pair + 1) * stride, stride);
        var blue = frame.Blue.Slice(pair * frame.ChromaWidth, frame.ChromaWidth);
        var red = frame.Red.Slice(pair * frame.ChromaWidth, frame.ChromaWidth);
        for (var block = 0; block < blocks; block++)
        {
            float cb = blue[block] - 128f, cr = red[block] - 128f;
            float dr = 1.596027f * cr, dg = -0.391762f * cb - 0.812968f * cr, db = 2.017232f * cb;
            Put(top[2 * block], dr, dg, db, block, r, g, b);
            Put(top[2 * block + 1], dr, dg, db, blocks + block, r, g, b);
            Put(bottom[2 * block], dr, dg, db, 2 * blocks + block, r, g, b);
            Put(bottom[2 * block + 1], dr, dg, db, 3 * blocks + block, r, g, b);
        }
    }

    const float Unit = 1f / 255;

    static void Put(ReadOnlySpan<byte> row, int at, int slot, Span<float> r, Span<float> g, Span<float> b) =>
        (r[slot], g[slot], b[slot]) = (row[at] * Unit, row[at + 1] * Unit, row[at + 2] * Unit);

    static void Put(byte y, float dr, float dg, float db, int slot, Span<float> r, Span<float> g, Span<float> b)
    {
        var luma = 1.164384f * (y - 16f);
        (r[slot], g[slot], b[slot]) = (Clamp01((luma + dr) * Unit), Clamp01((luma + dg) * Unit), Clamp01((luma + db) * Unit));
    }

    static float Clamp01(float value) => MathF.Min(MathF.Max(value, 0), 1);
}
