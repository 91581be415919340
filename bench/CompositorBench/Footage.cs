using Backdrop.Platform.Ffmpeg;

/// <summary>
/// 1080p foreground frames as the export meets them: drawn by the ffmpeg CLI on the editor's key green (0, 177, 64),
/// a test picture for the subject and a strip of black and white squares along the top (as the export bench's
/// foreground has), encoded with libx264 as that bench's file is and decoded again, so the screen carries the
/// encoder's faint noise and the subject's edges its blur.
/// </summary>
static class Footage
{
    public const int Width = 1920, Height = 1080;

    /// <summary>The frame's straight RGBA pixels with a <paramref name="subjectWidth"/> × <paramref name="subjectHeight"/> subject at (200, 220).</summary>
    public static byte[] Frame(int subjectWidth, int subjectHeight)
    {
        var ffmpeg = FfmpegTools.FromEnvironment().Ffmpeg;
        var path = Path.Combine(Path.GetTempPath(), $"compositor-bench-{Environment.ProcessId}-{subjectWidth}x{subjectHeight}.mp4");
        try
        {
            var squares = string.Concat(Enumerable.Range(0, 12).Where(bit => bit % 3 != 1).Select(bit => $",drawbox=x={706 + 56 * bit}:y=46:w=44:h=44:color=white:t=fill"));
            Run(ffmpeg, ["-f", "lavfi", "-i", $"color=c=0x00B140:s={Width}x{Height}:r=30:d=1", "-f", "lavfi", "-i", $"testsrc2=s={subjectWidth}x{subjectHeight}:r=30:d=1",
                "-filter_complex", $"[0:v][1:v]overlay=x=200:y=220:shortest=1,drawbox=x=700:y=40:w=672:h=56:color=black:t=fill{squares},format=yuv420p",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", FfmpegTools.InputUrl(path)]);
            return Run(ffmpeg, ["-i", FfmpegTools.InputUrl(path), "-vf", "select=eq(n\\,15)", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    static byte[] Run(string program, List<string> arguments)
    {
        using var process = FfmpegProcess.Start(program, ["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. arguments]);
        using var output = new MemoryStream();
        process.Output.CopyTo(output);
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)) || process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {process.ErrorSummary}");
        return output.ToArray();
    }
}
