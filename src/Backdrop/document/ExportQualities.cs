namespace Backdrop.Document;

/// <summary>
/// The video bit rate of each quality. It is given for a 1080p frame and scaled with the frame's area, so a 4K
/// export at one quality looks as clean as a 720p one; sound is AAC at 96 kb/s at every quality.
/// </summary>
public static class ExportQualities
{
    const double FullHdPixels = 1920 * 1080;

    public static int FullHdBitRate(ExportQuality quality) => quality switch
    {
        ExportQuality.Standard => 5_000_000,
        ExportQuality.Best => 20_000_000,
        _ => 10_000_000,
    };

    public static int BitRate(ExportQuality quality, int width, int height) =>
        (int)Math.Round(FullHdBitRate(quality) * Math.Max(width * (double)height, 1) / FullHdPixels);

    /// <summary>"High · 10 Mb/s at 1080p", for the panel.</summary>
    public static string Describe(ExportQuality quality) => $"{quality} · {FullHdBitRate(quality) / 1_000_000} Mb/s at 1080p";

    public static ExportQuality? Parse(string text) =>
        Enum.TryParse<ExportQuality>(text, ignoreCase: true, out var quality) && Enum.IsDefined(quality) && !int.TryParse(text, out _) ? quality : null;
}
