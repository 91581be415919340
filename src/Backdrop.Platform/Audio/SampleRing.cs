using System.Diagnostics;

namespace Backdrop.Platform.Audio;

/// <summary>
/// A bounded buffer of interleaved float samples between one writer thread and one reader. The writer waits
/// while it is full; the audio thread's reader never waits, taking what is there, so it is never held up. A
/// reader on no clock of its own (a frame-exact recording) can wait for the samples it needs instead.
/// </summary>
public sealed class SampleRing
{
    readonly object _gate = new();
    readonly float[] _samples;
    int _start;
    int _count;
    bool _completed;

    public SampleRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _samples = new float[capacity];
    }

    public int Capacity => _samples.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>True once the writer has finished and every sample has been read.</summary>
    public bool IsCompleted
    {
        get { lock (_gate) return _completed && _count == 0; }
    }

    /// <summary>Copies all of <paramref name="source"/> in, waiting for room as needed; false when cancelled first.</summary>
    public bool Write(ReadOnlySpan<float> source, CancellationToken cancel = default)
    {
        using var wake = cancel.CanBeCanceled ? cancel.Register(Wake) : default;
        lock (_gate)
        {
            while (source.Length > 0)
            {
                while (_count == _samples.Length)
                {
                    if (cancel.IsCancellationRequested) return false;
                    Monitor.Wait(_gate);
                }
                var written = CopyIn(source);
                source = source[written..];
            }
            return true;
        }
    }

    /// <summary>Copies in what fits without waiting and drops the rest; returns how many were kept.</summary>
    public int TryWrite(ReadOnlySpan<float> source)
    {
        lock (_gate)
        {
            var kept = 0;
            while (kept < source.Length && _count < _samples.Length) kept += CopyIn(source[kept..]);
            return kept;
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length out without waiting; returns how many.</summary>
    public int Read(Span<float> destination)
    {
        lock (_gate)
        {
            var total = Math.Min(destination.Length, _count);
            var first = Math.Min(total, _samples.Length - _start);
            _samples.AsSpan(_start, first).CopyTo(destination);
            _samples.AsSpan(0, total - first).CopyTo(destination[first..]);
            _start = (_start + total) % _samples.Length;
            _count -= total;
            if (total > 0) Monitor.PulseAll(_gate);
            return total;
        }
    }

    /// <summary>
    /// Copies out <paramref name="destination"/>'s length, waiting up to <paramref name="limit"/> for the writer
    /// to provide it; fewer only once the writer has finished or the limit has passed. Asking for more than the
    /// capacity takes it in rounds, so the writer is never left waiting for room.
    /// </summary>
    public int ReadWaiting(Span<float> destination, TimeSpan limit)
    {
        var started = Stopwatch.GetTimestamp();
        var total = 0;
        lock (_gate)
        {
            while (total < destination.Length)
            {
                total += Read(destination[total..]);
                if (total == destination.Length || _completed) break;
                var left = limit - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
            return total + Read(destination[total..]);
        }
    }

    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Empties the buffer and reopens it for writing, for a stream starting over.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
            _completed = false;
            Monitor.PulseAll(_gate);
        }
    }

    int CopyIn(ReadOnlySpan<float> source)
    {
        var end = (_start + _count) % _samples.Length;
        var room = Math.Min(_samples.Length - _count, _samples.Length - end);
        var written = Math.Min(room, source.Length);
        source[..written].CopyTo(_samples.AsSpan(end));
        _count += written;
        Monitor.PulseAll(_gate);
        return written;
    }

    void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }
}
