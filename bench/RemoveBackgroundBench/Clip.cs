/*
 * Makes an H.264 test clip and turns a clip back into raw frames, running ffmpeg as a child
 * process for both. Make writes person.mp4 and returns its path, which goes to Decode with the
 * same width and height. Decode cuts the byte stream by that size alone, so any other size would
 * misalign the frames.
 */
using System.Diagnostics;
using Backdrop.TestSupport;

/// <summary>The bench's foreground: a photograph of a person made into a clip, and its frames decoded up front.</summary>
static class Clip
{
    public static string Make(string folder, int width, int height, double seconds)
    {
        var path = Path.Combine(folder, "person.mp4");
        // -loop 1 repeats the still photograph without end, and the -t below cuts it to length.
        string[] input = RealMattingNetwork.PersonPhoto is { } photo ? ["-loop", "1", "-i", photo] : ["-f", "lavfi", "-i", $"testsrc2=s={width}x{height}:r=30"];
        Ffmpeg([.. input, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-r", "30", "-vf", $"scale={width}:{height}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-y", path]);
        return path;
    }

    /// <summary>Every frame as RGBA, as the editor's decoder hands them over.</summary>
    public static List<byte[]> Decode(string path, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true };
        foreach (var argument in (string[])["-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]) start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        var frames = new List<byte[]>();
        while (true)
        {
            var frame = new byte[width * height * 4];
            // A pipe may return fewer bytes than asked, so reads repeat until the frame is full
            // (1280 × 720 × 4 = 3,686,400 bytes) or the stream ends with 0.
            var read = 0;
            while (read < frame.Length && ffmpeg.StandardOutput.BaseStream.Read(frame, read, frame.Length - read) is var got and > 0) read += got;
            if (read < frame.Length) break;
            frames.Add(frame);
        }
        ffmpeg.WaitForExit();
        return frames;
    }

    static void Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in (string[])["-v", "error", .. arguments]) start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        // Read before waiting: ffmpeg would block on a full error pipe and never exit.
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
