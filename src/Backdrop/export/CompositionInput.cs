using System.Buffers;
using System.Collections.Concurrent;
using Backdrop.Keying;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>
/// Feeds the export's recorder from the CPU compositor instead of the GPU: after each drawn frame it takes the
/// foreground's frame and its key from the editor (main thread) and hands them on, so the editor steps on while the
/// frame is made. A keyed foreground is handed as a plain copy of its pixels: two threads, which hold the editor's
/// keyer for the export, steady and map the frames in the order drawn, as the editor would have, one frame steadied
/// while the one before it is mapped. Workers then key
/// the foreground at its own size, scale it once to its rectangle, lay it between the background and the layers and
/// write the frame straight in the encoder's YUV. A foreground drawn at its own size is keyed by the compositor's
/// workers as they lay it, which saves a pass over the whole frame. Two workers make frames side by side and commit
/// them in the order they were drawn: the cores one frame's last bands leave idle, or a core the machine's other
/// work holds up, go to the next frame. Each hand-over holds one frame, so the frames committed are at most seven
/// behind the frame loop; when the workers are behind the frame loop waits, which is what paces a stepped export.
/// </summary>
public sealed class CompositionInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly CompositionSource _source;
    readonly Engine _engine;
    readonly PremultipliedPicture? _below, _above;
    const int Workers = 2;

    /// <summary>Copies of keyed frames on their way: the one the hand-over holds, the one the keyer's thread works on, and the next.</summary>
    const int Copies = 3;

    readonly Keyer? _keyer;
    readonly ExportGlimpse? _glimpse;
    readonly BlockingCollection<Drawn> _drawn = new(1), _steadied = new(1);
    readonly BlockingCollection<Texture> _freeCopies = new();
    readonly BlockingCollection<Job> _jobs = new(1);
    readonly Thread _steadier, _mapper;
    readonly Thread[] _workers;
    readonly object _turn = new();
    long _sequence, _committed;
    int _copiesMade;
    bool _disposed;

    /// <summary>Starts with the next drawn frame; create and dispose it on the main thread.</summary>
    public CompositionInput(Mp4Recorder recorder, IRecorderClock clock, CompositionSource source, Engine engine, ExportGlimpse? glimpse = null)
    {
        (_recorder, _clock, _source, _engine, _glimpse) = (recorder, clock, source, engine, glimpse);
        (_below, _above) = source.RasteriseLayers(engine.Services.Graphics, recorder.Width, recorder.Height);
        _keyer = source.Chroma.Keyer;
        _keyer?.BeginAside();
        _steadier = new Thread(Steady) { IsBackground = true, Name = "export steadier" };
        _mapper = new Thread(Map) { IsBackground = true, Name = "export keyer" };
        _steadier.Start();
        _mapper.Start();
        _workers = [.. Enumerable.Range(0, Workers).Select(_ => new Thread(Work) { IsBackground = true, Name = "export compositor" })];
        foreach (var worker in _workers) worker.Start();
        engine.FrameDrawn += OnFrameDrawn;
    }

    /// <summary>Frames handed over so far; every one of them is committed once this is disposed. Main thread.</summary>
    public int FramesTaken => (int)_sequence;

    /// <summary>Why the compositor stopped making frames (a fault of its own); null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Composes and commits every frame handed over, then stops: the recording ends with the last drawn frame.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.FrameDrawn -= OnFrameDrawn;
        _drawn.CompleteAdding();
        _steadier.Join();
        _mapper.Join();
        foreach (var worker in _workers) worker.Join();
        _keyer?.EndAside();
        _drawn.Dispose();
        _steadied.Dispose();
        _jobs.Dispose();
        foreach (var copy in _freeCopies) copy.Destroy();
        _freeCopies.Dispose();
    }

    void OnFrameDrawn()
    {
        if (!_source.CanCompose) return;
        var (width, height) = (_recorder.Width, _recorder.Height);
        var layers = new List<PlacedPicture>(4);
        if (_source.TakeBackground(width, height) is { } background) layers.Add(background);
        var drawn = new Drawn(_sequence++, _clock.TimestampNs, layers, null, null);
        if (!_source.ForegroundShown) _drawn.Add(drawn);
        else if (_source.FollowingKeyer is { } keyer) _drawn.Add(drawn with { Keyed = Copied(keyer, _source.ForegroundRect(width, height)) });
        else _drawn.Add(drawn with { Foreground = _source.TakeForeground(width, height) });
    }

    /// <summary>The foreground's frame as it is, in a copy from the few kept for the keyer's thread, with the controls in force.</summary>
    KeyedCopy Copied(Keyer keyer, (int X, int Y, int Width, int Height) rect)
    {
        var frame = _source.Foreground.Texture!;
        var copy = FreeCopy(frame);
        copy.SetPixels(frame.GetPixels());
        return new KeyedCopy(copy, frame, frame.Version, keyer.Parameters, rect);
    }

    /// <summary>A copy the keyer's thread is done with, or a new one while fewer than <see cref="Copies"/> are out; of the frame's size.</summary>
    Texture FreeCopy(Texture frame)
    {
        if (!_freeCopies.TryTake(out var copy) && _copiesMade >= Copies) copy = _freeCopies.Take();
        if (copy is null) _copiesMade++;
        if (copy is not null && copy.Width == frame.Width && copy.Height == frame.Height) return copy;
        copy?.Destroy();
        return new Texture(frame.Width, frame.Height) { Name = "export foreground" };
    }

    /// <summary>
    /// The keyer's first thread: steadies each keyed frame in the order drawn and hands every frame on, a keyed one
    /// as a copy of its steadied pixels, so the next frame is steadied while the second thread maps this one.
    /// </summary>
    void Steady()
    {
        foreach (var drawn in _drawn.GetConsumingEnumerable())
        {
            var handed = drawn;
            if (drawn.Keyed is { } keyed)
            {
                try
                {
                    if (Failure is null) handed = drawn with { Keyed = null, Steadied = Steadied(keyed) };
                }
                catch (Exception fault)
                {
                    Failure = "the frame could not be keyed: " + fault.Message;
                    handed = drawn with { Keyed = null };
                }
                finally
                {
                    _freeCopies.Add(keyed.Copy);
                }
            }
            _steadied.Add(handed);
        }
        _steadied.CompleteAdding();
    }

    SteadiedCopy Steadied(KeyedCopy keyed)
    {
        var steadiedNow = _keyer!.SteadyAside(keyed.Source, keyed.Version, keyed.Copy, keyed.Parameters, out var pixels);
        return new SteadiedCopy(ForegroundFrame.Copy(pixels, keyed.Copy.Width, keyed.Copy.Height, null, ScreenCells.None, keyed.Rect), keyed.Parameters, steadiedNow);
    }

    /// <summary>The keyer's second thread: maps each steadied frame in the order drawn and hands every frame on to the workers in that order.</summary>
    void Map()
    {
        foreach (var drawn in _steadied.GetConsumingEnumerable())
        {
            var foreground = drawn.Foreground;
            if (drawn.Steadied is { } steadied)
            {
                var frame = steadied.Frame;
                try
                {
                    if (Failure is null)
                    {
                        var (key, cells) = _keyer!.MapAside(frame.Rgba.AsSpan(0, frame.Width * frame.Height * 4), frame.Width, frame.Height, steadied.Parameters, steadied.SteadiedNow);
                        foreground = frame with { Key = key, Cells = cells };
                    }
                }
                catch (Exception fault)
                {
                    Failure = "the frame could not be keyed: " + fault.Message;
                }
                if (foreground is null) ArrayPool<byte>.Shared.Return(frame.Rgba);
            }
            _jobs.Add(new Job(drawn.Sequence, drawn.TimestampNs, drawn.Layers, foreground));
        }
        _jobs.CompleteAdding();
    }

    void Work()
    {
        var lane = new Lane(new Yuv420Frame(_recorder.Width, _recorder.Height));
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                if (Failure is null) Compose(job, lane);
                if (Failure is null && _glimpse is { } glimpse && glimpse.Due()) glimpse.Take(lane.Output);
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
            var own = _keyed = PremultipliedPicture.Sized(_keyed, frame.Width, frame.Height);
            if (frame.Key is { } key) CpuKeyer.Key(frame.Rgba, frame.Width, frame.Height, frame.Cells, key, own.Pixels);
            else own.Premultiply(frame.Rgba.AsSpan(0, frame.Width * frame.Height * 4));
            return own.ScaledInto(ref _scaled, frame.DrawnWidth, frame.DrawnHeight);
        }
    }

    /// <summary>A frame to compose; no foreground while the video layer is hidden.</summary>
    readonly record struct Job(long Sequence, long TimestampNs, List<PlacedPicture> Layers, ForegroundFrame? Foreground);

    /// <summary>A drawn frame on its way through the keyer's threads: its foreground ready, a copy still to steady, a steadied copy still to map, or none while the video layer is hidden.</summary>
    readonly record struct Drawn(long Sequence, long TimestampNs, List<PlacedPicture> Layers, ForegroundFrame? Foreground, KeyedCopy? Keyed, SteadiedCopy? Steadied = null);

    /// <summary>A copy of the foreground's frame <paramref name="Version"/> of <paramref name="Source"/>, with the controls it was drawn with and its rectangle.</summary>
    sealed record KeyedCopy(Texture Copy, Texture Source, int Version, KeyParameters Parameters, (int X, int Y, int Width, int Height) Rect);

    /// <summary>A keyed frame's steadied pixels on their way to be mapped, and whether steadying them moved the keyer on.</summary>
    sealed record SteadiedCopy(ForegroundFrame Frame, KeyParameters Parameters, bool SteadiedNow);
}
