using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// Estimates a foreground's screen colour from its first frames: the dominant cluster of saturated green or blue
/// hues. A screen fills much of the picture with one saturated hue, while a subject spreads over many, so the
/// largest such cluster is the screen, whatever the subject wears and however noisy the camera; a close-up whose
/// warm skin and clothes outnumber the screen still finds it. Its colour is the mean of the pixels in the
/// cluster, so an unevenly lit screen gives its average shade. A picture where no green or blue cluster covers a
/// fifth of it has no screen to key.
/// </summary>
public sealed class BackdropEstimate
{
    const int Bins = 72;
    const int BinsPerSide = 2;
    const float MinSaturation = 0.35f;
    const float MinBrightness = 30;
    const float MinShare = 0.2f;
    const int SamplesPerFrame = 40_000;

    readonly long[] _counts = new long[Bins];
    readonly double[] _sums = new double[Bins * 3];
    long _samples;

    /// <summary>Adds one frame of RGBA pixels, rows top first, sampled on an even grid.</summary>
    public void Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Expected {width}×{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        var step = Math.Max(1, (int)MathF.Sqrt(width * height / (float)SamplesPerFrame));
        for (var y = step / 2; y < height; y += step)
        for (var x = step / 2; x < width; x += step)
        {
            var i = (y * width + x) * 4;
            Count(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    void Count(float r, float g, float b)
    {
        _samples++;
        if (MathF.Max(r, MathF.Max(g, b)) < MinBrightness) return;
        var (hue, saturation) = Chroma.HueAndSaturation(r, g, b);
        if (saturation < MinSaturation) return;
        var bin = (int)(hue / 360 * Bins) % Bins;
        _counts[bin]++;
        _sums[bin * 3] += r;
        _sums[bin * 3 + 1] += g;
        _sums[bin * 3 + 2] += b;
    }

    /// <summary>The screen's colour, or null when the frames show no green or blue screen.</summary>
    public BackdropColor? Result()
    {
        if (_samples == 0) return null;
        var (centre, count) = LargestCluster();
        if (count <= 0) return null;
        var share = count / (float)_samples;
        if (share < MinShare) return null;
        double r = 0, g = 0, b = 0;
        for (var k = -BinsPerSide; k <= BinsPerSide; k++)
        {
            var bin = (centre + k + Bins) % Bins;
            (r, g, b) = (r + _sums[bin * 3], g + _sums[bin * 3 + 1], b + _sums[bin * 3 + 2]);
        }
        var colour = new Color((float)(r / count / 255), (float)(g / count / 255), (float)(b / count / 255));
        return KindOf(colour) is { } kind ? new BackdropColor(colour, kind, share) : null;
    }

    /// <summary>The estimate from a few frames at once.</summary>
    public static BackdropColor? Of(IEnumerable<byte[]> frames, int width, int height)
    {
        var estimate = new BackdropEstimate();
        foreach (var frame in frames) estimate.Add(frame, width, height);
        return estimate.Result();
    }

    /// <summary>
    /// The window of neighbouring hue bins, centred on a screen's hue, holding the most pixels, so a screen whose
    /// hue straddles two bins counts whole.
    /// </summary>
    (int Centre, long Count) LargestCluster()
    {
        var (best, bestCount) = (0, -1L);
        for (var centre = 0; centre < Bins; centre++)
        {
            if (KindOfHue((centre + 0.5f) * 360 / Bins) is null) continue;
            var count = 0L;
            for (var k = -BinsPerSide; k <= BinsPerSide; k++) count += _counts[(centre + k + Bins) % Bins];
            if (count > bestCount) (best, bestCount) = (centre, count);
        }
        return (best, bestCount);
    }

    /// <summary>Greens run from yellow-green to teal-green, blues from azure to indigo; other hues are not screens.</summary>
    static ScreenKind? KindOf(Color colour) => KindOfHue(Chroma.HueAndSaturation(colour.R, colour.G, colour.B).Hue);

    static ScreenKind? KindOfHue(float hue) => hue is >= 75 and <= 165 ? ScreenKind.Green : hue is >= 190 and <= 260 ? ScreenKind.Blue : null;
}
