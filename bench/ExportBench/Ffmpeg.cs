using System.Text.Json;
using Backdrop.Platform.Ffmpeg;

/// <summary>The ffmpeg and ffprobe runs of the bench: making the foreground, the peer's composite, reading a file's streams.</summary>
static class Ffmpeg
{
    static readonly string[] Quiet = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y"];

    /// <summary>A moving test picture on the editor's key green (0, 177, 64) with a tone, like a subject shot on green.</summary>
    public static string MakeForeground(string folder, int seconds)
    {
        var path = Path.Combine(folder, $"foreground-{seconds}s.mp4");
        Run(FfmpegTools.FromEnvironment().Ffmpeg,
        [
            .. Quiet, "-f", "lavfi", "-i", $"color=c=0x00B140:s=1280x720:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"testsrc2=s=360x480:r=30:d={seconds}", "-f", "lavfi", "-i", $"sine=f=330:d={seconds}:sample_rate=48000",
            "-filter_complex", "[0:v][1:v]overlay=x='460+300*sin(t)':y=120:shortest=1,format=yuv420p[v]",
            "-map", "[v]", "-map", "2:a", "-c:v", "libx264", "-preset", "veryfast", "-c:a", "aac", "-shortest", FfmpegTools.InputUrl(path),
        ]);
        return path;
    }

    /// <summary>
    /// The export's composite by the ffmpeg CLI: the picture filling the frame, the foreground keyed and laid over
    /// it, encoded with the recorder's x264 settings and its sound. The editor's two stickers are left out.
    /// </summary>
    public static void Composite(string picture, string foreground, int width, int height, int seconds, string output)
    {
        var size = $"{width}:{height}";
        Run(FfmpegTools.FromEnvironment().Ffmpeg,
        [
            .. Quiet, "-loop", "1", "-framerate", "30", "-i", FfmpegTools.InputUrl(picture), "-i", FfmpegTools.InputUrl(foreground),
            "-filter_complex",
            $"[0:v]scale={size}:force_original_aspect_ratio=increase,crop={size},setsar=1[bg];" +
            $"[1:v]scale={size},chromakey=0x00B140:0.1:0.22[fg];[bg][fg]overlay=shortest=1,format=yuv420p[v]",
            "-map", "[v]", "-map", "1:a", "-c:v", "libx264", "-preset", Preset(width, height), "-b:v", "10000000", "-maxrate", "10000000",
            "-bufsize", "20000000", "-g", "60", "-c:a", "aac", "-b:a", "96000", "-r", "30", "-t", seconds.ToString(), "-f", "mp4", FfmpegTools.InputUrl(output),
        ]);
    }

    /// <summary>The recorder's rule: superfast up to about 1440p at 30 fps, ultrafast above.</summary>
    public static string Preset(int width, int height) => (long)width * height > 2560L * 1440 ? "ultrafast" : "superfast";

    /// <summary>Codec, size and decoded frame count of the video stream, the audio codec, and the duration.</summary>
    public static FileFacts Probe(string path)
    {
        var json = Run(FfmpegTools.FromEnvironment().Ffprobe,
        [
            "-v", "error", "-count_frames", "-show_entries", "stream=codec_type,codec_name,width,height,nb_read_frames:format=duration",
            "-of", "json", FfmpegTools.InputUrl(path),
        ]);
        using var document = JsonDocument.Parse(json);
        var streams = document.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = streams.First(stream => stream.GetProperty("codec_type").GetString() == "video");
        var audio = streams.FirstOrDefault(stream => stream.GetProperty("codec_type").GetString() == "audio");
        return new FileFacts(video.GetProperty("codec_name").GetString()!, video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(),
            int.Parse(video.GetProperty("nb_read_frames").GetString()!), audio.ValueKind == JsonValueKind.Undefined ? "none" : audio.GetProperty("codec_name").GetString()!,
            double.Parse(document.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    static string Run(string program, List<string> arguments)
    {
        using var process = FfmpegProcess.Start(program, arguments);
        var output = new StreamReader(process.Output).ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)) || process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {process.ErrorSummary}");
        return output;
    }
}

readonly record struct FileFacts(string VideoCodec, int Width, int Height, int Frames, string AudioCodec, double Duration)
{
    public override string ToString() => $"{VideoCodec} {Width}×{Height} + {AudioCodec}, {Frames} frames, {Duration:0.000} s";
}
