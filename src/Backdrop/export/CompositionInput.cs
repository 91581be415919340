using System.Buffers;
using System.Collections.Concurrent;
using Backdrop.Keying;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>
/// Feeds the export's recorder from the CPU compositor instead of the GPU: after each drawn frame it takes the
/// foreground's frame and its key from the editor (main thread) and hands them to a worker, which keys the
/// foreground at its own size, scales it once to its rectangle, lays it between the background and the layers and
/// writes the frame straight in the encoder's YUV, so the editor steps on while the frame is made. A foreground drawn
/// at its own size is keyed by the compositor's workers as they lay it, which saves a pass over the whole frame. Two
/// workers make frames side by side and commit them in the order they were drawn: the cores one frame's last bands
/// leave idle, or a core the machine's other work holds up, go to the next frame. The hand-over holds two frames;
/// when the workers are behind the frame loop waits, which is what paces a stepped export.
/// </summary>
public sealed class CompositionInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly CompositionSource _source;
    readonly Engine _engine;
    readonly PremultipliedPicture? _below, _above;
    const int Workers = 2;

    readonly BlockingCollection<Job> _jobs = new(2);
    readonly Thread[] _workers;
    readonly object _turn = new();
    long _drawn, _committed;
    bool _disposed;

    /// <summary>Starts with the next drawn frame; create and dispose it on the main thread.</summary>
    public CompositionInput(Mp4Recorder recorder, IRecorderClock clock, CompositionSource source, Engine engine)
    {
        (_recorder, _clock, _source, _engine) = (recorder, clock, source, engine);
        (_below, _above) = source.RasteriseLayers(engine.Services.Graphics, recorder.Width, recorder.Height);
        _workers = [.. Enumerable.Range(0, Workers).Select(_ => new Thread(Work) { IsBackground = true, Name = "export compositor" })];
        foreach (var worker in _workers) worker.Start();
        engine.FrameDrawn += OnFrameDrawn;
    }

    /// <summary>Why the compositor stopped making frames (a fault of its own); null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Composes and commits every frame handed over, then stops: the recording ends with the last drawn frame.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameDrawn -= OnFrameDrawn;
        _jobs.CompleteAdding();
        foreach (var worker in _workers) worker.Join();
        _jobs.Dispose();
    }

    void OnFrameDrawn()
    {
        if (!_source.CanCompose) return;
        var (width, height) = (_recorder.Width, _recorder.Height);
        var layers = new List<PlacedPicture>(4);
        if (_source.TakeBackground(width, height) is { } background) layers.Add(background);
        _jobs.Add(new Job(_drawn++, _clock.TimestampNs, layers, _source.ForegroundShown ? _source.TakeForeground(width, height) : null));
    }

    void Work()
    {
        var lane = new Lane(new Yuv420Frame(_recorder.Width, _recorder.Height));
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                if (Failure is null) Compose(job, lane);
            }
            catch (Exception fault)
            {
                // A fault here would end the process from this thread; the export is failed in the frame loop instead.
                Failure = "the frame could not be composed: " + fault.Message;
            }
            finally
            {
                if (job.Foreground is { } foreground) ArrayPool<byte>.Shared.Return(foreground.Rgba);
                CommitInTurn(job, lane.Output);
            }
        }
    }

    /// <summary>
    /// Commits the frame once every frame drawn before it is committed. The encoder's queue takes a copy, so the
    /// lane's one output frame is written again for its next.
    /// </summary>
    void CommitInTurn(Job job, Yuv420Frame output)
    {
        lock (_turn)
        {
            while (_committed != job.Sequence) Monitor.Wait(_turn);
            try
            {
                if (Failure is null) _recorder.CommitPlanarFrameWaiting(output.Data, job.TimestampNs);
            }
            catch (Exception fault)
            {
                Failure = "the frame could not be committed: " + fault.Message;
            }
            _committed++;
            Monitor.PulseAll(_turn);
        }
    }

    void Compose(Job job, Lane lane)
    {
        var (width, height) = (_recorder.Width, _recorder.Height);
        var (layers, foreground) = (job.Layers, job.Foreground);
        if (_below is not null) layers.Add(new PlacedPicture(_below, 0, 0));
        using var keyed = foreground is null ? null : Keyed(foreground);
        if (foreground is not null && keyed is null) layers.Add(new PlacedPicture(lane.Foreground(foreground), foreground.X, foreground.Y));
        var under = layers.Count;
        if (_above is not null) layers.Add(new PlacedPicture(_above, 0, 0));
        Compositor.Compose(new CompositionFrame(width, height, layers, keyed, under), lane.Output);
    }

    /// <summary>
    /// A keyed foreground drawn at its own size on an even row is keyed band by band as the frame is composed; one
    /// scaled, or keying off, is made whole first.
    /// </summary>
    static KeyedLayer? Keyed(ForegroundFrame frame) =>
        frame.Key is { } key && frame.Width == frame.DrawnWidth && frame.Height == frame.DrawnHeight && (frame.Y & 1) == 0
            ? new KeyedLayer(KeySource.Of(frame.Rgba, frame.Width, frame.Height), frame.Cells, key, frame.X, frame.Y)
            : null;

    /// <summary>One worker's frames: its output, and the foreground keyed whole and scaled, kept from frame to frame.</summary>
    sealed class Lane(Yuv420Frame output)
    {
        PremultipliedPicture? _keyed, _scaled;

        public Yuv420Frame Output => output;

        /// <summary>Keyed (or as it is) at its own size, then scaled once to the size it is drawn.</summary>
        public PremultipliedPicture Foreground(ForegroundFrame frame)
        {
            var own = _keyed = Reuse(_keyed, frame.Width, frame.Height);
            if (frame.Key is { } key) CpuKeyer.Key(frame.Rgba, frame.Width, frame.Height, frame.Cells, key, own.Pixels);
            else own.Premultiply(frame.Rgba.AsSpan(0, frame.Width * frame.Height * 4));
            if (own.Width == frame.DrawnWidth && own.Height == frame.DrawnHeight) return own;
            _scaled = Reuse(_scaled, frame.DrawnWidth, frame.DrawnHeight);
            own.ScaleInto(_scaled);
            return _scaled;
        }

        static PremultipliedPicture Reuse(PremultipliedPicture? picture, int width, int height) =>
            picture is not null && picture.Width == width && picture.Height == height ? picture : new PremultipliedPicture(width, height);
    }

    /// <summary>A frame to compose; no foreground while the video layer is hidden.</summary>
    readonly record struct Job(long Sequence, long TimestampNs, List<PlacedPicture> Layers, ForegroundFrame? Foreground);
}
