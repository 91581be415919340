using System.Text.Json;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>The ffmpeg side of a camera: its picture size, and the command that decodes it (or a file looped in its place) to RGBA.</summary>
public static class CameraFeed
{
    /// <summary>
    /// A file goes through <see cref="FfmpegTools.InputUrl"/> like every user path. The device is our own constant:
    /// v4l2 opens it by its plain path, which a "file:" prefix would break.
    /// </summary>
    public static List<string> Arguments(string? file, string device)
    {
        List<string> input = file is null
            ? ["-f", "v4l2", "-i", device]
            : ["-stream_loop", "-1", "-re", "-i", FfmpegTools.InputUrl(file)];
        return ["-hide_banner", "-nostdin", "-loglevel", "error", .. input, "-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"];
    }

    /// <summary>The picture size of the file, or of the device when there is no file; throws <see cref="MediaException"/> when neither opens.</summary>
    public static (int Width, int Height) ProbeSize(FfmpegTools tools, string? file, string device)
    {
        if (file is not null)
        {
            var info = MediaProbe.Probe(file, tools);
            return (info.Width, info.Height);
        }
        if (!File.Exists(device)) throw new MediaException($"there is no camera at {device}.");
        using var process = FfmpegProcess.Start(tools.Ffprobe,
            ["-v", "error", "-f", "v4l2", "-show_streams", "-select_streams", "v:0", "-of", "json", device]);
        var json = new StreamReader(process.Output).ReadToEnd();
        if (!process.WaitForExit(MediaProbe.DefaultTimeout) || process.ExitCode != 0)
            throw new MediaException($"the camera could not be opened ({process.ErrorSummary}).");
        var stream = JsonDocument.Parse(json).RootElement.GetProperty("streams")[0];
        return (stream.GetProperty("width").GetInt32(), stream.GetProperty("height").GetInt32());
    }
}
