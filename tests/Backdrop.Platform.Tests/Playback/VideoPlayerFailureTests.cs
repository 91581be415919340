using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Playback;

public class VideoPlayerFailureTests
{
    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("notes.mp4", "is not a video that can be played")]
    [InlineData("picture.png", "is a still picture, not a video")]
    [InlineData("truncated.mp4", "damaged or incomplete")]
    [InlineData(null, "There is no video to play")]
    public void A_bad_video_is_logged_and_reported_once_and_the_frame_loop_goes_on(string? clip, string expected)
    {
        var rig = new PlayerRig();
        var reports = new List<string>();
        rig.Player.ErrorReceived += (_, message) => reports.Add(message);

        if (clip is not null) rig.Player.Url = TestClips.Named(clip);
        rig.Player.Play();
        Assert.True(rig.StepUntil(() => reports.Count > 0));
        rig.Step(times: 5);

        Assert.Contains(expected, Assert.Single(reports));
        Assert.False(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);
        Assert.Contains(rig.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(expected) && l.Line.Contains("'player'"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("stop")]
    [InlineData("new video")]
    public void Letting_go_of_a_playing_video_leaves_no_ffmpeg_behind(string how)
    {
        var source = new AudioSource { Mixer = new AudioMixer() };
        var rig = new PlayerRig(p => p.TargetAudioSource = source);
        rig.Object.AddComponent(source);
        rig.Prepare(TestClips.Indexed);
        rig.Player.Play();
        rig.Step();
        Assert.True(Eventually.True(() => rig.Player.VideoDecoder!.ProcessId is not null && rig.Player.AudioDecoder!.ProcessId is not null));
        int[] processes = [rig.Player.VideoDecoder!.ProcessId!.Value, rig.Player.AudioDecoder!.ProcessId!.Value];

        switch (how)
        {
            case "destroy": rig.Object.Destroy(); break;
            case "disable": rig.Player.Enabled = false; break;
            case "stop": rig.Player.Stop(); break;
            default: rig.Player.Url = TestClips.Silent; break;
        }
        rig.Step();

        Assert.All(processes, pid => Assert.True(FfmpegProcessTests.IsGone(pid), $"ffmpeg {pid} still runs after '{how}'"));
        Assert.Null(rig.Player.VideoDecoder);
    }

    [Fact]
    public void A_video_still_opening_when_its_player_is_destroyed_leaves_no_ffmpeg_behind_with_no_frame_run_after()
    {
        // A copy under a name of its own, so the ffmpeg children reading it can be told from every other test's.
        var folder = Directory.CreateTempSubdirectory("backdrop-opening-").FullName;
        var clip = Path.Combine(folder, "opening.mp4");
        File.Copy(TestClips.Indexed, clip);
        var rig = new PlayerRig();

        rig.Player.Url = clip;
        rig.Player.Prepare();
        Assert.True(Eventually.True(() => DecodersOf(clip).Any()), "no decoder started on the clip");
        rig.Engine.Shutdown();

        Assert.True(Eventually.True(() => !DecodersOf(clip).Any()), "a decoder of the clip still runs after its player is gone");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The ffmpeg children decoding pictures from <paramref name="path"/>, found by their command lines.</summary>
    static IEnumerable<string> DecodersOf(string path) =>
        Directory.EnumerateDirectories("/proc").Select(dir => Path.Combine(dir, "cmdline")).Where(cmdline =>
        {
            try
            {
                var command = File.ReadAllText(cmdline);
                return command.Contains(path, StringComparison.Ordinal) && command.Contains("rawvideo", StringComparison.Ordinal);
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        });
}
