using System.Diagnostics;
using System.Text.Json;
using Backdrop.Platform.Ffmpeg;

/// <summary>Running ffmpeg, ffprobe and the app itself for the bench.</summary>
static class Tools
{
    public static readonly string[] Quiet = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y"];

    public static void Run(string program, List<string> arguments) => RunBinary(program, arguments);

    public static byte[] RunBinary(string program, List<string> arguments)
    {
        using var process = FfmpegProcess.Start(program, arguments);
        using var output = new MemoryStream();
        process.Output.CopyTo(output);
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)) || process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {process.ErrorSummary}");
        return output.ToArray();
    }

    /// <summary>Seconds the command took, start to end, run as a separate process the way a user runs it, and the CPU seconds it used.</summary>
    public static Timing Time(string program, List<string> arguments)
    {
        var (clock, cpu) = (Stopwatch.StartNew(), CpuClock.Seconds());
        Run(program, arguments);
        return new Timing(clock.Elapsed.TotalSeconds, CpuClock.Seconds() - cpu);
    }

    /// <summary>Size, frame count and duration of a file's video, and its sound's codec.</summary>
    public static string Describe(string path)
    {
        var json = Encoding(RunBinary(FfmpegTools.FromEnvironment().Ffprobe,
            ["-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height:format=duration", "-of", "json", FfmpegTools.InputUrl(path)]));
        using var document = JsonDocument.Parse(json);
        var streams = document.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
        var audio = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "audio");
        var duration = document.RootElement.GetProperty("format").GetProperty("duration").GetString();
        return $"{video.GetProperty("codec_name").GetString()} {video.GetProperty("width").GetInt32()}×{video.GetProperty("height").GetInt32()}"
            + $" + {(audio.ValueKind == JsonValueKind.Undefined ? "no sound" : audio.GetProperty("codec_name").GetString())}, {duration} s";
    }

    /// <summary>The built app beside the bench, started with <c>export</c> and these arguments; stdout and stderr are kept.</summary>
    public static Process StartApp(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "backdrop.dll"), "export", .. arguments]) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    static string Encoding(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);
}
