using System.Collections;
using Backdrop.Document;
using Backdrop.Editor;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Timeline;

/// <summary>
/// The timeline under the composition: the playhead and the time of the foreground video, scrubbing (the frame
/// under the playhead shows while the pointer drags), stepping a frame back or on, and looping. A scrub pauses the
/// video and plays it on once the frame where it was let go is on show, so playing never waits for ffmpeg. The trim's
/// handles and the I and O keys set the part that plays and exports, on frame edges.
/// </summary>
public sealed class PlaybackTimeline : Component
{
    public required VideoClipPlayer ClipPlayer { get; init; }
    public required Scrubber Scrubber { get; init; }
    public required TextLabel current { get; init; }
    public required TextLabel length { get; init; }
    public required Toggle Loop { get; init; }

    /// <summary>The trim's in and out points and how long that part lasts, under the bar.</summary>
    public required TextLabel TrimTimes { get; init; }

    bool _resumeAfterScrub;
    double? _pendingSeek;

    VideoPlayer Player => ClipPlayer.videoPlayer;

    protected override void Awake()
    {
        Scrubber.Scrubbed += Scrub;
        Scrubber.Released += EndScrub;
        Scrubber.TrimDragged += DragTrim;
        Loop.OnValueChanged.AddListener(on => Player.IsLooping = on);
    }

    /// <summary>Pauses and shows the frame <paramref name="frames"/> away from the one on show, within the video.</summary>
    public void StepFrames(int frames)
    {
        if (Player is not { IsPrepared: true, FrameRate: > 0 } player) return;
        ClipPlayer.stopVideoPlayback();
        var target = Math.Clamp(Math.Max(player.Frame, 0) + frames, 0, player.FrameCount - 1);
        player.Time = TimeOfFrame(target);
    }

    /// <summary>The in point at the playhead (the I key); the out point stays, moved on when it would come first.</summary>
    public void SetIn()
    {
        if (Player is not { IsPrepared: true } player) return;
        var trim = ClipPlayer.Trim;
        var frame = 1 / Math.Max(player.FrameRate, 1);
        ClipPlayer.SetTrim(trim with { In = FrameStart(player.Time), Out = trim.Out is { } end && end <= player.Time + frame / 2 ? null : trim.Out });
    }

    /// <summary>The out point just after the frame on show (the O key), so that frame is the last one played.</summary>
    public void SetOut()
    {
        if (Player is not { IsPrepared: true } player) return;
        var end = FrameStart(player.Time) + 1 / Math.Max(player.FrameRate, 1);
        var trim = ClipPlayer.Trim;
        ClipPlayer.SetTrim(new Trim(end <= trim.In ? 0 : trim.In, end));
    }

    void DragTrim(TrimHandle handle, float fraction)
    {
        if (Player is not { IsPrepared: true } player) return;
        var time = FrameStart(fraction * player.Length);
        var trim = ClipPlayer.Trim;
        ClipPlayer.SetTrim(handle == TrimHandle.In ? trim with { In = Math.Min(time, trim.End(player.Length) - 1 / player.FrameRate) } : trim with { Out = Math.Max(time, trim.In + 1 / player.FrameRate) });
    }

    /// <summary>The start of the frame at <paramref name="time"/>, so a trim point always falls on a frame's edge.</summary>
    double FrameStart(double time) => Player.FrameRate > 0 ? FrameAt(time) / Player.FrameRate : time;

    void Scrub(float fraction)
    {
        if (Player is not { IsPrepared: true } player) return;
        if (player.IsPlaying)
        {
            _resumeAfterScrub = true;
            ClipPlayer.stopVideoPlayback();
        }
        _pendingSeek = fraction * player.Length;
    }

    void EndScrub()
    {
        if (!_resumeAfterScrub) return;
        _resumeAfterScrub = false;
        StartRoutine(ResumeWhenShown());
    }

    IEnumerator ResumeWhenShown()
    {
        yield return new WaitUntil(() => _pendingSeek is null && !Player.IsSeeking);
        if (!Scrubber.IsDragging && !Player.IsPlaying) ClipPlayer.playPickedVideo();
    }

    /// <summary>
    /// One seek at a time: while ffmpeg is still starting at the last position the newest one waits, so a fast drag
    /// shows frames as fast as they can be decoded instead of restarting the decoder every frame.
    /// </summary>
    protected override void Update()
    {
        if (_pendingSeek is { } wanted && !Player.IsSeeking)
        {
            _pendingSeek = null;
            var frame = FrameAt(wanted);
            if (frame != Player.Frame || Player.IsPlaying) Player.Time = TimeOfFrame(frame);
        }
    }

    protected override void LateUpdate()
    {
        var player = Player;
        var duration = player.Length;
        if (!Scrubber.IsDragging) Scrubber.Position = duration > 0 ? (float)(player.Time / duration) : 0;
        current.Text = TimeText.Of(Scrubber.IsDragging && duration > 0 ? Scrubber.Position * duration : player.Time);
        length.Text = TimeText.Of(duration);
        Loop.SetIsOnWithoutNotify(player.IsLooping);
        var trim = ClipPlayer.Trim;
        Scrubber.TrimIn = duration > 0 ? (float)(trim.In / duration) : 0;
        Scrubber.TrimOut = duration > 0 ? (float)(trim.End(duration) / duration) : 1;
        TrimTimes.Text = trim.IsWhole ? "" : $"In {TimeText.Of(trim.In)} · Out {TimeText.Of(trim.End(duration))} · {TimeText.Of(trim.Length(duration))} long";
    }

    long FrameAt(double time) => Math.Clamp((long)Math.Floor(time * Player.FrameRate + 1e-6), 0, Math.Max(0, Player.FrameCount - 1));

    /// <summary>A hair past the frame's own time, so rounding never lands on the frame before.</summary>
    double TimeOfFrame(long frame) => (frame + 1e-3) / Player.FrameRate;
}
