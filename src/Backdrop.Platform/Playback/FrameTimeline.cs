using System.Diagnostics;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Recording;

namespace Backdrop.Platform.Playback;

/// <summary>
/// A prepared video's position and the decoded frame that belongs on screen there. The position is a time in
/// the clip plus the pass through it (for looping), matched against the pass and time each decoded frame carries.
/// </summary>
sealed class FrameTimeline(PreparedVideo video)
{
    /// <summary>Slack for comparing frame times with a clock summed from float steps.</summary>
    public const double Epsilon = 1e-4;

    /// <summary>Longest the frame loop waits for a late frame when frames must not be skipped.</summary>
    static readonly TimeSpan LateFrameWait = TimeSpan.FromMilliseconds(200);

    FrameQueue Frames => video.Video.Frames;

    public double Time { get; set; }
    public long Frame { get; private set; } = -1;

    int _pass;
    int _frameLoop;
    long? _cued;

    /// <summary>True from a seek or restart until the frame for the new position is on screen.</summary>
    public bool FrameWanted { get; private set; }

    /// <summary>
    /// Moves to <paramref name="time"/>. ffmpeg restarts there unless the frame shown is that one and the queue holds
    /// its successors, or the decoder already starts at the wanted frame: the next one is queued, or it was cued.
    /// True when the decoders start at the new time (restarted now, or cued there before).
    /// </summary>
    public bool Seek(double time)
    {
        var wanted = video.Video.FrameAt(time);
        var queued = Frames.TryPeek(out var next) && next.Loop == 0;
        var showing = Frame >= 0 && _pass == 0 && _frameLoop == 0 && wanted == Frame && queued && next!.Index == Frame + 1;
        var ready = queued ? next!.Index == wanted : _cued == wanted;
        (Time, _pass, _cued) = (time, 0, null);
        if (showing) return false;
        if (!ready) video.Restart(time);
        FrameWanted = true;
        return true;
    }

    /// <summary>Starts decoding at <paramref name="time"/> while the frame on show stays, so a seek there later needs no restart.</summary>
    public void Cue(double time)
    {
        if (_pass != 0) return;
        video.Restart(time);
        _cued = video.Video.FrameAt(time);
    }

    /// <summary>
    /// The time to move to on the way to <paramref name="target"/>. Without skipping, time may not pass a frame
    /// that has not been decoded yet: the loop waits a little for it and, if it is still missing, stops just short.
    /// </summary>
    public double Approach(double target, bool skipOnDrop, bool looping)
    {
        if (skipOnDrop) return target;
        // After a seek ffmpeg needs its start-up time before the first frame: time holds at the new position until
        // that frame is there, and the frame loop goes on meanwhile instead of stalling the window.
        if (FrameWanted && Frames.Count == 0 && !Frames.IsAddingCompleted) return Time;
        var next = NextFrameTime(looping);
        if (next is not { } nextTime || nextTime > target + Epsilon || Frames.Count > 0 || Frames.IsAddingCompleted) return target;
        if (Frames.WaitForFrame(LateFrameWait)) return target;
        return Math.Max(Time, Math.Min(target, nextTime - 2 * Epsilon));
    }

    /// <summary>Starts the next pass after the end; ffmpeg restarts when it had already stopped.</summary>
    public void Wrap(double length)
    {
        Time = Math.Max(0, Time - length);
        _pass++;
        _cued = null;
        if (!Frames.IsAddingCompleted) return;
        video.Restart(Time);
        _pass = 0;
        FrameWanted = true;
    }

    /// <summary>Hands the latest due frame to <paramref name="show"/>; frames of a finished pass are dropped unseen.</summary>
    public void ShowDueFrame(Action<VideoFrame> show)
    {
        VideoFrame? latest = null;
        var due = video.Video.FrameAt(Time);
        while (Frames.TryPeek(out var frame) && IsDue(frame, due))
        {
            Frames.TryTake(out frame);
            if (latest is not null) Frames.Return(latest);
            latest = frame.Loop < _pass ? null : frame;
            if (latest is null) Frames.Return(frame);
        }
        if (latest is null) return;
        show(latest);
        (Frame, _frameLoop, FrameWanted) = (latest.Index, latest.Loop, false);
        Frames.Return(latest);
    }

    /// <summary>
    /// Shows the frame due at <see cref="Time"/>, waiting for the decoder to reach it, so a fixed-step run shows
    /// every frame at its own step however slowly decoding goes. It stops waiting when decoding has ended, when
    /// the next queued frame is past the time (the due one was never made), or after <paramref name="limit"/>.
    /// A frame queued while the due ones were being taken may itself be the due one, so a queued frame ends the
    /// wait only once it is known to be later.
    /// </summary>
    public void ShowFrameWaiting(Action<VideoFrame> show, TimeSpan limit)
    {
        var due = video.Video.FrameAt(Time);
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            ShowDueFrame(show);
            if (Frame == due && _frameLoop == _pass && !FrameWanted) return;
            if (Frames.TryPeek(out var next))
            {
                if (IsDue(next, due)) continue;
                return;
            }
            if (Frames.IsAddingCompleted) return;
            var left = limit - Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero || !Frames.WaitForFrame(left)) return;
        }
    }

    /// <summary>
    /// By frame number rather than time: a clock summed from float steps is a hair off the frames' own times, and
    /// a 59.94 fps frame may fall 17 µs after a step's time, closer than any time tolerance could tell apart.
    /// </summary>
    bool IsDue(VideoFrame frame, long due) => frame.Loop < _pass || (frame.Loop == _pass && frame.Index <= due);

    /// <summary>When, in this pass's time, the frame after the one shown is due; null when none is expected.</summary>
    double? NextFrameTime(bool looping)
    {
        var decoder = video.Video;
        if (Frame < 0 || FrameWanted) return decoder.TimeOf(decoder.FrameAt(Time));
        if (_frameLoop < _pass) return 0;
        if (Frame + 1 < video.Info.FrameCount) return decoder.TimeOf(Frame + 1);
        return looping ? video.Info.Duration : null;
    }
}
