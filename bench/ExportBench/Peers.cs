using System.Globalization;
using Backdrop.Platform.Ffmpeg;

/// <summary>
/// The two ffmpeg runs the export is measured against, with the recorder's own settings: libx264 at its preset
/// and 10 Mb/s with a key frame every 2 s, AAC at 96 kb/s, 30 fps.
/// </summary>
static class Peers
{
    /// <summary>
    /// The export's composite by the ffmpeg CLI: the picture scaled to fill the frame, the foreground scaled to it,
    /// keyed with <c>chromakey</c> and laid over it. The editor's two stickers are left out.
    /// </summary>
    public static Timing Composite(string picture, string foreground, int width, int height, int seconds, string output)
    {
        var size = $"{width}:{height}";
        return Tools.Time(FfmpegTools.FromEnvironment().Ffmpeg,
        [
            .. Tools.Quiet, "-loop", "1", "-framerate", "30", "-i", FfmpegTools.InputUrl(picture), "-i", FfmpegTools.InputUrl(foreground),
            "-filter_complex",
            $"[0:v]scale={size}:force_original_aspect_ratio=increase,crop={size},setsar=1[bg];" +
            $"[1:v]scale={size},chromakey=0x00B140:0.1:0.22[fg];[bg][fg]overlay=shortest=1,format=yuv420p[v]",
            "-map", "[v]", "-map", "1:a", .. Encoding(width, height), "-t", seconds.ToString(CultureInfo.InvariantCulture), "-f", "mp4", FfmpegTools.InputUrl(output),
        ]);
    }

    /// <summary>
    /// The limit: ffmpeg decoding the foreground and encoding it at the frame size with the same settings, and
    /// nothing composited. No export that decodes and encodes these files can be faster.
    /// </summary>
    public static Timing DecodeAndEncode(string foreground, int width, int height, string output) =>
        Tools.Time(FfmpegTools.FromEnvironment().Ffmpeg,
        [
            .. Tools.Quiet, "-i", FfmpegTools.InputUrl(foreground), "-vf", $"scale={width}:{height},format=yuv420p",
            .. Encoding(width, height), "-f", "mp4", FfmpegTools.InputUrl(output),
        ]);

    /// <summary>The recorder's rule: superfast up to about 1440p at 30 fps, ultrafast above.</summary>
    public static string Preset(int width, int height) => (long)width * height > 2560L * 1440 ? "ultrafast" : "superfast";

    static List<string> Encoding(int width, int height) =>
    [
        "-c:v", "libx264", "-preset", Preset(width, height), "-b:v", "10000000", "-maxrate", "10000000", "-bufsize", "20000000",
        "-g", "60", "-r", "30", "-c:a", "aac", "-b:a", "96000",
    ];
}
