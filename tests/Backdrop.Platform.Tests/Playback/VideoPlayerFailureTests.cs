/*
 * Checks that VideoPlayer reports a bad video once and leaves no ffmpeg process running when it is
 * let go. PlayerRig steps the engine by hand, and waits poll because preparation and decoding run
 * in the background. Process ids or the ps listing show whether ffmpeg is gone, independently of
 * what the player says about itself.
 */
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

        // For the null case the Url stays unset, so Play itself has to report that there is
        // nothing to play.
        if (clip is not null) rig.Player.Url = TestClips.Named(clip);
        rig.Player.Play();
        Assert.True(rig.StepUntil(() => reports.Count > 0));
        // Further frames give a repeated report the chance to appear before Assert.Single counts
        // them.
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
        // Each decoder gets its process id only once its ffmpeg has started, so both must be
        // waited for before the values are read.
        Assert.True(Eventually.True(() => rig.Player.VideoDecoder!.ProcessId is not null && rig.Player.AudioDecoder!.ProcessId is not null));
        // The ids are taken now because the player drops its decoders when it lets go, and they
        // could not be read afterwards.
        int[] processes = [rig.Player.VideoDecoder!.ProcessId!.Value, rig.Player.AudioDecoder!.ProcessId!.Value];

        switch (how)
        {
            case "destroy": rig.Object.Destroy(); break;
            case "disable": rig.Player.Enabled = false; break;
            case "stop": rig.Player.Stop(); break;
            // Assigning another Url is enough to release the current video, without calling Stop.
            default: rig.Player.Url = TestClips.Silent; break;
        }
        rig.Step();

        Assert.All(processes, pid => Assert.True(FfmpegProcessTests.IsGone(pid), $"ffmpeg {pid} still runs after '{how}'"));
        Assert.Null(rig.Player.VideoDecoder);
    }

    /// <summary>
    /// A screen left, or the app quitting, while a video is still being prepared: the engine is not stepped again,
    /// so the preparation's answer never reaches the frame loop, and the player must let go of it by itself.
    /// </summary>
    [Fact]
    public void A_player_torn_down_while_preparing_in_an_engine_that_stops_leaves_no_ffmpeg_behind()
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-preparing").FullName;
        var clip = Path.Combine(folder, "preparing.mp4");
        // The copy has a path of its own, so ffmpeg processes that other tests run on the shared
        // clip are not counted.
        File.Copy(TestClips.Indexed, clip);
        try
        {
            var rig = new PlayerRig();
            rig.Player.Url = clip;
            rig.Player.Prepare();
            // Shutting down before ffmpeg has started would let the final check pass without
            // testing anything.
            Assert.True(Eventually.True(() => DecodersOf(clip) > 0), "the preparation started ffmpeg");

            rig.Engine.Shutdown();

            Assert.True(Eventually.True(() => DecodersOf(clip) == 0), "ffmpeg still decodes the clip of a player that is gone");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>This process's ffmpeg children reading <paramref name="clip"/>.</summary>
    static int DecodersOf(string clip)
    {
        // Lists the command lines of this process's direct children, without a header line. The
        // listing includes ps itself, which the filter below drops because its arguments name
        // neither ffmpeg nor the clip.
        var ps = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ps", ["-o", "args=", "--ppid", Environment.ProcessId.ToString()])
        {
            RedirectStandardOutput = true,
        })!;
        // The output is read to its end before waiting, since ps could block on a full pipe and
        // never exit.
        var children = ps.StandardOutput.ReadToEnd();
        ps.WaitForExit();
        return children.Split('\n').Count(line => line.Contains("ffmpeg") && line.Contains(clip));
    }
}
