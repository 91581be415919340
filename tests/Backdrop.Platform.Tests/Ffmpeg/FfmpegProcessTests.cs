/*
 * Verifies that ffmpeg children are ended and reaped when their owner is disposed or restarted.
 * Process ids are noted while the children live and looked up in the system's process list
 * afterwards.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class FfmpegProcessTests
{
    /// <summary>Gone means reaped as well as ended: a zombie still has its /proc entry.</summary>
    internal static bool IsGone(int pid) =>
        OperatingSystem.IsLinux() ? !Directory.Exists($"/proc/{pid}") : !System.Diagnostics.Process.GetProcesses().Any(p => p.Id == pid);

    [Fact]
    public void Disposing_ends_and_reaps_a_child_that_would_run_forever()
    {
        // The generated source has no duration and the output is discarded, so this child never
        // finishes by itself.
        var process = FfmpegProcess.Start(FfmpegTools.FromEnvironment().Ffmpeg, ["-nostdin", "-f", "lavfi", "-i", "testsrc2=s=64x48", "-f", "null", "-"]);
        var pid = process.Id;
        // Still running after 200 ms, so its end below is the work of Dispose.
        Assert.False(process.WaitForExit(TimeSpan.FromMilliseconds(200)));

        process.Dispose();

        Assert.True(IsGone(pid));
    }

    [Theory]
    [InlineData("video")]
    [InlineData("audio")]
    public void A_decoder_leaves_no_ffmpeg_behind_when_restarted_or_disposed(string kind)
    {
        var info = MediaProbe.Probe(TestClips.Indexed);
        using var video = new VideoDecoder(TestClips.Indexed, info);
        // Nobody reads, and the buffer holds just 4800 samples, so the decoder cannot take in the
        // whole clip before the restart.
        using var audio = new AudioDecoder(TestClips.Indexed, info, 48000, 2, bufferSeconds: 0.05);
        Action<double> start = kind == "video" ? video.Start : audio.Start;
        Func<int?> pid = () => kind == "video" ? video.ProcessId : audio.ProcessId;
        IDisposable decoder = kind == "video" ? video : audio;

        start(0);
        Assert.True(Eventually.True(() => pid() is not null));
        var first = pid()!.Value;
        start(0.5);
        // The id must differ from the first, as the old one may still be visible just after the
        // restart.
        Assert.True(Eventually.True(() => pid() is { } id && id != first));
        var second = pid()!.Value;
        // The using declaration disposes it again at the end, so Dispose has to tolerate a second
        // call.
        decoder.Dispose();

        Assert.True(IsGone(first));
        Assert.True(IsGone(second));
    }
}
