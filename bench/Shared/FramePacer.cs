using System.Diagnostics;
using Backdrop.Platform.Host;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

/// <summary>One frame's milliseconds: in all, and split into the logic step, issuing the draw calls, and presenting.</summary>
readonly record struct FrameSplit(double Total, double Step, double Draw, double Present);

/// <summary>
/// Runs window frames at 60 a second, as the app's target frame rate does, but waits between frames rather than
/// inside them, so each frame's own work can be timed. Every frame is given the real time since the previous one
/// began, as the app's loop gives it; a late frame is not caught up. The split comes from outside the engine: the
/// draw pass is wrapped, and the engine's frame-drawn event marks its end, just before the present. Software GL
/// rasterises when the frame is presented, so the present is where the pixels' cost shows.
/// </summary>
sealed class FramePacer
{
    public const double Budget = 1000 / 60.0;
    readonly WindowHost _host;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    TimeSpan _previousStart = -TimeSpan.FromMilliseconds(Budget);
    TimeSpan _nextSlot, _drawStart, _drawEnd;

    public FramePacer(WindowHost host, Engine engine)
    {
        _host = host;
        host.Attach(engine, (e, painter) =>
        {
            _drawStart = _clock.Elapsed;
            SceneRenderer.Draw(e, painter);
        });
        engine.FrameDrawn += () => _drawEnd = _clock.Elapsed;
    }

    /// <summary>One frame in its slot.</summary>
    public FrameSplit Frame()
    {
        var wait = _nextSlot - _clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        var start = _clock.Elapsed;
        _host.RunFrame((float)(start - _previousStart).TotalSeconds);
        _previousStart = start;
        var end = _clock.Elapsed;
        var slot = start + TimeSpan.FromMilliseconds(Budget);
        _nextSlot = slot > end ? slot : end;
        return new FrameSplit((end - start).TotalMilliseconds, (_drawStart - start).TotalMilliseconds,
            (_drawEnd - _drawStart).TotalMilliseconds, (end - _drawEnd).TotalMilliseconds);
    }
}
