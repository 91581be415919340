namespace Backdrop.Platform.Neural;

/// <summary>
/// Pictures into the form image networks take: float RGB in 0..1, one plane per channel (NCHW with a batch of one),
/// rows top first as the picture has them. Alpha is dropped.
/// </summary>
internal static class ImageConversion
{
    const float Scale = 1 / 255f;

    /// <summary>Writes <paramref name="rgba"/>'s pixels into the three planes of <paramref name="planes"/>.</summary>
    public static unsafe void ToPlanarRgb(ReadOnlySpan<byte> rgba, Span<float> planes)
    {
        var count = rgba.Length / 4;
        if (planes.Length != count * 3) throw new ArgumentException($"Three planes of {count} pixels take {count * 3} floats, not {planes.Length}.", nameof(planes));
        fixed (byte* source = rgba)
        fixed (float* target = planes)
        {
            float* red = target, green = target + count, blue = target + 2 * count;
            var pixel = source;
            for (var i = 0; i < count; i++, pixel += 4)
            {
                red[i] = pixel[0] * Scale;
                green[i] = pixel[1] * Scale;
                blue[i] = pixel[2] * Scale;
            }
        }
    }
}
