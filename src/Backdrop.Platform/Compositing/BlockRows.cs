using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>
    /// The row pair whose RGBA rows are <paramref name="top"/> and <paramref name="bottom"/> (the same row again for an
    /// odd last one); the vector path, where the machine has one, gives the scalar one's values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Read(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int width, Span<float> r, Span<float> g, Span<float> b, bool vector = true)
    {
        var blocks = Blocks(width);
        var block = vector && Vector256.IsHardwareAccelerated ? Vectors(top, bottom, width, r, g, b) : 0;
        for (; block < blocks; block++)
        {
            int left = 2 * block * 4, right = Math.Min(2 * block + 1, width - 1) * 4;
            Put(top, left, block, r, g, b);
            Put(top, right, blocks + block, r, g, b);
            Put(bottom, left, 2 * blocks + block, r, g, b);
            Put(bottom, right, 3 * blocks + block, r, g, b);
        }
    }

    /// <summary>Eight blocks (sixteen pixels of each row) a step while whole steps fit the row; returns the block it stopped at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Vectors(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int width, Span<float> r, Span<float> g, Span<float> b)
    {
        var blocks = Blocks(width);
        var block = 0;
        ReadOnlySpan<int> upper = MemoryMarshal.Cast<byte, int>(top), lower = MemoryMarshal.Cast<byte, int>(bottom);
        for (; 2 * block + 16 <= width; block += 8)
        {
            Split(upper.Slice(2 * block, 16), block, blocks, r, g, b);
            Split(lower.Slice(2 * block, 16), 2 * blocks + block, blocks, r, g, b);
        }
        return block;
    }

    /// <summary>Sixteen RGBA pixels of a row as eight blocks' left pixels at <paramref name="at"/> and their right ones a run further.</summary>
    static void Split(ReadOnlySpan<int> pixels, int at, int blocks, Span<float> r, Span<float> g, Span<float> b)
    {
        var (first, second) = (Vector256.Create(pixels), Vector256.Create(pixels.Slice(8)));
        Split(first, second, 0, r.Slice(at), blocks);
        Split(first, second, 1, g.Slice(at), blocks);
        Split(first, second, 2, b.Slice(at), blocks);
    }

    static void Split(Vector256<int> first, Vector256<int> second, int channel, Span<float> into, int blocks)
    {
        var (low, high) = (Vector256.Shuffle(Channel(first, channel), EvenFirst), Vector256.Shuffle(Channel(second, channel), EvenFirst));
        Vector256.Create(low.GetLower(), high.GetLower()).CopyTo(into);
        Vector256.Create(low.GetUpper(), high.GetUpper()).CopyTo(into.Slice(blocks));
    }

    static Vector256<float> Channel(Vector256<int> pixels, int channel) =>
        Vector256.ConvertToSingle((pixels >>> (8 * channel)) & Vector256.Create(0xFF)) * Vector256.Create(Unit);

    /// <summary>A property rather than a field: the JIT sees constant indices and turns the shuffle into one permute.</summary>
    static Vector256<int> EvenFirst => Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);

    const float Unit = 1f / 255;

    static void Put(ReadOnlySpan<byte> row, int at, int slot, Span<float> r, Span<float> g, Span<float> b) =>
        (r[slot], g[slot], b[slot]) = (row[at] * Unit, row[at + 1] * Unit, row[at + 2] * Unit);
}
