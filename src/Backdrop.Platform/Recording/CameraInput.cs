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
/// <remarks>
/// Each frame is read back when the next one is drawn, just before it is rendered over: the GPU draws a frame
/// while the main thread goes on with the next one, instead of the read-back stalling until it is done. Reading
/// before rendering the next matters on a software GL, which makes a read wait for everything handed to it.
/// </remarks>
public sealed class CameraInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly Camera[] _cameras;
    readonly Engine _engine;
    readonly RenderTarget? _frame;
    Rendered? _pending;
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

    /// <summary>Commits the frame still waiting to be read back, then stops: the recording ends with the last drawn frame.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameDrawn -= OnFrameDrawn;
        CommitPending();
        _frame?.Destroy();
    }

    void OnFrameDrawn()
    {
        var stamp = _clock.TimestampNs;
        var stepped = _clock.StepRate is not null;
        CommitPending();
        // A frame the encoder could not take anyway is not worth rendering.
        if (!stepped && _recorder.IsEncoderBehind)
        {
            _dropped++;
            return;
        }
        Render();
        _pending = new Rendered(stamp, stepped);
    }

    void Render()
    {
        if (_engine.Services.Graphics is not { } backend) return;
        foreach (var camera in _cameras)
            if (!camera.IsDestroyed) camera.Render(backend.Painter, _frame!);
        backend.Flush();
    }

    void CommitPending()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        var committed = pending.Stepped
            ? _recorder.CommitFrameWaiting(this, static (pixels, input) => input.Read(pixels), pending.TimestampNs, BottomUp)
            : _recorder.TryCommitFrame(this, static (pixels, input) => input.Read(pixels), pending.TimestampNs, BottomUp);
        if (!committed) _dropped++;
    }

    /// <summary>With a GPU the rows come back bottom first, the order the encoder can take without a copy.</summary>
    bool BottomUp => _engine.Services.Graphics is not null;

    /// <summary>Reads the target straight into the recorder's buffer. Headless there is no GPU, and the target's CPU copy is what the frame holds.</summary>
    void Read(Span<byte> pixels)
    {
        var frame = _frame!;
        if (_engine.Services.Graphics is { } backend) backend.ReadPixelsBottomUp(frame, pixels);
        else if (frame.HasPixels) frame.GetPixels().CopyTo(pixels);
        else pixels.Clear();
    }

    /// <summary>A frame rendered and not read back yet: when it was stamped, and whether it must not be dropped.</summary>
    readonly record struct Rendered(long TimestampNs, bool Stepped);
}
