using System.Diagnostics;
using Backdrop.Platform.Rendering;
using Backdrop.Tests.Keying;

/// <summary>The bench's ffmpeg runs: raw frames in on stdin, raw frames out on stdout.</summary>
static class Ffmpeg
{
    static readonly string[] Quiet = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y"];

    /// <summary>
    /// Encodes RGBA frames to H.264 4:2:0 at 30 fps, as a camera records: x264 at a high quality, BT.601 as ffmpeg
    /// converts by default. x264's output depends on its thread count, so that is fixed and runs repeat.
    /// </summary>
    public static void Encode(IEnumerable<byte[]> frames, int width, int height, string path)
    {
        string[] arguments = [.. Quiet, "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", "30", "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "medium", "-crf", "18", "-pix_fmt", "yuv420p", "-threads", "8", "file:" + path];
        using var process = Start(arguments, redirectInput: true);
        var errors = process.StandardError.ReadToEndAsync();
        using (var input = process.StandardInput.BaseStream)
            foreach (var frame in frames) input.Write(frame);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not encode the fixture: " + errors.Result);
    }

    /// <summary>Decodes a video to RGBA frames the way the app's decoder asks ffmpeg for them.</summary>
    public static List<byte[]> DecodeRgba(string path, int width, int height) =>
        ReadFrames(["-i", "file:" + path, "-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"], width * height * 4);

    /// <summary>Runs a filter graph over the video and a flat colour and reads its RGB24 output frames.</summary>
    public static List<byte[]> Composite(string path, int width, int height, string background, string graph) =>
        ReadFrames(["-i", "file:" + path, "-f", "lavfi", "-i", $"color=c={background}:s={width}x{height}:r=30", "-filter_complex", graph,
            "-map", "[out]", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"], width * height * 3);

    /// <summary>The screen's true mean colour, which the peer is given: the backdrop as drawn, over the pixels the subject leaves bare, in every frame.</summary>
    public static Color ScreenMean(List<SceneFrame> truth)
    {
        double r = 0, g = 0, b = 0;
        long count = 0;
        foreach (var frame in truth)
            for (var i = 0; i < frame.Width * frame.Height; i++)
            {
                if (frame.Alpha[i] > 0) continue;
                (r, g, b, count) = (r + frame.Backdrop[i * 3], g + frame.Backdrop[i * 3 + 1], b + frame.Backdrop[i * 3 + 2], count + 1);
            }
        return new Color((float)(r / count / 255), (float)(g / count / 255), (float)(b / count / 255));
    }

    static List<byte[]> ReadFrames(string[] arguments, int frameSize)
    {
        using var process = Start([.. Quiet, .. arguments], redirectInput: false);
        var errors = process.StandardError.ReadToEndAsync();
        var frames = new List<byte[]>();
        var output = process.StandardOutput.BaseStream;
        while (true)
        {
            var frame = new byte[frameSize];
            var read = 0;
            while (read < frameSize && output.Read(frame, read, frameSize - read) is var n and > 0) read += n;
            if (read < frameSize) break;
            frames.Add(frame);
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
        return frames;
    }

    static Process Start(string[] arguments, bool redirectInput)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = !redirectInput, RedirectStandardInput = redirectInput };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
