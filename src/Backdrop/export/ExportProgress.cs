using System.Globalization;

namespace Backdrop.Export;

/// <summary>
/// What a user is told of a running export: frames done of the total, the speed as seconds of video made per
/// second of waiting, and, once two seconds have passed, the time left. The speed is measured over the last two
/// seconds, so it follows the machine as its load changes, and the time left follows the speed.
/// </summary>
public sealed class ExportProgress(int framesTotal, float frameRate)
{
    /// <summary>Before this the speed has too few frames behind it to promise a time.</summary>
    public static readonly TimeSpan EstimateAfter = TimeSpan.FromSeconds(2);

    static readonly TimeSpan SpeedWindow = TimeSpan.FromSeconds(2);

    readonly Queue<(TimeSpan At, int Frames)> _recent = new();

    public int FramesTotal { get; } = Math.Max(0, framesTotal);
    public int FramesDone { get; private set; }
    public TimeSpan Elapsed { get; private set; }

    /// <summary>0 to 1.</summary>
    public double Fraction => FramesTotal == 0 ? 0 : Math.Clamp((double)FramesDone / FramesTotal, 0, 1);

    /// <summary>Times real time, over the last two seconds; null before there is anything to measure.</summary>
    public double? Speed { get; private set; }

    /// <summary>Null for the first two seconds, while nothing moves, and once every frame is done.</summary>
    public TimeSpan? Remaining => Elapsed >= EstimateAfter && FramesDone < FramesTotal && Speed is > 0 and var speed
        ? TimeSpan.FromSeconds((FramesTotal - FramesDone) / frameRate / speed)
        : null;

    /// <summary>Takes the frames done after <paramref name="elapsed"/> of wall time; calls must not go back in time.</summary>
    public void Update(int framesDone, TimeSpan elapsed)
    {
        (FramesDone, Elapsed) = (Math.Clamp(framesDone, 0, FramesTotal), elapsed);
        _recent.Enqueue((elapsed, FramesDone));
        while (_recent.Count > 2 && elapsed - _recent.ElementAt(1).At >= SpeedWindow) _recent.Dequeue();
        var (since, frames) = _recent.Peek();
        var span = (elapsed - since).TotalSeconds;
        if (span > 0) Speed = (FramesDone - frames) / frameRate / span;
    }

    /// <summary>"252 of 600 frames · 3.4× real time · about 12 s left".</summary>
    public string Describe()
    {
        var text = $"{FramesDone} of {FramesTotal} frames";
        if (Speed is { } speed) text += " · " + speed.ToString("0.0", CultureInfo.InvariantCulture) + "× real time";
        if (Remaining is { } left) text += " · about " + Duration(left) + " left";
        return text;
    }

    /// <summary>"12 s", "1 min 05 s"; whole seconds, rounded up so the estimate never says 0 while work remains.</summary>
    public static string Duration(TimeSpan span)
    {
        var seconds = (long)Math.Ceiling(Math.Max(0, span.TotalSeconds));
        return seconds < 60 ? $"{seconds} s" : $"{seconds / 60} min {seconds % 60:00} s";
    }
}
