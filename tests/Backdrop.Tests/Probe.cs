/*
 * Reads media files back for assertions by running ffprobe and ffmpeg as child processes. Text
 * answers come through Run, raw frames and samples through RunBinary; both wait for the program to
 * exit and throw with its stderr when the exit code is not zero. A single frame travels through a
 * temporary PNG into a Texture, which At can then sample. No state is kept between calls, so
 * asking twice decodes twice.
 */
using System.Diagnostics;
using System.Text.Json;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests;

/// <summary>What ffprobe says of a file, and single frames pulled out of it.</summary>
static class Probe
{
    /// <summary>
    /// Width and Height are 0 for a stream that has none, such as sound; FrameRate stays ffprobe's
    /// fraction text, for example 30/1.
    /// </summary>
    public sealed record Stream(string Codec, int Width, int Height, string FrameRate, double Duration);

    public static List<Stream> Streams(string path)
    {
        var json = Run("ffprobe", "-v", "error", "-show_streams", "-of", "json", path);
        return JsonDocument.Parse(json).RootElement.GetProperty("streams").EnumerateArray().Select(stream => new Stream(
            stream.GetProperty("codec_name").GetString()!,
            stream.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            stream.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            stream.GetProperty("r_frame_rate").GetString()!,
            double.Parse(stream.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>The frame shown at <paramref name="seconds"/>, as a texture with CPU pixels.</summary>
    public static Texture Frame(string path, double seconds)
    {
        var png = Path.Combine(Path.GetTempPath(), $"frame-{Guid.NewGuid():N}.png");
        // The invariant culture keeps the decimal point a point in any locale, which ffmpeg needs
        // to read the time.
        Run("ffmpeg", "-v", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1", png);
        try { return new RaylibImageCodec().Load(png, 8192)!; }
        finally { File.Delete(png); }
    }

    /// <summary>The colour at (u, v) of a texture, as fractions with (0, 0) bottom-left.</summary>
    public static Color At(Texture texture, float u, float v)
    {
        // At u = 1 the product equals the width, one past the last column, hence the clamp: in a
        // texture 160 wide, 0.5 reads column 80 and 1 reads column 159.
        var x = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
        // Rows are stored top first, so v is flipped: 0 gives the last row.
        var y = Math.Clamp((int)((1 - v) * texture.Height), 0, texture.Height - 1);
        var pixels = texture.GetPixels();
        var i = (y * texture.Width + x) * texture.BytesPerPixel;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>Every frame of the video stream decoded by ffmpeg (after <paramref name="filter"/>, when given) and scaled to <paramref name="width"/> × <paramref name="height"/>, as RGB rows top first.</summary>
    public static List<byte[]> RgbFrames(string path, int width, int height, string? filter = null)
    {
        var scale = $"scale={width}:{height}:flags=area";
        // The caller's filter runs before the scaling, so it works in the source's own pixel
        // coordinates.
        var raw = RunBinary("ffmpeg", "-v", "error", "-i", path, "-map", "0:v:0", "-vf", filter is null ? scale : filter + "," + scale, "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");
        // Three bytes a pixel: a 160 × 90 frame takes 43200, and the output's length divided by
        // that gives the frame count.
        var size = width * height * 3;
        return Enumerable.Range(0, raw.Length / size).Select(i => raw.AsSpan(i * size, size).ToArray()).ToList();
    }

    /// <summary>The first sound stream decoded by ffmpeg to mono floats at <paramref name="sampleRate"/>.</summary>
    public static float[] MonoSamples(string path, int sampleRate = 48000)
    {
        var raw = RunBinary("ffmpeg", "-v", "error", "-i", path, "-map", "0:a:0", "-ac", "1", "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1");
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(raw).ToArray();
    }

    static byte[] RunBinary(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // stderr is drained in the background while stdout is copied; reading one after the other
        // could leave the program blocked on a full pipe, with neither side finishing.
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors.Result}");
        return output.ToArray();
    }

    static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // As in RunBinary, one pipe is read in the background so that neither can fill up and
        // block the program.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
        return output.Result;
    }
}
