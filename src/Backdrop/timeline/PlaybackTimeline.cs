using System.Collections;
using Backdrop.Editor;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Timeline;

/// <summary>
/// The timeline under the composition: the playhead and the time of the foreground video, scrubbing (the frame
/// under the playhead shows while the pointer drags), stepping a frame back or on, and looping. A scrub pauses the
/// video and plays it on once the frame where it was let go is on show, so playing never waits for ffmpeg.
/// </summary>
public sealed class PlaybackTimeline : Component
{
    public VideoClipPlayer clipPlayer = null!;
    public Scrubber scrubber = null!;
    public TextLabel current = null!;
    public TextLabel length = null!;
    public Toggle loop = null!;

    bool _resumeAfterScrub;
    double? _pendingSeek;

    VideoPlayer Player => clipPlayer.videoPlayer;

    protected override void Awake()
    {
        scrubber.Scrubbed += Scrub;
        scrubber.Released += EndScrub;
        loop.OnValueChanged.AddListener(on => Player.IsLooping = on);
    }

    /// <summary>Pauses and shows the frame <paramref name="frames"/> away from the one on show, within the video.</summary>
    public void StepFrames(int frames)
    {
        if (Player is not { IsPrepared: true, FrameRate: > 0 } player) return;
        clipPlayer.stopVideoPlayback();
        var target = Math.Clamp(Math.Max(player.Frame, 0) + frames, 0, player.FrameCount - 1);
        player.Time = TimeOfFrame(target);
    }

    void Scrub(float fraction)
    {
        if (Player is not { IsPrepared: true } player) return;
        if (player.IsPlaying)
        {
            _resumeAfterScrub = true;
            clipPlayer.stopVideoPlayback();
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
        if (!scrubber.IsDragging && !Player.IsPlaying) clipPlayer.playPickedVideo();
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
        if (!scrubber.IsDragging) scrubber.Position = duration > 0 ? (float)(player.Time / duration) : 0;
        current.Text = TimeText.Of(scrubber.IsDragging && duration > 0 ? scrubber.Position * duration : player.Time);
        length.Text = TimeText.Of(duration);
        loop.SetIsOnWithoutNotify(player.IsLooping);
    }

    long FrameAt(double time) => Math.Clamp((long)Math.Floor(time * Player.FrameRate + 1e-6), 0, Math.Max(0, Player.FrameCount - 1));

    /// <summary>A hair past the frame's own time, so rounding never lands on the frame before.</summary>
    double TimeOfFrame(long frame) => (frame + 1e-3) / Player.FrameRate;
}
