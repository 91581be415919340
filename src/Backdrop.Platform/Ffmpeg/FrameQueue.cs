namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// Hands decoded frames from a decoder thread to the main thread. It holds at most a few frames, and a fixed
/// set of buffers circulates between the two sides, so memory stays flat however long a clip plays.
/// </summary>
public sealed class FrameQueue
{
    readonly object _gate = new();
    readonly Queue<VideoFrame> _ready = new();
    readonly Stack<VideoFrame> _free = new();
    readonly List<TaskCompletionSource> _waiters = new();
    readonly int _maxBuffers;
    bool _completed;

    public FrameQueue(int capacity, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Capacity = capacity;
        Width = width;
        Height = height;
        // One buffer being filled by the decoder and one held by the consumer, beyond the queued ones.
        _maxBuffers = capacity + 2;
    }

    public int Capacity { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Buffers made so far; never more than the capacity plus two.</summary>
    public int BuffersAllocated { get; private set; }

    public int Count
    {
        get { lock (_gate) return _ready.Count; }
    }

    /// <summary>True once the decoder has finished and every frame it made has been taken.</summary>
    public bool IsCompleted
    {
        get { lock (_gate) return _completed && _ready.Count == 0; }
    }

    /// <summary>True once the decoder has finished, whether or not frames are still queued.</summary>
    public bool IsAddingCompleted
    {
        get { lock (_gate) return _completed; }
    }

    public bool TryPeek(out VideoFrame frame)
    {
        lock (_gate) return _ready.TryPeek(out frame!);
    }

    public bool TryTake(out VideoFrame frame)
    {
        lock (_gate)
        {
            if (!_ready.TryDequeue(out frame!)) return false;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Gives a taken frame's buffer back for reuse.</summary>
    public void Return(VideoFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_gate)
        {
            _free.Push(frame);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until a frame is ready or the decoder has finished; false when neither happened in time.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_ready.Count == 0 && !_completed)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _ready.Count > 0 || _completed;
            }
            return true;
        }
    }

    /// <summary>Like <see cref="WaitForFrame"/>, but holds no thread while it waits: for code opening many videos at once.</summary>
    public async Task<bool> WaitForFrameAsync(TimeSpan timeout)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_ready.Count > 0 || _completed) return true;
            _waiters.Add(signal);
        }
        try
        {
            await signal.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Answered below from the queue's state, as the blocking wait does.
        }
        lock (_gate)
        {
            _waiters.Remove(signal);
            return _ready.Count > 0 || _completed;
        }
    }

    /// <summary>A buffer for the decoder to fill; waits while the queue is full. Null when cancelled.</summary>
    internal VideoFrame? Rent(CancellationToken cancel)
    {
        using var wake = cancel.Register(Wake);
        lock (_gate)
        {
            while (!cancel.IsCancellationRequested)
            {
                if (_ready.Count < Capacity && _free.TryPop(out var frame)) return frame;
                if (_ready.Count < Capacity && BuffersAllocated < _maxBuffers)
                {
                    BuffersAllocated++;
                    return new VideoFrame(Width, Height);
                }
                Monitor.Wait(_gate);
            }
            return null;
        }
    }

    internal void Publish(VideoFrame frame)
    {
        lock (_gate)
        {
            _ready.Enqueue(frame);
            Monitor.PulseAll(_gate);
            WakeWaiters();
        }
    }

    internal void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
            WakeWaiters();
        }
    }

    /// <summary>Drops the queued frames back into the pool and reopens the queue, for a decoder starting over.</summary>
    internal void Reset()
    {
        lock (_gate)
        {
            while (_ready.TryDequeue(out var frame)) _free.Push(frame);
            _completed = false;
            Monitor.PulseAll(_gate);
        }
    }

    void WakeWaiters()
    {
        foreach (var waiter in _waiters) waiter.TrySetResult();
        _waiters.Clear();
    }

    void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }
}
