using System.Buffers;
using System.Collections.Concurrent;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Recording;

/// <summary>
/// The picture half of a recording. Frames queue here from any thread; a converter thread places each on the frame
/// grid by its time stamp (repeating the last frame over gaps, dropping a second frame for a filled slot) and
/// turns it into YUV, and a <see cref="PicturePipe"/> writes the pictures to one ffmpeg process that makes a
/// video-only file.
/// </summary>
internal sealed class VideoEncoder : IDisposable
{
    /// <summary>About a quarter gigabyte of waiting frames: a second at 1080p, a handful at 4K.</summary>
    const long QueueBytes = 256L << 20;

    static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(2);

    /// <summary>An encoder that takes no frame for this long has hung; a waiting producer gives up on the frame.</summary>
    static readonly TimeSpan HungLimit = TimeSpan.FromSeconds(30);

    readonly RecorderFormat _format;
    readonly FfmpegProcess _process;
    readonly BlockingCollection<Frame> _queue;
    readonly ConcurrentBag<byte[]> _free = new();
    readonly Thread _thread;
    readonly PicturePipe _pipe;
    byte[]? _picture;
    long _nextSlot;
    int _dropped;
    volatile Exception? _fault;

    public VideoEncoder(RecorderFormat format, string ffmpeg, string videoPath)
    {
        _format = format;
        _queue = new BlockingCollection<Frame>((int)Math.Clamp(QueueBytes / format.FrameBytes, 2, 60));
        _process = FfmpegProcess.Start(ffmpeg, EncoderArguments.Video(format.Encoding, videoPath), writableInput: true);
        _pipe = new PicturePipe(_process.Input, Yuv420Frame.ByteCount(format.Width, format.Height));
        _thread = new Thread(Run) { IsBackground = true, Name = "Video encoder" };
        _thread.Start();
    }

    public int ProcessId => _process.Id;
    public int DroppedFrames => Volatile.Read(ref _dropped);
    public int QueuedFrames => _queue.Count;
    public bool IsFull => _queue.Count >= _queue.BoundedCapacity;

    /// <summary>Queues a copy of the frame; false, and counted as dropped, when the encoder is too far behind to take it.</summary>
    public bool TryCommit(ReadOnlySpan<byte> rgba, long timestampNs)
    {
        // Checked before copying, so a full queue costs the caller nothing.
        if (IsFull) return Drop();
        var pixels = Rent();
        rgba.CopyTo(pixels);
        return Enqueue(pixels, timestampNs, bottomUp: false);
    }

    /// <summary>Queues a frame that <paramref name="fill"/> writes straight into a queue buffer, saving a frame-size copy.</summary>
    public bool TryCommit<TState>(TState state, SpanAction<byte, TState> fill, long timestampNs, bool bottomUp)
    {
        if (IsFull) return Drop();
        var pixels = Rent();
        fill(pixels, state);
        return Enqueue(pixels, timestampNs, bottomUp);
    }

    /// <summary>
    /// Queues a frame that <paramref name="fill"/> writes into a queue buffer, waiting for room rather than dropping
    /// it; false (and counted as dropped) when the recording has ended, or the encoder took nothing for a long time.
    /// </summary>
    public bool CommitWaiting<TState>(TState state, SpanAction<byte, TState> fill, long timestampNs, bool bottomUp, bool planar = false)
    {
        var pixels = Rent();
        fill(pixels, state);
        try
        {
            if (_queue.TryAdd(new Frame(pixels, timestampNs, bottomUp, planar), HungLimit)) return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        _free.Add(pixels);
        return Drop();
    }

    /// <summary>Queues a copy of a frame already in planar YUV 4:2:0, waiting for room; it goes to the pipe as it is.</summary>
    public bool CommitPlanarWaiting(byte[] yuv, long timestampNs) =>
        CommitWaiting(yuv, static (pixels, picture) => picture.CopyTo(pixels), timestampNs, bottomUp: false, planar: true);

    /// <summary>Waits until every queued frame is placed and written; returns the number of grid slots filled.</summary>
    public long Drain()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _pipe.Drain();
        return _pipe.Written;
    }

