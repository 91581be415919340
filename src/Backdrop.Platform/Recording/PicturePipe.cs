using System.Collections.Concurrent;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Writes converted pictures into the encoder process's input on a thread of its own, so that converting the
/// next picture overlaps writing this one, and each stage runs at the speed of the slower. Pictures live in a
/// few reused buffers: the converter takes one (waiting while all are in the pipe), and the writer gives it back
/// once it has written the picture's last copy.
/// </summary>
internal sealed class PicturePipe : IDisposable
{
    const int Buffers = 3;

    readonly Stream _input;
    readonly BlockingCollection<byte[]> _free = new(Buffers);
    readonly BlockingCollection<Write> _writes = new(Buffers);
    readonly Thread _thread;
    long _written;
    volatile Exception? _fault;

    public PicturePipe(Stream input, int pictureBytes)
    {
        _input = input;
        for (var i = 0; i < Buffers; i++) _free.Add(new byte[pictureBytes]);
        _thread = new Thread(Run) { IsBackground = true, Name = "Video encoder pipe" };
        _thread.Start();
    }

    /// <summary>Pictures written into the encoder so far, repeats counted.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Why writing stopped (the encoder ended or the pipe broke); null while all is well.</summary>
    public Exception? Fault => _fault;

    /// <summary>A buffer to convert the next picture into; waits while every buffer is still to be written.</summary>
    public byte[] Take() => _free.Take();

    /// <summary>
    /// Queues <paramref name="copies"/> writes of <paramref name="picture"/>; with <paramref name="release"/>
    /// the buffer goes back to the pool after them, so the caller must not use it again.
    /// </summary>
    public void Send(byte[] picture, long copies, bool release) => _writes.Add(new Write(picture, copies, release));

    /// <summary>Waits for every queued write; afterwards <see cref="Written"/> is final until more is sent with <see cref="WriteNow"/>.</summary>
    public void Drain()
    {
        _writes.CompleteAdding();
        _thread.Join();
    }

    /// <summary>Writes on the caller's thread, once the pipe is drained.</summary>
    public void WriteNow(byte[] picture, long copies) => Guarded(() => WriteCopies(picture, copies));

    public void Dispose()
    {
        _writes.CompleteAdding();
        _thread.Join();
    }

    void Run()
    {
        foreach (var write in _writes.GetConsumingEnumerable())
        {
            if (_fault is null) Guarded(() => WriteCopies(write.Picture, write.Copies));
            if (write.Release) _free.Add(write.Picture);
        }
    }

    void WriteCopies(byte[] picture, long copies)
    {
        for (var i = 0L; i < copies; i++)
        {
            _input.Write(picture);
            Interlocked.Increment(ref _written);
        }
    }

    void Guarded(Action action)
    {
        try { action(); }
        catch (Exception fault) when (fault is IOException or ObjectDisposedException or InvalidOperationException) { _fault = fault; }
    }

    readonly record struct Write(byte[] Picture, long Copies, bool Release);
}
