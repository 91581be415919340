using System.Globalization;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// The ffmpeg command lines of a recording. Every file ffmpeg reads or writes is passed through
/// <see cref="FfmpegTools.InputUrl"/> as an absolute "file:" URL: a name starting with '-' would otherwise be read as
/// an option and one containing ':' as a protocol, and the argument list keeps any shell from splitting it.
/// </summary>
internal static class EncoderArguments
{
    /// <summary>Above about 1440p at 30 fps, superfast no longer keeps up on an 8-core machine while the app renders; ultrafast does.</summary>
    const long SuperfastPixelRateLimit = 2560L * 1440 * 30;

    static readonly string[] Quiet = ["-hide_banner", "-nostats", "-loglevel", "error", "-y"];

    public static string Preset(EncoderSettings settings) =>
        (long)settings.Width * settings.Height * settings.FrameRate > SuperfastPixelRateLimit ? "ultrafast" : "superfast";

    /// <summary>Raw YUV 4:2:0 frames on standard input, one per grid slot, encoded into a video-only file.</summary>
    public static List<string> Video(EncoderSettings format, string videoPath)
    {
        var bitRate = format.VideoBitRate.ToString(CultureInfo.InvariantCulture);
        var size = $"{format.Width}x{format.Height}";
        return
        [
            .. Quiet,
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-video_size", size, "-framerate", Number(format.FrameRate), "-i", "pipe:0",
            // An average rate without a VBV cap: x264's VBV plans each frame from the sizes other frame threads have
            // reached so far, so with one the same frames encode to a different file whenever the machine is busy.
            "-c:v", "libx264", "-preset", Preset(format), "-pix_fmt", "yuv420p", "-b:v", bitRate,
            "-g", format.KeyFrameDistance.ToString(CultureInfo.InvariantCulture),
            // Says how the frames were converted, so players turn them back into the same colours.
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
            "-an", "-f", "mp4", FfmpegTools.InputUrl(videoPath),
        ];
    }

    /// <summary>Raw f32le sound on standard input encoded to AAC in a sound-only MP4 file, which the mux copies.</summary>
    public static List<string> Audio(EncoderSettings format, string audioPath) =>
    [
        .. Quiet, .. RawSound(format), "-i", "pipe:0", .. Aac(format), "-f", "mp4", FfmpegTools.InputUrl(audioPath),
    ];

    /// <summary>
    /// The encoded video copied as it is beside the sound: copied too when <paramref name="audioEncoded"/> (it was
    /// encoded while recording), else the raw sound encoded to AAC here; with the index at the front.
    /// </summary>
    public static List<string> Mux(EncoderSettings format, string videoPath, string? audioPath, bool audioEncoded, string outputPath)
    {
        List<string> arguments = [.. Quiet, "-i", FfmpegTools.InputUrl(videoPath)];
        if (audioPath is not null) arguments.AddRange([.. audioEncoded ? [] : RawSound(format), "-i", FfmpegTools.InputUrl(audioPath)]);
        arguments.AddRange(["-map", "0:v:0", "-c:v", "copy"]);
        if (audioPath is not null) arguments.AddRange(["-map", "1:a:0", .. audioEncoded ? ["-c:a", "copy"] : Aac(format)]);
        arguments.AddRange(["-movflags", "+faststart", "-f", "mp4", FfmpegTools.InputUrl(outputPath)]);
        return arguments;
    }

    static string[] RawSound(EncoderSettings format) => ["-f", "f32le", "-ar", Number(format.SampleRate), "-ac", Number(format.ChannelCount)];

    static string[] Aac(EncoderSettings format) => ["-c:a", "aac", "-b:a", Number(format.AudioBitRate)];

    static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
