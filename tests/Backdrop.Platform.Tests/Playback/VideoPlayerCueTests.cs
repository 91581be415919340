/*
 * Checks that VideoPlayer uses frames its running decoder has already queued instead of starting
 * ffmpeg again. Each test waits until frames are queued, notes the ffmpeg process id, moves
 * playback on and expects the same id together with the right painted frame number.
 */
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Playback;

public class VideoPlayerCueTests
{
    [Fact]
    public void A_cued_start_keeps_the_last_frame_on_show_and_a_later_play_takes_it_without_restarting_ffmpeg()
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        rig.Prepare(TestClips.Indexed);
        rig.Player.Time = rig.Player.Length;
        Assert.True(rig.StepUntil(() => !rig.Player.IsSeeking));
        var last = rig.ShownIndex;

        rig.Player.Cue(0);
        Assert.True(rig.StepUntil(() => rig.Player.VideoDecoder!.Frames.Count > 0));
        // The cued ffmpeg starts on the decoder's thread; once its frames arrive its id is known.
        var cuedDecoder = rig.Player.VideoDecoder!.ProcessId;
        // The cued frame is already waiting, so these steps would reveal it if cueing alone
        // changed the picture.
        rig.Step(times: 3);
        Assert.Equal(last, rig.ShownIndex);

        rig.Player.Play();
        rig.Step(0);
        Assert.Equal(0, rig.ShownIndex);
        Assert.Equal(cuedDecoder, rig.Player.VideoDecoder!.ProcessId);
    }

    [Fact]
    public void A_step_to_the_next_frame_while_paused_is_taken_from_the_queue()
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        rig.Prepare(TestClips.Indexed);
        Assert.True(rig.StepUntil(() => rig.Player.VideoDecoder!.Frames.Count > 1));
        var decoder = rig.Player.VideoDecoder!.ProcessId;

        // Frame 1 begins at 1/30 s; the extra 0.1 ms keeps rounding from placing the time just
        // before it, in frame 0.
        rig.Player.Time = 1 / 30.0 + 1e-4;
        rig.Step();

        Assert.Equal(1, rig.ShownIndex);
        Assert.Equal(decoder, rig.Player.VideoDecoder!.ProcessId);
        Assert.False(rig.Player.IsSeeking);
    }
}
