/*
 * Runs MediaProbe over the generated clips and compares size, length, rate and sound, then feeds
 * it paths that are no playable video and expects a MediaException with a telling message. The
 * last test uses a named pipe to make ffprobe block, so that the timeout has to end it.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class MediaProbeTests
{
    /// <summary>
    /// The rotated clip is stored 64 × 48 and shown turned by 90°, hence 48 × 64; a clip without
    /// sound reports zero for both rate and channels.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int> Clips => new()
    {
        { "indexed.mp4", 64, 48, true, 48000, 1 },
        { "silent.mp4", 160, 90, false, 0, 0 },
        { "rotated.mp4", 48, 64, true, 48000, 1 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Probe_gives_the_shown_size_length_rate_and_sound(string clip, int width, int height, bool hasAudio, int sampleRate, int channels)
    {
        var info = MediaProbe.Probe(TestClips.Named(clip));

        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(1.0, info.Duration, 0.05);
        Assert.Equal(TestClips.Rate, info.FrameRate, 1e-9);
        Assert.Equal(30, info.FrameCount);
        Assert.Equal((hasAudio, sampleRate, channels), (info.HasAudio, info.AudioSampleRate, info.AudioChannels));
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("", "is a folder, not a video file")]
    [InlineData("notes.mp4", "is not a video that can be played")]
    [InlineData("picture.png", "is a still picture, not a video")]
    [InlineData("picture.mp4", "is a still picture, not a video")]
    [InlineData("truncated.mp4", "damaged or incomplete (moov atom not found")]
    public void A_file_that_is_not_a_playable_video_gives_a_clear_error(string clip, string expected)
    {
        // The empty name stands for the clips' folder itself.
        var path = clip == "" ? TestClips.Folder : TestClips.Named(clip);

        var fault = Assert.Throws<MediaException>(() => MediaProbe.Probe(path));

        Assert.Contains(expected, fault.Message);
    }

    [Fact]
    public async Task A_hung_ffprobe_is_given_up_on()
    {
        // Opening a FIFO for reading blocks until someone opens it for writing, which nobody does
        // here.
        var fifo = Path.Combine(TestClips.Folder, "never-written.mp4");
        // Octal 600 is 384, read and write for the owner; mkfifo returns 0 on success.
        if (!File.Exists(fifo)) Assert.Equal(0, Mkfifo(fifo, Convert.ToInt32("600", 8)));

        var fault = await Assert.ThrowsAsync<MediaException>(() => MediaProbe.ProbeAsync(fifo, timeout: TimeSpan.FromSeconds(1)));

        Assert.Contains("gave no answer", fault.Message);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int Mkfifo(string path, int mode);
}
