using System.Numerics;

namespace Backdrop.Keying;

/// <summary>
/// The veil of the screen's light over the whole subject, as the frame's neutral parts show it. A lit screen bounces
/// a few percent of its colour onto everything in front of it; on a white or grey that share is plain to read, but on
/// a yellow, a cyan or a skin tone it cannot be told from the colour itself. So the share is read where the subject
/// is neutral (the median over the lit pixels that come out grey once their share is off, which leaves out the
/// screen, the edges and the stronger spill near them), and the despill takes at least that much off everywhere.
/// A frame with too few neutral pixels to tell has no veil. It is read for every new frame on the thread that steps the
/// editor, so bands of lines are sampled side by side.
/// </summary>
public static class SubjectVeil
{
    const int Step = 6;
    const int MinSamples = 64;

    /// <summary>A share above this is an edge or the screen, not the veil.</summary>
    const float MaxVeil = 0.2f;

    const float MinLuma = 0.3f, MaxSaturation = 0.08f;

    /// <summary>The veil's share, 0 to <see cref="MaxVeil"/>, from RGBA pixels and the screen map's cells (both rows top first).</summary>
    public static unsafe float Estimate(ReadOnlySpan<byte> rgba, int width, int height, ReadOnlySpan<byte> cells, int columns, int rows)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Expected {width}×{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        if (columns <= 0 || rows <= 0 || cells.Length < columns * rows * 4)
            throw new ArgumentException($"Expected {columns}×{rows} cells, got {cells.Length} bytes.", nameof(cells));
        var lines = (height - Step / 2 + Step - 1) / Step;
        var bands = new List<float>[(lines + BandLines - 1) / BandLines];
        fixed (byte* frame = rgba, map = cells)
        {
            var (frameAt, frameLength, mapAt, mapLength) = ((nint)frame, rgba.Length, (nint)map, cells.Length);
            Parallel.For(0, bands.Length, band =>
            {
                var pixels = new ReadOnlySpan<byte>((void*)frameAt, frameLength);
                var screens = new ReadOnlySpan<byte>((void*)mapAt, mapLength);
                var shares = bands[band] = [];
                for (var line = band * BandLines; line < Math.Min(lines, (band + 1) * BandLines); line++)
                    Sample(pixels, width, height, screens, columns, rows, Step / 2 + line * Step, shares);
            });
        }
        var all = bands.SelectMany(band => band).ToList();
        if (all.Count < MinSamples) return 0;
        all.Sort();
        return all[all.Count / 2];
    }

    /// <summary>Sample lines a worker takes at a time: a 1080p frame is a dozen tasks.</summary>
    const int BandLines = 16;

    /// <summary>Adds the shares of one line's samples that pass for the veil.</summary>
    static void Sample(ReadOnlySpan<byte> rgba, int width, int height, ReadOnlySpan<byte> cells, int columns, int rows, int y, List<float> shares)
    {
        for (var x = Step / 2; x < width; x += Step)
        {
            var colour = At(rgba, (y * width + x) * 4);
            var screen = At(cells, (y * rows / height * columns + x * columns / width) * 4);
            var share = Despill.Share(colour, screen);
            if (share < MaxVeil && IsLitNeutral((colour - share * screen) / (1 - share))) shares.Add(share);
        }
    }

    static bool IsLitNeutral(Vector3 colour)
    {
        float max = MathF.Max(colour.X, MathF.Max(colour.Y, colour.Z)), min = MathF.Min(colour.X, MathF.Min(colour.Y, colour.Z));
        return Chroma.Luma(colour.X, colour.Y, colour.Z) >= MinLuma && max - min <= MaxSaturation * max;
    }

    static Vector3 At(ReadOnlySpan<byte> pixels, int i) => new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 255;
}
