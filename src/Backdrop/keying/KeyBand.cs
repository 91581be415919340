using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Backdrop.Platform.Compositing;

namespace Backdrop.Keying;

/// <summary>
/// One worker's share of a keyed frame: a band of row pairs read from the source once with the margin the ring
/// needs (<see cref="KeptRing"/>), then keyed pair by pair into premultiplied RGBA rows. Everything it touches is
/// the band's own, sized for the band, so a worker's data stays in its core's cache from the source's bytes to
/// the keyed ones.
/// </summary>
sealed class KeyBand : IBandedRows
{
    readonly KeySource _source;
    readonly ScreenMap _map;
    readonly KeyUniforms _key;
    readonly bool _vector;
    readonly Choke? _choke;
    readonly KeptRing _ring;
    readonly byte[] _rgba;
    readonly int _rowBytes;
    int _top;

    /// <summary>A band of up to <paramref name="bandPairs"/> row pairs; with the shrink, <paramref name="choke"/> holds the frame's colour alphas.</summary>
    public KeyBand(KeySource source, ScreenMap map, in KeyUniforms key, bool vector, int bandPairs, Choke? choke)
    {
        (_source, _map, _key, _vector, _choke) = (source, map, key, vector, choke);
        Rows = new KeyRows(BlockRows.Blocks(source.Width));
        _ring = new KeptRing(source.Width, source.Height, bandPairs);
        _rowBytes = source.Width * 4;
        var (top, bottom) = KeptRing.RowsOf(0, bandPairs);
        _rgba = ArrayPool<byte>.Shared.Rent((bottom - top) * _rowBytes);
    }

    public KeyRows Rows { get; }

    /// <summary>Reads the band's rows (those beyond the frame repeat its edge) and keeps their colour differences.</summary>
    public void Begin(int firstPair, int endPair)
    {
        var (top, bottom) = KeptRing.RowsOf(firstPair, endPair);
        _top = top;
        _ring.Begin(firstPair);
        for (var y = top; y < bottom; y++)
        {
            var row = RowAt(y);
            _source.Row(Math.Clamp(y, 0, _source.Height - 1), row);
            _ring.Keep(row, y, _vector);
        }
    }

    /// <summary>The matte of a row pair of the band, into <see cref="Rows"/>.</summary>
    public void Matte(int pair)
    {
        var (width, height) = (_source.Width, _source.Height);
        BlockRows.Read(RowAt(2 * pair), RowAt(Math.Min(2 * pair + 1, height - 1)), width, Rows.R, Rows.G, Rows.B, _vector);
        _map.Fill(Rows, pair);
        _ring.Fill(Rows, pair, _key, _vector);
        KeyKernel.Matte(Rows, _key, _vector ? KeyKernelVector.Matte(Rows, _key) : 0);
    }

    /// <summary>Keys a row pair of the band into premultiplied RGBA rows (see <see cref="Pack"/>).</summary>
    public void Read(int pair, Span<byte> top, Span<byte> bottom)
    {
        Matte(pair);
        _choke?.Apply(Rows, pair);
        var coloured = _vector ? KeyKernelVector.Colour(Rows, _key) : 0;
        KeyKernel.Colour(Rows, _key, coloured);
        Pack(pair, top, bottom, coloured);
    }

    Span<byte> RowAt(int y) => _rgba.AsSpan((y - _top) * _rowBytes, _rowBytes);

