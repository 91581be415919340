/*
 * Turns a finished recording into values a test can assert on: stream facts from ffprobe, and
 * samples and pixels that ffmpeg decodes to raw bytes. Run starts either tool and returns its
 * complete output, and the readers cut those bytes up by fixed sizes, so the sizes passed in must
 * be those of the file. Rms and Frequency then measure a stretch of decoded sound.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Recording;

/// <summary>Reads a written recording back through the real ffprobe and ffmpeg.</summary>
static class Mp4RecorderProbe
{
    public const int SampleRate = 48000;

    public sealed record Stream(string CodecType, string CodecName, int Width, int Height, string FrameRate, int Frames, int Channels);

    public sealed record Summary(double Duration, Stream Video, Stream Audio);

    public static Summary Probe(string path)
    {
        // With -count_frames ffprobe decodes the streams to count frames, so the figure does not
        // rest on what the container claims.
        var json = JsonDocument.Parse(Run(FfmpegTools.FromEnvironment().Ffprobe,
            ["-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", FfmpegTools.InputUrl(path)]));
        var streams = json.RootElement.GetProperty("streams").EnumerateArray().Select(ReadStream).ToList();
        var duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // Single makes the probe fail unless the file holds exactly one video and one audio
        // stream.
        return new Summary(duration, streams.Single(s => s.CodecType == "video"), streams.Single(s => s.CodecType == "audio"));
    }

    /// <summary>The first channel of the sound at <see cref="SampleRate"/>, unmixed so its level is the one committed.</summary>
    public static float[] FirstChannel(string path)
    {
        // The pan filter keeps channel 0 alone; a plain downmix would blend the channels and could
        // change the level. The f32le bytes are then reinterpreted in place, which needs a
        // little-endian machine.
        var bytes = Run(FfmpegTools.FromEnvironment().Ffmpeg,
            ["-v", "error", "-i", FfmpegTools.InputUrl(path), "-map", "0:a", "-af", "pan=mono|c0=c0", "-ar", $"{SampleRate}", "-f", "f32le", "pipe:1"]);
        return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    /// <summary>The colour of pixel (<paramref name="x"/>, <paramref name="y"/>), rows counted from the top, in every frame.</summary>
    public static (byte R, byte G, byte B)[] ColoursAt(string path, int width, int height, int x, int y)
    {
        var bytes = Run(FfmpegTools.FromEnvironment().Ffmpeg,
            ["-v", "error", "-i", FfmpegTools.InputUrl(path), "-map", "0:v", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"]);
        // Each pixel takes three bytes, so a 160×90 frame is 43200 and pixel (80, 20) starts at
        // 9840. Integer division ignores an incomplete last frame. A recording made at 161×91 has
        // to be read as 162×92, or the offsets drift.
        var size = width * height * 3;
        var offset = (y * width + x) * 3;
        return Enumerable.Range(0, bytes.Length / size)
            .Select(i => i * size + offset)
            .Select(at => (bytes[at], bytes[at + 1], bytes[at + 2]))
            .ToArray();
    }

    /// <summary>The red level at the centre of every frame: the brightness of the grey frames these tests paint.</summary>
    public static int[] CentreLevels(string path, int width, int height) =>
        ColoursAt(path, width, height, width / 2, height / 2).Select(colour => (int)colour.R).ToArray();

    public static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        // Silence of no length counts as level 0 instead of the NaN that 0 / 0 would give.
        return samples.IsEmpty ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Frequency of a steady tone from its rising zero crossings.</summary>
    public static double Frequency(ReadOnlySpan<float> samples)
    {
        // Only rising crossings count, one per cycle: 220 of them in 24000 samples make 440 Hz.
        // Over half a second, one crossing more or less moves the result by 2 Hz.
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        return crossings * (double)SampleRate / samples.Length;
    }

    /// <summary>
    /// Sound streams have no width or height and video streams no channels, so absent fields become
    /// 0. ffprobe writes the frame count as a string, hence the parse.
    /// </summary>
    static Stream ReadStream(JsonElement s) => new(
        s.GetProperty("codec_type").GetString()!,
        s.GetProperty("codec_name").GetString()!,
        s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
        s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
        s.GetProperty("avg_frame_rate").GetString()!,
        s.TryGetProperty("nb_read_frames", out var n) ? int.Parse(n.GetString()!, CultureInfo.InvariantCulture) : 0,
        s.TryGetProperty("channels", out var c) ? c.GetInt32() : 0);

    static byte[] Run(string program, string[] arguments)
    {
        using var process = FfmpegProcess.Start(program, arguments);
        using var output = new MemoryStream();
        // The output is drained before waiting for the exit; the other way round, a child with a
        // full pipe would block and never end.
        process.Output.CopyTo(output);
        process.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(program)} failed: {process.ErrorText}");
        return output.ToArray();
    }
}
