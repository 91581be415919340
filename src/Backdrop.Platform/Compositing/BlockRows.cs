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

    const float Unit = 1f / 255;

    static void Put(ReadOnlySpan<byte> row, int at, int slot, Span<float> r, Span<float> g, Span<float> b) =>
        (r[slot], g[slot], b[slot]) = (row[at] * Unit, row[at + 1] * Unit, row[at + 2] * Unit);
}