    /// <summary>
    /// Writes the row pair's pixels (not the padding of an odd side) as premultiplied RGBA into the two rows; the
    /// matte view is opaque grey. The products are rounded to whole levels eight at a time, which gives the same
    /// levels as one at a time. A pair whose second row lies beyond the frame writes only <paramref name="top"/>.
    /// The tiles among the first <paramref name="coloured"/> blocks the vector kernel found clear are written as nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Pack(int pair, Span<byte> top, Span<byte> bottom, int coloured)
    {
        var (rows, width, n) = (Rows, _source.Width, Rows.Blocks);
        Levels(rows, _key.ShowMatte, coloured);
        for (var half = 0; half < 2 && 2 * pair + half < _source.Height; half++)
        {
            var line = half == 0 ? top : bottom;
            var x = _vector ? PackVectors(rows, 2 * half * n, width, coloured, MemoryMarshal.Cast<byte, uint>(line)) : 0;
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
    static int PackVectors(KeyRows rows, int from, int width, int coloured, Span<uint> line)
    {
        var n = rows.Blocks;
        var (low, high) = (Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3), Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
        var odd = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1);
        var x = 0;
        for (var block = 0; x + 16 <= width; block += 8, x += 16)
        {
            if (Clear(rows, block, coloured))
            {
                line.Slice(x, 16).Clear();
                continue;
            }
            var (left, right) = (Word(rows, from + block), Word(rows, from + n + block));
            Vector256.ConditionalSelect(odd, Vector256.Shuffle(right, low), Vector256.Shuffle(left, low)).AsUInt32().CopyTo(line.Slice(x, 8));
            Vector256.ConditionalSelect(odd, Vector256.Shuffle(right, high), Vector256.Shuffle(left, high)).AsUInt32().CopyTo(line.Slice(x + 8, 8));
        }
        return x;
    }

    static Vector256<int> Word(KeyRows rows, int at) =>
        Vector256.Create(rows.LevelR.AsSpan(at)) | Vector256.Create(rows.LevelG.AsSpan(at)) << 8
        | Vector256.Create(rows.LevelB.AsSpan(at)) << 16 | Vector256.Create(rows.LevelA.AsSpan(at)) << 24;

    /// <summary>Whether the eight blocks from <paramref name="block"/> are a tile the vector kernel coloured and found clear.</summary>
    static bool Clear(KeyRows rows, int block, int coloured) => block + 8 <= coloured && rows.Tiles[block / 8] == KeyTile.Clear;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Levels(KeyRows rows, bool showMatte, int coloured)
    {
        var n = rows.Blocks;
        for (var from = 0; from < 4 * n; from += n)
        {
            var k = 0;
            if (Vector256.IsHardwareAccelerated)
                for (; k + Vector256<float>.Count <= n; k += Vector256<float>.Count)
                {
                    var i = from + k;
                    if (Clear(rows, k, coloured))
                    {
                        Vector256<int>.Zero.CopyTo(rows.LevelA.AsSpan(i));
                        Vector256<int>.Zero.CopyTo(rows.LevelR.AsSpan(i));
                        Vector256<int>.Zero.CopyTo(rows.LevelG.AsSpan(i));
                        Vector256<int>.Zero.CopyTo(rows.LevelB.AsSpan(i));
                        continue;
                    }
                    var weight = showMatte ? Vector256<float>.One : Vector256.Create(rows.Alpha.AsSpan(i));
                    Vector256.ConvertToInt32Native(weight * Scale + Half).CopyTo(rows.LevelA.AsSpan(i));
                    Vector256.ConvertToInt32Native(Vector256.Create(rows.OutR.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelR.AsSpan(i));
                    Vector256.ConvertToInt32Native(Vector256.Create(rows.OutG.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelG.AsSpan(i));
                    Vector256.ConvertToInt32Native(Vector256.Create(rows.OutB.AsSpan(i)) * weight * Scale + Half).CopyTo(rows.LevelB.AsSpan(i));
                }
            for (; k < n; k++)
            {
                var i = from + k;
                var weight = showMatte ? 1 : rows.Alpha[i];
                rows.LevelA[i] = (int)(weight * 255f + 0.5f);
                rows.LevelR[i] = (int)(rows.OutR[i] * weight * 255f + 0.5f);
                rows.LevelG[i] = (int)(rows.OutG[i] * weight * 255f + 0.5f);
                rows.LevelB[i] = (int)(rows.OutB[i] * weight * 255f + 0.5f);
            }
        }
    }

    static readonly Vector256<float> Scale = Vector256.Create(255f), Half = Vector256.Create(0.5f);

    public void Dispose()
    {
        Rows.Dispose();
        _ring.Dispose();
        ArrayPool<byte>.Shared.Return(_rgba);
    }
}
