using Backdrop.Platform.Neural;

using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Matting;

/// <summary>
/// The matting network on a thread of its own, so a window that shows frames never waits for it. Frames are handed
/// over with their clip and frame number; a newer frame handed over before the thread took the older one replaces
/// it, so the thread always works on the newest picture. The network's recurrent state runs on from one frame to
/// the next only when the frame is the one after the last it matted, of the same clip, size and ratio: a seek, a
/// skipped frame or a new clip starts a fresh stream, so a frame's matte depends only on the frames played up to it.
/// For an export, frames can instead be queued ahead of the one shown, none dropped, so the network works on the
/// next frames while the current one is drawn and encoded; each answer carries a checksum of the pixels it matted,
/// so the caller can tell it was made from exactly the frame it shows.
/// </summary>
public sealed class MatteWorker : IDisposable
{
    readonly NeuralModel _model;
    readonly Thread _thread;
    readonly object _gate = new();
    readonly Stack<ImageFeature> _spare = new();
    readonly Queue<Request> _queued = new();
    readonly Dictionary<(int Clip, long Frame), MatteResult> _ahead = new();
    Request? _pending;
    MatteResult? _done;
    bool _stopping;

    RobustVideoMattingPredictor? _predictor;
    (int Clip, long Frame, int Width, int Height)? _last;
    int _streamed;

    /// <summary>The model must be the matting network and outlive the worker.</summary>
    public MatteWorker(NeuralModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        RobustVideoMattingModel.Require(model, nameof(model));
        _model = model;
        _thread = new Thread(Run) { IsBackground = true, Name = "matting" };
        _thread.Start();
    }

    public NeuralModel Model => _model;

    /// <summary>
    /// Hands over a copy of <paramref name="rgba"/>, frame <paramref name="frame"/> of clip <paramref name="clip"/>;
    /// returns at once. A frame still waiting for the thread is dropped for this one.
    /// </summary>
    public void Submit(int clip, long frame, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}×{height} frame has {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            var picture = _pending?.Picture is { } dropped && dropped.Width == width && dropped.Height == height ? dropped : Spare(width, height);
            rgba.CopyTo(picture.Pixels);
            _pending = new Request(clip, frame, picture);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>How many queued frames may wait or lie finished at once: enough to keep the network busy while one is drawn.</summary>
    public const int QueueLength = 3;

    /// <summary>
    /// Queues a copy of <paramref name="rgba"/> behind the frames queued before it; none is dropped. Blocks while
    /// <see cref="QueueLength"/> queued frames wait or lie finished; false when <paramref name="cancel"/> ends the wait.
    /// A handed-over frame still waiting is dropped: run between queued ones it would break their stream.
    /// </summary>
    public bool Queue(int clip, long frame, int width, int height, ReadOnlySpan<byte> rgba, CancellationToken cancel)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}×{height} frame has {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        lock (_gate)
        {
            while (_queued.Count + _ahead.Count >= QueueLength && !_stopping && !cancel.IsCancellationRequested) Monitor.Wait(_gate, 50);
            if (_stopping || cancel.IsCancellationRequested) return false;
            if (_pending is { } stale) _spare.Push(stale.Picture);
            _pending = null;
            var picture = Spare(width, height);
            rgba.CopyTo(picture.Pixels);
            _queued.Enqueue(new Request(clip, frame, picture, Queued: true));
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Forgets the queued frames not yet matted and the queued answers not yet taken.</summary>
    public void DropQueued()
    {
        lock (_gate)
        {
            while (_queued.TryDequeue(out var dropped)) _spare.Push(dropped.Picture);
            _ahead.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>A checksum of a frame's pixels: the same frame decoded twice gives the same one.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(rgba);
        var sum = (ulong)rgba.Length;
        foreach (var word in words) sum = (sum ^ word) * 0x100000001B3UL + (sum >> 29);
        for (var i = words.Length * 8; i < rgba.Length; i++) sum = (sum ^ rgba[i]) * 0x100000001B3UL;
        return sum;
    }

    /// <summary>The newest matte finished and not yet taken, or null.</summary>
    public MatteResult? TakeFinished()
    {
        lock (_gate)
        {
            var done = _done;
            _done = null;
            return done;
        }
    }

    /// <summary>
    /// Waits until the matte of exactly this frame is finished and takes it; a matte of any other frame is passed
    /// over. Null after <paramref name="timeout"/>, or when the worker stopped.
    /// </summary>
    public MatteResult? WaitFor(int clip, long frame, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                if (_ahead.Remove((clip, frame), out var queued))
                {
                    Monitor.PulseAll(_gate);
                    return queued;
                }
                if (_done is { } done && done.Clip == clip && done.Frame == frame)
                {
                    _done = null;
                    return done;
                }
                var left = deadline - DateTime.UtcNow;
                if (_stopping || left <= TimeSpan.Zero) return null;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Stops the thread after the frame under way and releases the network's state; the model stays its owner's.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _predictor?.Dispose();
    }

    ImageFeature Spare(int width, int height)
    {
        while (_spare.TryPop(out var kept))
            if (kept.Width == width && kept.Height == height) return kept;
        return new ImageFeature(width, height);
    }

    void Run()
    {
        while (Next() is { } request)
        {
            MatteResult result;
            var sum = Checksum(request.Picture.Pixels);
            try { result = new MatteResult(request.Clip, request.Frame, Predict(request), null, _streamed, sum); }
            catch (Exception fault) when (fault is NeuralException or ArgumentException or InvalidOperationException)
            {
                _last = null;
                result = new MatteResult(request.Clip, request.Frame, null, fault.Message, 0, sum);
            }
            lock (_gate)
            {
                if (request.Queued) _ahead[(request.Clip, request.Frame)] = result;
                else _done = result;
                _spare.Push(request.Picture);
                Monitor.PulseAll(_gate);
            }
        }
    }

    Request? Next()
    {
        lock (_gate)
        {
            while (_pending is null && _queued.Count == 0 && !_stopping) Monitor.Wait(_gate);
            if (_stopping) return null;
            if (_queued.TryDequeue(out var queued)) return queued;
            var request = _pending!;
            _pending = null;
            return request;
        }
    }

    Matte Predict(Request request)
    {
        var picture = request.Picture;
        var next = (request.Clip, request.Frame - 1, picture.Width, picture.Height);
        if (_last != next || _predictor is null)
        {
            _predictor?.Dispose();
            _predictor = new RobustVideoMattingPredictor(_model, RobustVideoMattingModel.RatioFor(picture.Width, picture.Height));
            _streamed = 0;
        }
        _streamed++;
        _last = (request.Clip, request.Frame, picture.Width, picture.Height);
        return _predictor.Predict(request.Features);
    }

    sealed record Request(int Clip, long Frame, ImageFeature Picture, bool Queued = false)
    {
        /// <summary>The one-feature list the predictor takes, made with the request rather than on every run.</summary>
        public IReadOnlyList<Feature> Features { get; } = [Picture];
    }
}
