using System.Runtime.CompilerServices;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// Lays a <see cref="CompositionFrame"/>'s pictures over one another and converts the result to YUV 4:2:0 in the
/// same pass, two rows at a time (the rows one colour sample spans) on all cores, so the frame is written once,
/// straight in the encoder's format, and never held as RGBA.
/// </summary>
public static class Compositor
{
    public static void Compose(CompositionFrame frame, Yuv420Frame output)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(output);
        if (output.Width != frame.Width || output.Height != frame.Height)
            throw new ArgumentException($"A {frame.Width}×{frame.Height} frame needs an output of that size, not {output.Width}×{output.Height}.", nameof(output));
        var rowBytes = output.EvenWidth * 3;
        Parallel.For(0, output.EvenHeight / 2, () => new byte[2 * rowBytes], (pair, _, rows) =>
        {
            ComposeRow(frame, 2 * pair, rows.AsSpan(0, rowBytes), output.EvenWidth);
            ComposeRow(frame, 2 * pair + 1, rows.AsSpan(rowBytes), output.EvenWidth);
            Convert(rows, rowBytes, pair, output);
            return rows;
        }, _ => { });
    }

    /// <summary>One row as RGB over black; the padding of an odd side repeats the last pixel, and an odd last row the one above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ComposeRow(CompositionFrame frame, int y, Span<byte> rgb, int evenWidth)
    {
        y = Math.Min(y, frame.Height - 1);
        rgb.Clear();
        foreach (var (picture, left, top) in frame.Layers)
        {
            var row = y - top;
            if (row < 0 || row >= picture.Height) continue;
            int from = Math.Max(0, left), to = Math.Min(frame.Width, left + picture.Width);
            var source = picture.Pixels.AsSpan((row * picture.Width + from - left) * 4, Math.Max(0, to - from) * 4);
            for (int x = from, i = 0; x < to; x++, i += 4)
            {
                int alpha = source[i + 3], at = 3 * x;
                if (alpha == 0) continue;
                if (alpha == 255)
                {
                    (rgb[at], rgb[at + 1], rgb[at + 2]) = (source[i], source[i + 1], source[i + 2]);
                    continue;
                }
                rgb[at] = Blend.Over(source[i], alpha, rgb[at]);
                rgb[at + 1] = Blend.Over(source[i + 1], alpha, rgb[at + 1]);
                rgb[at + 2] = Blend.Over(source[i + 2], alpha, rgb[at + 2]);
            }
        }
        if (evenWidth > frame.Width) rgb.Slice(3 * (frame.Width - 1), 3).CopyTo(rgb.Slice(3 * frame.Width));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Convert(byte[] rows, int rowBytes, int pair, Yuv420Frame output)
    {
        var width = output.EvenWidth;
        var top = output.Luma.Slice(2 * pair * width, width);
        var bottom = output.Luma.Slice((2 * pair + 1) * width, width);
        var blue = output.Blue.Slice(pair * output.ChromaWidth, output.ChromaWidth);
        var red = output.Red.Slice(pair * output.ChromaWidth, output.ChromaWidth);
        for (var column = 0; column < output.ChromaWidth; column++)
        {
            int r = 0, g = 0, b = 0;
            top[2 * column] = Luma(rows, 6 * column, ref r, ref g, ref b);
            top[2 * column + 1] = Luma(rows, 6 * column + 3, ref r, ref g, ref b);
            bottom[2 * column] = Luma(rows, rowBytes + 6 * column, ref r, ref g, ref b);
            bottom[2 * column + 1] = Luma(rows, rowBytes + 6 * column + 3, ref r, ref g, ref b);
            blue[column] = Bt709.BlueOfFour(r, g, b);
            red[column] = Bt709.RedOfFour(r, g, b);
        }
    }

    static byte Luma(byte[] rgb, int at, ref int r, ref int g, ref int b)
    {
        int red = rgb[at], green = rgb[at + 1], blue = rgb[at + 2];
        (r, g, b) = (r + red, g + green, b + blue);
        return Bt709.Luma(red, green, blue);
    }
}
