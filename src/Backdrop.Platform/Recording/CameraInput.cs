using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Feeds a recorder with what its cameras see: after every drawn frame it renders them, in order, into a target
/// of the recorder's frame size, reads the pixels back and commits them with the clock's stamp, until disposed.
/// On a clock that runs by itself it never waits for the encoder: a frame the encoder cannot take is skipped and
/// counted. On a stepped clock every frame is committed, waiting for the encoder when it is behind: that wait is
/// what paces a frame loop that runs faster than real time.
/// </summary>
public sealed class CameraInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly Camera[] _cameras;
    readonly Engine _engine;
    readonly RenderTarget? _frame;
    int _dropped;
    bool _disposed;

    /// <summary>Starts with the next drawn frame of the cameras' engine; create and dispose it on the main thread.</summary>
    public CameraInput(Mp4Recorder recorder, IRecorderClock clock, Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(cameras);
        if (cameras.Length == 0 || cameras.Any(c => c is null)) throw new ArgumentException("A camera input needs at least one camera.", nameof(cameras));
        (_recorder, _clock, _cameras) = (recorder, clock, [.. cameras]);
        _engine = cameras[0].Engine;
        // A recorder with an empty frame has already failed and says so when finishing; there is nothing to feed.
        if (recorder.Width <= 0 || recorder.Height <= 0) return;
        _frame = new RenderTarget(recorder.Width, recorder.Height) { Name = "recording frame" };
        _engine.FrameDrawn += OnFrameDrawn;
    }

    /// <summary>Frames not recorded because the encoder was behind; the recorder repeats a neighbour in their place.</summary>
    public int DroppedFrames => _dropped;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameDrawn -= OnFrameDrawn;
        _frame?.Destroy();
    }

    void OnFrameDrawn()
    {
        var stamp = _clock.TimestampNs;
        if (_clock.StepRate is not null)
        {
            if (!_recorder.CommitFrameWaiting(this, static (pixels, input) => input.Render(pixels), stamp)) _dropped++;
            return;
        }
        if (_recorder.IsEncoderBehind || !_recorder.TryCommitFrame(this, static (pixels, input) => input.Render(pixels), stamp)) _dropped++;
    }

    /// <summary>
    /// Renders into the frame target and reads it straight into the recorder's buffer. Headless there is no GPU,
    /// and the target's CPU copy is what the frame holds.
    /// </summary>
    void Render(Span<byte> pixels)
    {
        var frame = _frame!;
        if (_engine.Services.Graphics is { } backend)
        {
            foreach (var camera in _cameras)
                if (!camera.IsDestroyed) camera.Render(backend.Painter, frame);
            backend.ReadPixels(frame, pixels);
        }
        else if (frame.HasPixels) frame.GetPixels().CopyTo(pixels);
        else pixels.Clear();
    }
}
