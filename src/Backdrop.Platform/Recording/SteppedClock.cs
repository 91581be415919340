using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Stamps a recording with the frame loop's steps: the frame drawn k steps after <see cref="Start"/> is stamped
/// k / rate seconds, however long it took. While started it asks the engine for frames of exactly one step, so
/// players, routines and the recording all move on the same time line and no frame is ever repeated or skipped.
/// </summary>
public sealed class SteppedClock : IRecorderClock
{
    readonly Clock _clock;
    long _origin;
    bool _running;

    public SteppedClock(Engine engine, double stepRate)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!(stepRate > 0) || double.IsInfinity(stepRate)) throw new ArgumentOutOfRangeException(nameof(stepRate), stepRate, "A step rate must be a positive number.");
        _clock = engine.Clock;
        StepRate = stepRate;
    }

    public double? StepRate { get; }

    /// <summary>Whole steps since <see cref="Start"/>: the frame that started counts as step 0.</summary>
    public long Steps => _running ? Math.Max(0, _clock.FrameCount - _origin) : 0;

    public long TimestampNs => (long)Math.Round(Steps * 1e9 / StepRate!.Value);

    /// <summary>Makes the frame running now step 0; from the next frame on, the engine steps exactly 1 / rate seconds.</summary>
    public void Start()
    {
        _origin = _clock.FrameCount;
        _running = true;
        _clock.FixedStep = 1 / StepRate!.Value;
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _clock.FixedStep = null;
    }
}
