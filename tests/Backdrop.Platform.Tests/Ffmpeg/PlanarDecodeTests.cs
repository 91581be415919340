using System.Diagnostics;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

/// <summary>
/// A plain 4:2:0 source comes through the pipe as it is stored and is turned into RGBA by the decoder: its frames
/// must show what ffmpeg's own RGBA of the same file shows, whichever matrix the stream names, and a source that is
/// not plain 4:2:0 keeps ffmpeg's conversion.
/// </summary>
public class PlanarDecodeTests
{
    public static TheoryData<string, string[], YuvMatrix?> Sources => new()
    {
        { "unnamed.mp4", ["-pix_fmt", "yuv420p"], YuvMatrix.Bt601 },
        { "bt709.mp4", ["-pix_fmt", "yuv420p", "-colorspace", "bt709"], YuvMatrix.Bt709 },
        { "smpte170m.mp4", ["-pix_fmt", "yuv420p", "-colorspace", "smpte170m"], YuvMatrix.Bt601 },
        { "full-range.mp4", ["-pix_fmt", "yuvj420p"], null },
        { "yuv444.mp4", ["-pix_fmt", "yuv444p"], null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Frames_match_ffmpegs_own_rgba(string name, string[] format, YuvMatrix? matrix)
    {
        var path = TestClips.Named("planar-" + name);
        TestClips.RunFfmpeg(["-f", "lavfi", "-i", "testsrc2=s=64x48:r=30:d=1", "-c:v", "libx264", "-qp", "0", .. format, path]);
        var info = MediaProbe.Probe(path);
        Assert.Equal(matrix, new VideoDecodeChain(info, info.Width, info.Height, CanToneMap: false).PlanarMatrix);

        using var decoder = new VideoDecoder(path, info);
        decoder.Start(0);
        Assert.True(decoder.Frames.WaitForFrame(Eventually.Cap), "no frame was decoded");
        Assert.True(decoder.Frames.TryTake(out var frame), decoder.Error);
        var reference = FfmpegRgba(path, frame.Pixels.Length);
        var worst = 0;
        long total = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            var difference = Math.Abs(reference[i] - frame.Pixels[i]);
            (worst, total) = (Math.Max(worst, difference), total + difference);
        }
        // ffmpeg rounds its own fixed point: a level or two apart at most, none on average.
        Assert.True(worst <= 3 && total < reference.Length / 2, $"worst {worst} levels apart, mean {total / (double)reference.Length:0.00}");
    }

    static byte[] FfmpegRgba(string path, int bytes)
    {
        var start = new ProcessStartInfo(FfmpegTools.FromEnvironment().Ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var pixels = new byte[bytes];
        process.StandardOutput.BaseStream.ReadExactly(pixels);
        process.WaitForExit();
        return pixels;
    }
}
