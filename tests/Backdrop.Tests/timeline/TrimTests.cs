using System.Numerics;
using Backdrop.App;
using Backdrop.Document;
using Backdrop.Platform.Input;
using Backdrop.Platform.Playback;
using Backdrop.Tests.Layers;

namespace Backdrop.Tests.Timeline;

/// <summary>The trim on the timeline: its handles and the I and O keys set it on frame edges, and playing and looping keep to it.</summary>
[SideBySide]
public sealed class TrimTests : NumberedClipEditor
{
    void ShowFrame(int frame)
    {
        Player.Time = (frame + 0.5) / 30;
        _editor.StepUntil(() => !Player.IsSeeking && Shown == frame);
    }

    Vector2 OnScrubber(float fraction)
    {
        var rect = Parts.Timeline.Scrubber.RectTransform!.WorldRect;
        return new Vector2(rect.X + fraction * rect.Width, rect.Center.Y);
    }

    [Fact]
    public void I_and_O_set_the_trim_on_the_frames_on_show_and_undo_takes_it_back()
    {
        ShowFrame(12);
        _editor.PressKey(Key.I);
        ShowFrame(40);
        _editor.PressKey(Key.O);
        Assert.Equal(new Trim(12 / 30.0, 41 / 30.0), Parts.ClipPlayer.Trim);
        Assert.Equal(29 / 30f, Parts.Record.videoLength, 1e-4);
        Assert.Equal("In 0:00.4 · Out 0:01.3 · 0:00.9 long", Parts.Timeline.TrimTimes.Text);

        // An in point past the out point lets the out point go to the end, rather than trimming to nothing.
        ShowFrame(50);
        _editor.PressKey(Key.I);
        Assert.Equal(new Trim(50 / 30.0, null), Parts.ClipPlayer.Trim);
        _editor.Step(2);
        History.Undo();
        _editor.Step(2);
        Assert.Equal(new Trim(12 / 30.0, 41 / 30.0), Parts.ClipPlayer.Trim);
    }

    [Fact]
    public void Dragged_handles_trim_and_a_loop_plays_every_frame_of_the_part_once_around()
    {
        var pointer = new EditorPointer(_editor);
        // The 2 s bar: 0.5 is frame 30, 0.25 frame 15; each handle is grabbed where it stands.
        pointer.Press(OnScrubber(1));
        pointer.MoveTo(OnScrubber(0.5f + 0.2f / 60));
        pointer.Release(OnScrubber(0.5f + 0.2f / 60));
        pointer.Press(OnScrubber(0));
        pointer.MoveTo(OnScrubber(0.25f + 0.2f / 60));
        pointer.Release(OnScrubber(0.25f + 0.2f / 60));
        Assert.Equal(new Trim(15 / 30.0, 30 / 30.0), Parts.ClipPlayer.Trim);
        _editor.StepUntil(() => !Player.IsSeeking);
        Assert.Equal(15, Shown);

        Parts.Transport.Loop.IsOn = true;
        Parts.ClipPlayer.playPickedVideo();
        var seen = new List<int>();
        _editor.StepUntil(() =>
        {
            if (!Player.IsSeeking && (seen.Count == 0 || seen[^1] != Shown)) seen.Add(Shown);
            return seen.Count >= 20;
        }, timeoutSeconds: 30);
        var firstLap = seen.SkipWhile(frame => frame != 15).Take(15).ToList();
        Assert.Equal(Enumerable.Range(15, 15), firstLap);
        Assert.All(seen, frame => Assert.InRange(frame, 15, 29));
    }
}
