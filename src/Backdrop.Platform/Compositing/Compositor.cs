using System.Runtime.CompilerServices;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// Lays a <see cref="CompositionFrame"/>'s pictures over one another and converts the result to YUV 4:2:0 in the
/// same pass, two rows at a time (the rows one colour sample spans) on all cores, so the frame is written once,
/// straight in the encoder's format, and never held whole as RGBA.
/// </summary>
public static class Compositor
{
    public static void Compose(CompositionFrame frame, Yuv420Frame output)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(output);
        if (output.Width != frame.Width || output.Height != frame.Height)
            throw new ArgumentException($"A {frame.Width}×{frame.Height} frame needs an output of that size, not {output.Width}×{output.Height}.", nameof(output));
        var rowBytes = frame.Width * 4;
        Parallel.For(0, output.EvenHeight / 2, () => new byte[2 * rowBytes], (pair, _, rows) =>
        {
            // An odd last row is its own pair's second row, as the encoder pads it.
            var single = 2 * pair + 1 >= frame.Height;
            var top = rows.AsSpan(0, rowBytes);
            var bottom = single ? top : rows.AsSpan(rowBytes);
            ComposeRow(frame, 2 * pair, top);
            if (!single) ComposeRow(frame, 2 * pair + 1, bottom);
            var width = output.EvenWidth;
            Bt709.ConvertRowPair(top, bottom, frame.Width, output.Luma.Slice(2 * pair * width, width), output.Luma.Slice((2 * pair + 1) * width, width),
                output.Blue.Slice(pair * output.ChromaWidth, output.ChromaWidth), output.Red.Slice(pair * output.ChromaWidth, output.ChromaWidth));
            return rows;
        }, _ => { });
    }

    /// <summary>
    /// The same frame as opaque RGBA rows, top first, for a screen to show: the rows are those <see cref="Compose"/>
    /// converts, so what is shown and what is recorded differ only by the conversion.
    /// </summary>
    public static void ComposeRgba(CompositionFrame frame, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var rowBytes = frame.Width * 4;
        if (rgba.Length < rowBytes * frame.Height) throw new ArgumentException($"Room for {frame.Width}×{frame.Height} RGBA pixels is needed.", nameof(rgba));
        Parallel.For(0, frame.Height, y =>
        {
            var row = rgba.AsSpan(y * rowBytes, rowBytes);
            ComposeRow(frame, y, row);
            for (var i = 3; i < rowBytes; i += 4) row[i] = 255;
        });
    }

    /// <summary>One row as RGBA over black (its alpha unused).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ComposeRow(CompositionFrame frame, int y, Span<byte> rgba)
    {
        rgba.Clear();
        foreach (var (picture, left, top) in frame.Layers)
        {
            var row = y - top;
            if (row < 0 || row >= picture.Height) continue;
            int from = Math.Max(0, left), to = Math.Min(frame.Width, left + picture.Width);
            if (to <= from) continue;
            var source = picture.Pixels.AsSpan((row * picture.Width + from - left) * 4, (to - from) * 4);
            Over(source, rgba.Slice(4 * from, 4 * (to - from)));
        }
    }

    /// <summary>Lays one row of a picture over what is below; runs of opaque pixels are copied whole and clear ones skipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Over(ReadOnlySpan<byte> source, Span<byte> below)
    {
        var i = 0;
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
}
