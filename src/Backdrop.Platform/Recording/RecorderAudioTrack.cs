using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Recording;

/// <summary>
/// The sound half of a recording: interleaved float samples queue here from any thread and a writer thread lays
/// them into a raw f32le file at the positions their time stamps give, filling gaps with silence, so sound and
/// picture share one time line. An ffmpeg child encodes the sound to AAC while the recording runs, a second behind
/// the writer: the end may still be cut back a little (a recording ended on a shorter length), which only the
/// samples not yet encoded can take. When the cut reaches further back, or the encoder fails, the mux step encodes
/// the raw file instead, as it would without one.
/// </summary>
internal sealed class RecorderAudioTrack : IDisposable
{
    /// <summary>Minutes of sound in small chunks; only a writer stuck on a dead disk fills it, and then sound is dropped.</summary>
    const int QueueChunks = 8192;

    readonly RecorderFormat _format;
    readonly FileStream _file, _reader;
    readonly FfmpegProcess? _encoder;
    readonly long _holdback;
    readonly BlockingCollection<Chunk> _queue = new(QueueChunks);
    readonly Thread _thread;
    readonly long _tolerance;
    long _written, _encoded;
    bool _encoding;
    Exception? _fault;

    /// <summary>
    /// Creates the raw file at <paramref name="path"/> at once, so a folder that cannot be written is known before
    /// recording starts, and starts the AAC encoder into <paramref name="encodedPath"/>.
    /// </summary>
    public RecorderAudioTrack(RecorderFormat format, string path, string ffmpeg, string encodedPath)
    {
        _format = format;
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, 1 << 16);
        // Unbuffered: it reads large runs, and a read-ahead buffer could hold bytes from before a cut.
        _reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0);
        _holdback = format.SampleRate;
        try
        {
            _encoder = FfmpegProcess.Start(ffmpeg, EncoderArguments.Audio(format.Encoding, encodedPath), writableInput: true);
            _encoding = true;
        }
        catch (MediaException)
        {
            // The mux step encodes the raw file then, and says so if ffmpeg cannot run at all.
        }
        // Stamps jitter with the audio thread's scheduling; only a drift beyond half a frame is corrected, which
        // keeps the sound within one frame of the picture without a click on every callback.
        _tolerance = (long)(format.SampleRate / (2.0 * format.FrameRate));
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio recorder" };
        _thread.Start();
    }

    public int? EncoderProcessId => _encoder?.Id;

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

    /// <summary>
    /// Pads with silence or cuts the file to exactly <paramref name="frames"/> sample frames and closes it, then
    /// gives the encoder the rest and waits for it; true when the sound is encoded, false when the raw file is to be.
    /// </summary>
    public bool Close(long frames)
    {
        if (_fault is null) Guarded(() =>
        {
            if (_written < frames) WriteSilence(frames - _written);
            else _file.SetLength(frames * _format.ChannelCount * sizeof(float));
            _file.Flush();
        });
        _file.Dispose();
        if (_fault is not null) throw EncoderFailure.FromIo("The sound could not be written", _fault);
        if (frames < _encoded) _encoding = false;
        else Encode(frames);
        FinishEncoder();
        return _encoding;
    }

    /// <summary>Ends the encoder at once, from any thread; the sound is then left to the mux step, if there is one.</summary>
    public void Kill() => _encoder?.Kill();

    public void Dispose()
    {
        _encoder?.Kill();
        _queue.CompleteAdding();
        _thread.Join();
        _file.Dispose();
        _reader.Dispose();
        _encoder?.Dispose();
    }

    void Run()
    {
        foreach (var chunk in _queue.GetConsumingEnumerable())
            if (_fault is null)
            {
                Guarded(() => Place(chunk));
                Encode(_written - _holdback);
            }
    }

    /// <summary>Hands the encoder the file's sample frames up to <paramref name="frames"/>; a failing encoder is left for the mux to stand in for.</summary>
    void Encode(long frames)
    {
        if (!_encoding || frames <= _encoded) return;
        var bytes = (int)((frames - _encoded) * _format.ChannelCount * sizeof(float));
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(bytes, 1 << 16));
        try
        {
            if (_file.CanWrite) _file.Flush();
            _reader.Position = _encoded * _format.ChannelCount * sizeof(float);
            for (var left = bytes; left > 0;)
            {
                var read = _reader.Read(buffer, 0, Math.Min(left, buffer.Length));
                if (read == 0) throw new IOException("The raw sound ended before the samples written to it.");
                _encoder!.Input.Write(buffer, 0, read);
                left -= read;
            }
            _encoded = frames;
        }
        catch (Exception fault) when (fault is IOException or ObjectDisposedException)
        {
            _encoding = false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    void FinishEncoder()
    {
        if (_encoder is null) return;
        if (!_encoding)
        {
            _encoder.Kill();
            return;
        }
        try { _encoder.Input.Close(); }
        catch (IOException) { _encoding = false; }
        _encoding &= _encoder.WaitForExit(EncoderLimit) && _encoder.ExitCode == 0;
    }

    static readonly TimeSpan EncoderLimit = TimeSpan.FromMinutes(1);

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
