using Backdrop.Platform.Media;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Device;

/// <summary>A still of a video for its thumbnail, taken with ffmpeg a little way in, since many clips open on a black frame.</summary>
static class MediaBrowserVideoFrames
{
    /// <summary>The still, at most <paramref name="maxSize"/> on its longer side, and the clip's length; the still is null when ffmpeg cannot decode the file.</summary>
    public static (Texture? Still, double Duration) Grab(string path, int maxSize, CancellationToken cancel)
    {
        var info = MediaProbe.Probe(path);
        cancel.ThrowIfCancellationRequested();
        var scale = Math.Min(1.0, (double)maxSize / Math.Max(info.Width, info.Height));
        var width = Math.Max(2, (int)(info.Width * scale) & ~1);
        var height = Math.Max(2, (int)(info.Height * scale) & ~1);
        var at = Math.Min(1.0, info.Duration / 4);
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", "file",
            "-ss", at.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "-i", FfmpegTools.InputUrl(path),
            "-frames:v", "1", "-an", "-vf", $"scale={width}:{height}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        using var process = FfmpegProcess.Start(FfmpegTools.Default.Ffmpeg, arguments);
        using var stop = cancel.Register(process.Kill);
        var pixels = new byte[width * height * 4];
        var read = process.Output.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false);
        cancel.ThrowIfCancellationRequested();
        return (read == pixels.Length ? Texture.FromPixels(width, height, pixels) : null, info.Duration);
    }
}
