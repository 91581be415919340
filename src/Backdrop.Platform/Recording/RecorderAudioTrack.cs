using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Recording;

/// <summary>
/// The sound half of a recording: interleaved float samples queue here from any thread and a writer thread lays
/// them into a raw f32le file at the positions their time stamps give, filling gaps with silence, so sound and
/// picture share one time line. The mux step encodes the file to AAC.
/// </summary>
internal sealed class RecorderAudioTrack : IDisposable
{
    /// <summary>Minutes of sound in small chunks; only a writer stuck on a dead disk fills it, and then sound is dropped.</summary>
    const int QueueChunks = 8192;

    readonly RecorderFormat _format;
    readonly FileStream _file;
    readonly BlockingCollection<Chunk> _queue = new(QueueChunks);
    readonly Thread _thread;
    readonly long _tolerance;
    long _written;
    Exception? _fault;

    /// <summary>Creates the raw file at once, so a folder that cannot be written is known before recording starts.</summary>
    public RecorderAudioTrack(RecorderFormat format, string path)
    {
        _format = format;
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        // Stamps jitter with the audio thread's scheduling; only a drift beyond half a frame is corrected, which
        // keeps the sound within one frame of the picture without a click on every callback.
        _tolerance = (long)(format.SampleRate / (2.0 * format.FrameRate));
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio recorder" };
        _thread.Start();
    }

    public void Commit(ReadOnlySpan<float> interleaved, long timestampNs)
    {
        try { _queue.TryAdd(new Chunk(interleaved.ToArray(), timestampNs)); }
        catch (Exception late) when (late is InvalidOperationException or ObjectDisposedException)
        {
            // Finishing or disposing closed the queue: the chunk is past the end of the recording.
        }
    }

    /// <summary>Waits until every queued chunk is written; returns the sample frames in the file.</summary>
    public long Drain()
    {
        _queue.CompleteAdding();
        _thread.Join();
        return _written;
    }

    /// <summary>Pads with silence or cuts the file to exactly <paramref name="frames"/> sample frames and closes it.</summary>
    public void Close(long frames)
    {
        if (_fault is null) Guarded(() =>
        {
            if (_written < frames) WriteSilence(frames - _written);
            else _file.SetLength(frames * _format.ChannelCount * sizeof(float));
            _file.Flush();
        });
        _file.Dispose();
        if (_fault is not null) throw EncoderFailure.FromIo("The sound could not be written", _fault);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _file.Dispose();
    }

    void Run()
    {
        foreach (var chunk in _queue.GetConsumingEnumerable())
            if (_fault is null) Guarded(() => Place(chunk));
    }

    void Place(Chunk chunk)
    {
        var channels = _format.ChannelCount;
        var frames = chunk.Samples.Length / channels;
        var drift = _format.SampleAt(chunk.TimestampNs) - _written;
        var skip = 0;
        if (drift > _tolerance) WriteSilence(drift);
        else if (drift < -_tolerance) skip = (int)Math.Min(-drift, frames);
        _file.Write(MemoryMarshal.AsBytes(chunk.Samples.AsSpan(skip * channels, (frames - skip) * channels)));
        _written += frames - skip;
    }

    void WriteSilence(long frames)
    {
        Span<byte> zeros = stackalloc byte[4096];
        zeros.Clear();
        for (var bytes = frames * _format.ChannelCount * sizeof(float); bytes > 0; bytes -= zeros.Length)
            _file.Write(zeros[..(int)Math.Min(bytes, zeros.Length)]);
        _written += frames;
    }

    void Guarded(Action action)
    {
        try { action(); }
        catch (Exception fault) when (fault is IOException or ObjectDisposedException) { _fault = fault; }
    }

    readonly record struct Chunk(float[] Samples, long TimestampNs);
}
