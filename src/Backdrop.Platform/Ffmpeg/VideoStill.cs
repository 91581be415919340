using System.Globalization;
using System.Text.Json;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// A still of a video for a thumbnail and the video's length, from ffprobe and ffmpeg. Both children are
/// killed when the cancellation comes, so closing the browser never leaves one reading a slow or endless file.
/// </summary>
public static class VideoStill
{
    public const int StillWidth = 256;
    public const int StillHeight = 160;

    /// <summary>
    /// A frame a little way in (many clips open on black): its middle cropped to fill the still, or with
    /// <paramref name="whole"/> all of it at its own shape, the rest of the still left transparent; null when ffmpeg
    /// cannot decode it.
    /// </summary>
    public static (Texture? Still, double? Duration) Grab(FfmpegTools tools, string path, CancellationToken cancel, bool whole = false)
    {
        var fit = whole
            ? $"scale={StillWidth}:{StillHeight}:force_original_aspect_ratio=decrease,format=rgba,pad={StillWidth}:{StillHeight}:(ow-iw)/2:(oh-ih)/2:color=black@0"
            : $"scale={StillWidth}:{StillHeight}:force_original_aspect_ratio=increase,crop={StillWidth}:{StillHeight}";
        var duration = Duration(tools, path, cancel);
        var at = duration is > 0 ? Math.Min(1.0, duration.Value / 4) : 0;
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", "file",
            "-ss", at.ToString("0.###", CultureInfo.InvariantCulture), "-i", FfmpegTools.InputUrl(path), "-frames:v", "1", "-an",
            "-vf", fit,
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        using var process = FfmpegProcess.Start(tools.Ffmpeg, arguments);
        using var stop = cancel.Register(process.Kill);
        var pixels = new byte[StillWidth * StillHeight * 4];
        var read = process.Output.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false);
        cancel.ThrowIfCancellationRequested();
        return (read == pixels.Length ? Texture.FromPixels(StillWidth, StillHeight, pixels) : null, duration);
    }

    /// <summary>The container's length in seconds from ffprobe's JSON, or null when it reports none.</summary>
    static double? Duration(FfmpegTools tools, string path, CancellationToken cancel)
    {
        string[] arguments =
        [
            "-hide_banner", "-v", "error", "-protocol_whitelist", "file",
            "-show_entries", "format=duration", "-print_format", "json", FfmpegTools.InputUrl(path),
        ];
        using var process = FfmpegProcess.Start(tools.Ffprobe, arguments);
        using var stop = cancel.Register(process.Kill);
        using var reader = new StreamReader(process.Output);
        var json = reader.ReadToEnd();
        cancel.ThrowIfCancellationRequested();
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var value)
                && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
