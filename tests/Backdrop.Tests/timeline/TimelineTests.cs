/*
 * Drives the timeline's scrubber, frame-step keys and play and loop controls through the running
 * editor, then checks the result by the number drawn in the frame on show. The clip lasts 2 s at
 * 30 frames a second, so frames run from 0 to 59. Seeks finish only as the editor is stepped, so a
 * test waits for the seek before it reads the frame.
 */
using System.Numerics;
using Backdrop.App;
using Backdrop.Platform.Input;
using Backdrop.Platform.Playback;
using Backdrop.Tests.Layers;

namespace Backdrop.Tests.Timeline;

[SideBySide]
public class TimelineTests : NumberedClipEditor
{
    void WaitForFrame() => _editor.StepUntil(() => !Player.IsSeeking);

    /// <summary>
    /// Maps 0 to the bar's left edge and 1 to its right, at mid-height; 0.5 is 1 s, frame 30.
    /// </summary>
    Vector2 OnScrubber(float fraction)
    {
        var rect = Parts.Timeline.Scrubber.RectTransform!.WorldRect;
        return new Vector2(rect.X + fraction * rect.Width, rect.Center.Y);
    }

    [Fact]
    public void Scrubbing_shows_the_frame_under_the_playhead_while_dragging_and_where_it_is_let_go()
    {
        var pointer = new EditorPointer(_editor);
        // Each point lies mid-frame on the 2 s bar: 0.258 of it is 0.516 s, frame 15 of 30 a second.
        pointer.Press(OnScrubber(0.258f));
        WaitForFrame();
        Assert.Equal(15, Shown);
        Assert.Equal("0:00.5", Parts.Timeline.current.Text);

        // 0.608 of 2 s is 1.216 s, or 36.48 frames, so frame 36 shows.
        pointer.MoveTo(OnScrubber(0.608f));
        WaitForFrame();
        Assert.Equal(36, Shown);

        pointer.MoveTo(OnScrubber(0.908f));
        pointer.Release(OnScrubber(0.908f));
        WaitForFrame();
        Assert.Equal(54, Shown);
        // The tolerance admits both the frame's start, 1.8 s, and the drop point, 1.816 s.
        Assert.Equal(54 / 30.0, Player.Time, 0.02);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void A_scrub_during_playback_plays_on_from_where_it_was_let_go()
    {
        Parts.ClipPlayer.playPickedVideo();
        _editor.Step(3);
        var pointer = new EditorPointer(_editor);
        pointer.Press(OnScrubber(0.5f));
        Assert.False(Player.IsPlaying);
        pointer.Release(OnScrubber(0.5f));
        _editor.StepUntil(() => Player.IsPlaying);
        // Half the bar is frame 30; the range leaves room for frames played while stepping.
        Assert.InRange(Shown, 30, 33);
    }

    [Fact]
    public void Comma_and_period_step_one_frame_back_and_on_and_stop_at_the_ends()
    {
        _editor.PressKey(Key.Period);
        WaitForFrame();
        _editor.PressKey(Key.Period);
        WaitForFrame();
        Assert.Equal(2, Shown);
        _editor.PressKey(Key.Comma);
        WaitForFrame();
        Assert.Equal(1, Shown);
        _editor.PressKey(Key.Comma);
        // The first press reaches frame 0, so this one has nowhere to go.
        _editor.PressKey(Key.Comma);
        WaitForFrame();
        Assert.Equal(0, Shown);
        Assert.False(Player.IsPlaying);

        Parts.ClipPlayer.playPickedVideo();
        _editor.Step(10);
        _editor.PressKey(Key.Period);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void At_the_end_the_video_stops_on_its_last_frame_unless_it_loops_and_play_starts_it_over()
    {
        Parts.ClipPlayer.playPickedVideo();
        _editor.StepUntil(() => !Player.IsPlaying);
        _editor.Step(5);
        Assert.Equal(Player.Length, Player.Time, 3);
        Assert.Equal(59, Shown);
        Assert.Same(Parts.Transport.PlaySprite, Parts.Transport.PlayImage.Sprite);

        Parts.ClipPlayer.playPickedVideo();
        Assert.True(Player.IsPlaying);
        // Frame 59 can stay up until the restart's first picture arrives.
        _editor.StepUntil(() => Shown < 59);
        Assert.InRange(Shown, 0, 3);

        Parts.Transport.Loop.IsOn = true;
        Assert.True(Player.IsLooping);
        _editor.StepUntil(() => Shown == 59);
        // Falling below 59 after reaching it marks the wrap.
        _editor.StepUntil(() => Shown < 59);
        _editor.Step(6);
        Assert.True(Player.IsPlaying, "a looping video goes on past its end");
        Assert.InRange(Shown, 1, 15);
    }
}