    /// <summary>Repeats the last frame up to <paramref name="endSlot"/>, ends the input and waits for the file.</summary>
    public void Close(long endSlot)
    {
        if (Fault is null && _picture is { } last) _pipe.WriteNow(last, endSlot - _pipe.Written);
        try { _process.Input.Close(); }
        catch (IOException) { /* the encoder already ended; its exit code tells why */ }
        if (!_process.WaitForExit(FinishTimeout)) throw new MediaException("The video encoder did not finish writing within two minutes.");
        var written = _pipe.Written;
        if (_process.ExitCode != 0 || Fault is not null)
            throw EncoderFailure.From($"The video encoder ended unexpectedly after {written} frame{(written == 1 ? "" : "s")}", _process.ExitCode, _process.ErrorSummary, Fault);
    }

    Exception? Fault => _fault ?? _pipe.Fault;

    /// <summary>Why the encoder can no longer take frames while the recording runs (it ended, or a write to it failed); null while it can.</summary>
    public MediaException? Failure
    {
        get
        {
            if (!_process.HasExited && Fault is null) return null;
            var written = _pipe.Written;
            var code = _process.HasExited ? _process.ExitCode : 0;
            return EncoderFailure.From($"The video encoder ended unexpectedly after {written} frame{(written == 1 ? "" : "s")}", code, _process.ErrorSummary, Fault);
        }
    }

    /// <summary>Ends the encoder at once, from any thread; a write or wait on it then fails fast.</summary>
    public void Kill() => _process.Kill();

    public void Dispose()
    {
        // Killing first makes a write the thread is blocked in fail at once, so the join cannot hang.
        _process.Kill();
        _queue.CompleteAdding();
        _thread.Join();
        _pipe.Dispose();
        _process.Dispose();
    }

    byte[] Rent() => _free.TryTake(out var reused) ? reused : new byte[_format.FrameBytes];

    bool Enqueue(byte[] pixels, long timestampNs, bool bottomUp)
    {
        try
        {
            if (_queue.TryAdd(new Frame(pixels, timestampNs, bottomUp))) return true;
        }
        catch (InvalidOperationException)
        {
            // Finishing closed the queue while this frame was on its way; it is past the end of the recording.
            return false;
        }
        _free.Add(pixels);
        return Drop();
    }

    bool Drop()
    {
        Interlocked.Increment(ref _dropped);
        return false;
    }

    void Run()
    {
        foreach (var frame in _queue.GetConsumingEnumerable())
        {
            if (Fault is null) Guarded(() => Place(frame));
            _free.Add(frame.Pixels);
        }
    }

    /// <summary>
    /// Fills the slots up to this frame's with the previous picture (with this one when there is none yet), then
    /// this one. The previous picture's buffer goes back to the pipe's pool once those repeats are written.
    /// </summary>
    void Place(Frame frame)
    {
        var slot = _format.SlotAt(frame.TimestampNs);
        if (slot < _nextSlot) return;
        var picture = _pipe.Take();
        if (frame.Planar) frame.Pixels.AsSpan(0, picture.Length).CopyTo(picture);
        else Yuv420Encoder.Convert(frame.Pixels, _format.Width, _format.Height, picture, frame.BottomUp);
        if (_picture is { } previous) _pipe.Send(previous, slot - _nextSlot, release: true);
        var copies = _picture is null ? slot - _nextSlot + 1 : 1;
        _pipe.Send(picture, copies, release: false);
        (_picture, _nextSlot) = (picture, slot + 1);
    }

    void Guarded(Action action)
    {
        try { action(); }
        catch (Exception fault) when (fault is IOException or ObjectDisposedException or InvalidOperationException) { _fault = fault; }
    }

    /// <summary>
    /// A queued picture; <see cref="BottomUp"/> when its rows are stored bottom first, as read back from a GPU, and
    /// <see cref="Planar"/> when it is already YUV 4:2:0 at the start of its buffer.
    /// </summary>
    readonly record struct Frame(byte[] Pixels, long TimestampNs, bool BottomUp, bool Planar = false);
}
