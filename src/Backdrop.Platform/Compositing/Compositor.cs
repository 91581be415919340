using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// Lays a <see cref="CompositionFrame"/>'s pictures over one another and converts the result to YUV 4:2:0 in the
/// same pass, two rows at a time (the rows one colour sample spans), in bands of row pairs on all cores, so the
/// frame is written once, straight in the encoder's format, and never held whole as RGBA. A banded layer is made by
/// the same worker, band by band, just before its rows are laid.
/// </summary>
public static class Compositor
{
    public static void Compose(CompositionFrame frame, Yuv420Frame output)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(output);
        if (output.Width != frame.Width || output.Height != frame.Height)
            throw new ArgumentException($"A {frame.Width}×{frame.Height} frame needs an output of that size, not {output.Width}×{output.Height}.", nameof(output));
        if (frame.BandedAt < 0 || frame.BandedAt > frame.Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(frame), $"The banded layer goes over {frame.BandedAt} of {frame.Layers.Count} pictures.");
        var pairs = output.EvenHeight / 2;
        var size = BandPairs(pairs);
        Parallel.For(0, (pairs + size - 1) / size, () => new Worker(frame, size), (band, _, worker) =>
        {
            var first = band * size;
            worker.Band(first, Math.Min(pairs, first + size), output);
            return worker;
        }, worker => worker.Dispose());
    }

    /// <summary>
    /// The same frame as opaque RGBA rows, top first, for a screen to show: the rows are those <see cref="Compose"/>
    /// converts, so what is shown and what is recorded differ only by the conversion.
    /// </summary>
    public static void ComposeRgba(CompositionFrame frame, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Banded is not null) throw new ArgumentException("A frame shown on screen has its layers laid whole.", nameof(frame));
        var rowBytes = frame.Width * 4;
        if (rgba.Length < rowBytes * frame.Height) throw new ArgumentException($"Room for {frame.Width}×{frame.Height} RGBA pixels is needed.", nameof(rgba));
        Parallel.For(0, frame.Height, y =>
        {
            var row = rgba.AsSpan(y * rowBytes, rowBytes);
            ComposeRow(frame, y, row, default);
            for (var i = 3; i < rowBytes; i += 4) row[i] = 255;
        });
    }

    /// <summary>About three bands to a core, so that a slow core holds the rest up little, of at least four pairs.</summary>
    public static int BandPairs(int pairs) => Math.Clamp(pairs / (3 * Environment.ProcessorCount), 4, 32);

    /// <summary>One worker's rows: the two rows being laid, the banded layer's two rows and its worker side.</summary>
    sealed class Worker : IDisposable
    {
        readonly CompositionFrame _frame;
        readonly byte[] _rows, _banded;
        readonly IBandedRows? _layer;

        public Worker(CompositionFrame frame, int bandPairs)
        {
            _frame = frame;
            _rows = new byte[2 * frame.Width * 4];
            _banded = frame.Banded is { } banded ? new byte[2 * banded.Width * 4] : [];
            _layer = frame.Banded?.Open(bandPairs);
        }

        public void Band(int first, int end, Yuv420Frame output)
        {
            var (frame, rowBytes) = (_frame, _frame.Width * 4);
            var shift = frame.Banded is { } banded ? banded.Y / 2 : 0;
            var layerPairs = frame.Banded is { } layer ? (layer.Height + 1) / 2 : 0;
            int from = Math.Max(first - shift, 0), to = Math.Min(end - shift, layerPairs);
            if (from < to) _layer!.Begin(from, to);
            for (var pair = first; pair < end; pair++)
            {
                // An odd last row is its own pair's second row, as the encoder pads it.
                var single = 2 * pair + 1 >= frame.Height;
                var top = _rows.AsSpan(0, rowBytes);
                var bottom = single ? top : _rows.AsSpan(rowBytes);
                var own = pair - shift >= from && pair - shift < to;
                var layerRow = _banded.Length / 2;
                if (own) _layer!.Read(pair - shift, _banded.AsSpan(0, layerRow), _banded.AsSpan(layerRow));
                ComposeRow(frame, 2 * pair, top, own ? _banded.AsSpan(0, layerRow) : default);
                if (!single) ComposeRow(frame, 2 * pair + 1, bottom, own ? _banded.AsSpan(layerRow) : default);
                var width = output.EvenWidth;
                Bt709.ConvertRowPair(top, bottom, frame.Width, output.Luma.Slice(2 * pair * width, width), output.Luma.Slice((2 * pair + 1) * width, width),
                    output.Blue.Slice(pair * output.ChromaWidth, output.ChromaWidth), output.Red.Slice(pair * output.ChromaWidth, output.ChromaWidth));
            }
        }

        public void Dispose() => _layer?.Dispose();
    }

    /// <summary>One row as RGBA over black (its alpha unused); <paramref name="banded"/> is the banded layer's row, empty where it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ComposeRow(CompositionFrame frame, int y, Span<byte> rgba, ReadOnlySpan<byte> banded)
    {
        rgba.Clear();
        for (var i = 0; i <= frame.Layers.Count; i++)
        {
            if (i == frame.BandedAt && frame.Banded is { } layer && y - layer.Y < layer.Height && !banded.IsEmpty) Lay(banded, layer.X, layer.Width, rgba);
            if (i == frame.Layers.Count) break;
            var (picture, left, top) = frame.Layers[i];
            var row = y - top;
            if (row < 0 || row >= picture.Height) continue;
            Lay(picture.Pixels.AsSpan(row * picture.Width * 4, picture.Width * 4), left, picture.Width, rgba);
        }
    }

    /// <summary>A picture's row whose first pixel lies at <paramref name="left"/>, cut at the frame's sides.</summary>
    static void Lay(ReadOnlySpan<byte> row, int left, int width, Span<byte> rgba)
    {
        int from = Math.Max(0, left), to = Math.Min(rgba.Length / 4, left + width);
        if (to <= from) return;
        Over(row.Slice((from - left) * 4, (to - from) * 4), rgba.Slice(4 * from, 4 * (to - from)));
    }

    /// <summary>
    /// Lays one row of a picture over what is below; runs of opaque pixels are copied whole and clear ones skipped.
    /// The vector form takes eight pixels a step and gives the scalar one's bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Over(ReadOnlySpan<byte> source, Span<byte> below, bool vector = true)
    {
        var i = vector && Vector256.IsHardwareAccelerated ? OverVectors(source, below) : 0;
        while (i < source.Length)
        {
            int alpha = source[i + 3], run = i;
            if (alpha is 0 or 255)
            {
                while (run < source.Length && source[run + 3] == alpha) run += 4;
                if (alpha == 255) source[i..run].CopyTo(below[i..run]);
                i = run;
                continue;
            }
            below[i] = Blend.Over(source[i], alpha, below[i]);
            below[i + 1] = Blend.Over(source[i + 1], alpha, below[i + 1]);
            below[i + 2] = Blend.Over(source[i + 2], alpha, below[i + 2]);
            i += 4;
        }
    }

    /// <summary>
    /// Eight pixels a step: skipped when all are clear, copied when all are opaque, otherwise each colour channel
    /// blended as <see cref="Blend.Over"/> does, below's alpha kept, and a clear or an opaque pixel among them taken
    /// as the scalar form takes it. Returns the byte it stopped at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int OverVectors(ReadOnlySpan<byte> source, Span<byte> below)
    {
        var from = MemoryMarshal.Cast<byte, uint>(source);
        var onto = MemoryMarshal.Cast<byte, uint>(below);
        var (opaque, low, half, full) = (Vector256.Create(0xFF000000u), Vector256.Create(0xFFu), Vector256.Create(128u), Vector256.Create(255u));
        var x = 0;
        for (; x + Vector256<uint>.Count <= from.Length; x += Vector256<uint>.Count)
        {
            var pixels = Vector256.Create(from.Slice(x, 8));
            var alpha = pixels & opaque;
            if (alpha == Vector256<uint>.Zero) continue;
            if (alpha == opaque)
            {
                pixels.CopyTo(onto.Slice(x, 8));
                continue;
            }
            var under = Vector256.Create(onto.Slice(x, 8));
            var left = full - (pixels >>> 24);
            var blended = under & opaque;
            for (var shift = 0; shift < 24; shift += 8)
            {
                var t = ((under >>> shift) & low) * left + half;
                blended |= Vector256.Min(full, ((pixels >>> shift) & low) + ((t + (t >>> 8)) >>> 8)) << shift;
            }
            var result = Vector256.ConditionalSelect(Vector256.Equals(alpha, opaque), pixels, Vector256.ConditionalSelect(Vector256.Equals(alpha, Vector256<uint>.Zero), under, blended));
            result.CopyTo(onto.Slice(x, 8));
        }
        return 4 * x;
    }
}
