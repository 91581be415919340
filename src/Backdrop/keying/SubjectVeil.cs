using System.Numerics;

namespace Backdrop.Keying;

/// <summary>
/// The veil of the screen's light over the whole subject, as the frame's neutral parts show it. A lit screen bounces
/// a few percent of its colour onto everything in front of it; on a white or grey that share is plain to read, but on
/// a yellow, a cyan or a skin tone it cannot be told from the colour itself. So the share is read where the subject
/// is neutral (the median over the lit pixels that come out grey once their share is off, which leaves out the
/// screen, the edges and the stronger spill near them), and the despill takes at least that much off everywhere.
/// A frame with too few neutral pixels to tell has no veil.
/// </summary>
public static class SubjectVeil
{
    const int Step = 6;
    const int MinSamples = 64;

    /// <summary>A share above this is an edge or the screen, not the veil.</summary>
    const float MaxVeil = 0.2f;

    const float MinLuma = 0.3f, MaxSaturation = 0.08f;

    /// <summary>The veil's share, 0 to <see cref="MaxVeil"/>, from RGBA pixels and the screen map's cells (both rows top first).</summary>
    public static float Estimate(ReadOnlySpan<byte> rgba, int width, int height, ReadOnlySpan<byte> cells, int columns, int rows)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Expected {width}×{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        if (columns <= 0 || rows <= 0 || cells.Length < columns * rows * 4)
            throw new ArgumentException($"Expected {columns}×{rows} cells, got {cells.Length} bytes.", nameof(cells));
        var shares = new List<float>();
        for (var y = Step / 2; y < height; y += Step)
        for (var x = Step / 2; x < width; x += Step)
        {
            var colour = At(rgba, (y * width + x) * 4);
            var screen = At(cells, (y * rows / height * columns + x * columns / width) * 4);
            var share = Despill.Share(colour, screen);
            if (share < MaxVeil && IsLitNeutral((colour - share * screen) / (1 - share))) shares.Add(share);
        }
        if (shares.Count < MinSamples) return 0;
        shares.Sort();
        return shares[shares.Count / 2];
    }

    static bool IsLitNeutral(Vector3 colour)
    {
        float max = MathF.Max(colour.X, MathF.Max(colour.Y, colour.Z)), min = MathF.Min(colour.X, MathF.Min(colour.Y, colour.Z));
        return Chroma.Luma(colour.X, colour.Y, colour.Z) >= MinLuma && max - min <= MaxSaturation * max;
    }

    static Vector3 At(ReadOnlySpan<byte> pixels, int i) => new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 255;
}
