using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Backdrop.Platform.Compositing;

namespace Backdrop.Keying;

/// <summary>
/// Keys a foreground frame on the CPU at the frame's own size, into premultiplied RGBA: the export's and the
/// compositor's keyer, with the shader's maths (see <see cref="KeyKernel"/>). A first pass keeps the frame's colour
/// differences for the ring each pixel's matte is measured against (<see cref="KeptRing"/>). Rows are taken two at a
/// time, as 4:2:0 colour is, on all cores; the vector kernel runs where the machine has 256-bit vectors, the scalar one takes the
/// rest and is the reference the vector one is checked against.
/// </summary>
public static class CpuKeyer
{
    /// <summary>Keys RGBA rows, top first.</summary>
    public static void Key(byte[] rgba, int width, int height, ScreenCells map, KeyUniforms key, byte[] premultiplied, bool vector = true) =>
        Run(width, height, map, key, premultiplied, vector, (rows, pair) => BlockRows.Read(rgba, width, height, pair, rows.R, rows.G, rows.B));

    static void Run(int width, int height, ScreenCells cells, KeyUniforms key, byte[] premultiplied, bool vector, Action<KeyRows, int> read)
    {
        if (premultiplied.Length < width * height * 4) throw new ArgumentException($"Room for {width}×{height} RGBA pixels is needed.", nameof(premultiplied));
        var map = new ScreenMap(cells.Cells, cells.Columns, cells.Rows, key);
        var pairs = (height + 1) / 2;
        var blocks = BlockRows.Blocks(width);
        vector &= KeyKernelVector.IsAvailable;
        using var ring = new KeptRing(width, height);
        ForEachPair(pairs, blocks, (rows, pair) =>
        {
            read(rows, pair);
            ring.Keep(rows, pair);
        });
        ring.Close();
        using var choke = key.Shrink > 0 && !key.ShowMatte ? new Choke(width, height, key.Shrink) : null;
        if (choke is not null)
            ForEachPair(pairs, blocks, (rows, pair) =>
            {
                Matte(rows, width, height, pair, map, ring, key, vector, read);
                choke.Keep(rows, pair);
            });
        ForEachPair(pairs, blocks, (rows, pair) =>
        {
            Matte(rows, width, height, pair, map, ring, key, vector, read);
            choke?.Apply(rows, pair);
            KeyKernel.Colour(rows, key, vector ? KeyKernelVector.Colour(rows, key) : 0);
            Pack(rows, width, height, pair, key.ShowMatte, premultiplied, vector);
        });
    }

    static void Matte(KeyRows rows, int width, int height, int pair, ScreenMap map, KeptRing ring, in KeyUniforms key, bool vector, Action<KeyRows, int> read)
    {
        read(rows, pair);
        map.Fill(rows, width, height, pair);
        ring.Fill(rows, pair, vector);
        KeyKernel.Matte(rows, key, vector ? KeyKernelVector.Matte(rows, key) : 0);
    }

    static void ForEachPair(int pairs, int blocks, Action<KeyRows, int> body) =>
        Parallel.For(0, pairs, () => new KeyRows(blocks), (pair, _, rows) =>
        {
            body(rows, pair);
            return rows;
        }, _ => { });

    /// <summary>
    /// Writes the row pair's pixels (not the padding of an odd side) as premultiplied RGBA; the matte view is opaque
    /// grey. The products are rounded to whole levels eight at a time, which gives the same levels as one at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pack(KeyRows rows, int width, int height, int pair, bool showMatte, byte[] output, bool vector)
    {
        var n = rows.Blocks;
        Levels(rows, showMatte);
        for (var half = 0; half < 2 && 2 * pair + half < height; half++)
        {
            var line = output.AsSpan((2 * pair + half) * width * 4, width * 4);
            var x = vector ? PackVectors(rows, 2 * half * n, width, MemoryMarshal.Cast<byte, uint>(line)) : 0;
            for (; x < width; x++)
            {
                var i = 2 * half * n + (x & 1) * n + (x >> 1);
                var at = 4 * x;
                (line[at], line[at + 1], line[at + 2], line[at + 3]) = ((byte)rows.LevelR[i], (byte)rows.LevelG[i], (byte)rows.LevelB[i], (byte)rows.LevelA[i]);
            }
        }
    }

    /// <summary>
    /// Sixteen pixels a step: eight blocks' left pixels and their right ones packed into whole RGBA words, then
    /// interleaved; stops before a step would reach past the row. Returns the pixel it stopped at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int PackVectors(KeyRows rows, int from, int width, Span<uint> line)
    {
        var n = rows.Blocks;
        var (low, high) = (Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3), Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
        var odd = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1);
        var x = 0;
        for (var block = 0; x + 16 <= width; block += 8, x += 16)
        {
            var (left, right) = (Word(rows, from + block), Word(rows, from + n + block));
            Vector256.ConditionalSelect(odd, Vector256.Shuffle(right, low), Vector256.Shuffle(left, low)).AsUInt32().CopyTo(line.Slice(x, 8));
            Vector256.ConditionalSelect(odd, Vector256.Shuffle(right, high), Vector256.Shuffle(left, high)).AsUInt32().CopyTo(line.Slice(x + 8, 8));
        }
        return x;
    }

    static Vector256<int> Word(KeyRows rows, int at) =>
        Vector256.Create(rows.LevelR.AsSpan(at)) | Vector256.Create(rows.LevelG.AsSpan(at)) << 8
        | Vector256.Create(rows.LevelB.AsSpan(at)) << 16 | Vector256.Create(rows.LevelA.AsSpan(at)) << 24;

    static void Levels(KeyRows rows, bool showMatte)
    {
        var count = 4 * rows.Blocks;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + Vector256<float>.Count <= count; i += Vector256<float>.Count)
            {
                var weight = showMatte ? Vector256<float>.One : Vector256.Create(rows.Alpha.AsSpan(i));
                Vector256.ConvertToInt32Native(weight * Scale + Half).CopyTo(rows.LevelA.AsSpan(i));
                Vector256.ConvertToInt32Native(Vector256.Create(rows.OutR.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelR.AsSpan(i));
                Vector256.ConvertToInt32Native(Vector256.Create(rows.OutG.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelG.AsSpan(i));
                Vector256.ConvertToInt32Native(Vector256.Create(rows.OutB.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelB.AsSpan(i));
            }
        for (; i < count; i++)
        {
            var weight = showMatte ? 1 : rows.Alpha[i];
            rows.LevelA[i] = (int)(weight * 255f + 0.5f);
            rows.LevelR[i] = (int)(rows.OutR[i] * weight * 255f + 0.5f);
            rows.LevelG[i] = (int)(rows.OutG[i] * weight * 255f + 0.5f);
            rows.LevelB[i] = (int)(rows.OutB[i] * weight * 255f + 0.5f);
        }
    }

    static readonly Vector256<float> Scale = Vector256.Create(255f), Half = Vector256.Create(0.5f);
}
