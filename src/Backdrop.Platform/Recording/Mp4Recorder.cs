using System.Buffers;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Records frames and sound into an H.264 + AAC MP4 file at a constant frame rate. Both are placed by their time
/// stamps, so the file lasts as long as the recording did and sound stays with picture. Commits may come from any
/// thread and never block, except a stepped camera input's, which waits for the encoder rather than lose a frame;
/// a recording that cannot be written fails <see cref="FinishWriting"/> and leaves no file.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    static readonly TimeSpan MuxTimeout = TimeSpan.FromMinutes(2);

    readonly RecorderFormat _format;
    readonly RecorderFiles _files;
    readonly FfmpegTools _tools;
    readonly object _gate = new();
    readonly MediaException? _startFailure;
    string _ffmpeg = "";
    VideoEncoder? _video;
    RecorderAudioTrack? _audio;
    FfmpegProcess? _mux;
    Task<string>? _finishing;
    int _committed;
    volatile bool _accepting = true;
    volatile bool _disposed;

    /// <summary>Records into a new file in the user's Videos/Backdrop (or the temp folder).</summary>
    public Mp4Recorder(int width, int height, float frameRate, int audioSampleRate, int audioChannelCount,
        int videoBitRate, float keyFrameInterval, int audioBitRate)
        : this(width, height, frameRate, audioSampleRate, audioChannelCount, videoBitRate, keyFrameInterval, audioBitRate, null)
    {
    }

    /// <summary>
    /// A new file's path in <paramref name="folder"/>, or when none is given in the user's Videos/Backdrop (made when
    /// missing), named <paramref name="name"/> or by the time.
    /// </summary>
    public static string NextFileIn(string? folder, string? name = null) => RecorderFiles.NextDefaultPath(folder, name);

    /// <summary>True when the default folder is the temp folder's: no folder in the user's home can be written.</summary>
    public static bool DefaultsToTemp(string path) => path.StartsWith(Path.GetTempPath(), StringComparison.Ordinal);

    /// <summary>Records into <paramref name="outputPath"/>, replacing it once the recording is written.</summary>
    public Mp4Recorder(int width, int height, float frameRate, int audioSampleRate, int audioChannelCount,
        int videoBitRate, float keyFrameInterval, int audioBitRate, string? outputPath, FfmpegTools? tools = null)
    {
        _tools = tools ?? FfmpegTools.FromEnvironment();
        _format = new RecorderFormat(width, height, frameRate, audioSampleRate, audioChannelCount, videoBitRate, keyFrameInterval, audioBitRate);
        _files = new RecorderFiles(outputPath ?? RecorderFiles.NextDefaultPath());
        _startFailure = Start();
        if (_startFailure is null) return;
        Release();
        _files.DeleteWorkingFiles();
    }

    public int Width => _format.Width;
    public int Height => _format.Height;
    public float FrameRate => _format.FrameRate;
    public int SampleRate => _format.SampleRate;
    public int ChannelCount => _format.ChannelCount;

    /// <summary>Where the file is written once <see cref="FinishWriting"/> succeeds.</summary>
    public string OutputPath => _files.Output;

    /// <summary>Frames handed to <see cref="CommitFrame"/> while recording, dropped ones included.</summary>
    public int CommittedFrames => Volatile.Read(ref _committed);

    /// <summary>Frames refused because the encoder was too far behind; the frame grid repeats a neighbour in their place.</summary>
    public int DroppedFrames => _video?.DroppedFrames ?? 0;

    /// <summary>Frames waiting for the encoder thread; a producer faster than real time can wait on it instead of dropping.</summary>
    public int PendingFrames => _video?.QueuedFrames ?? 0;

    internal int? EncoderProcessId => _video?.ProcessId;
    internal int? AudioEncoderProcessId => _audio?.EncoderProcessId;

    /// <summary>
    /// Why the recording can no longer be written, found while it runs (the encoder was killed or failed), so the
    /// owner can stop at once instead of recording to the end for a file that cannot be made; null while all is well.
    /// </summary>
    public string? Failure => _accepting && _video?.Failure is { } failure ? failure.Message : null;

    /// <summary>
    /// The length the file must have, when known: frames stamped at or after it are left out and the file is
    /// filled or cut to exactly that many frames and samples. A recording stopped on a frame boundary that a slow
    /// frame overshot, or one the clock ended a little early, still comes out at the length asked for.
    /// </summary>
    public TimeSpan? Length { get; set; }

    long? LengthNs => Length is { } length ? length.Ticks * 100 : null;

    /// <summary>Whether a frame would land on the grid at or beyond the last slot of <see cref="Length"/>.</summary>
    bool PastLength(long timestampNs) => LengthNs is { } length && _format.SlotAt(timestampNs) >= _format.SlotAt(length);

    /// <summary>Adds one frame: RGBA, rows top to bottom, <see cref="Width"/> × <see cref="Height"/>, stamped in nanoseconds.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs) => TryCommitFrame(rgba, timestampNs);

    /// <summary>True when the encoder is too far behind to take another frame now, so a producer can skip making one.</summary>
    internal bool IsEncoderBehind => _video?.IsFull ?? false;

    /// <summary><see cref="CommitFrame"/>, telling whether the frame was taken.</summary>
    internal bool TryCommitFrame(ReadOnlySpan<byte> rgba, long timestampNs)
    {
        if (_video is null || !_accepting) return false;
        if (PastLength(timestampNs)) return true;
        if (rgba.Length != _format.FrameBytes)
            throw new ArgumentException($"A {Width}×{Height} RGBA frame has {_format.FrameBytes} bytes, not {rgba.Length}.", nameof(rgba));
        Interlocked.Increment(ref _committed);
        return _video.TryCommit(rgba, timestampNs);
    }

    /// <summary>
    /// A frame that <paramref name="fill"/> writes into the recorder's own buffer of <see cref="Width"/> × <see cref="Height"/>
    /// RGBA pixels, rows top first or, with <paramref name="bottomUp"/>, bottom first.
    /// </summary>
    internal bool TryCommitFrame<TState>(TState state, SpanAction<byte, TState> fill, long timestampNs, bool bottomUp)
    {
        if (_video is null || !_accepting) return false;
        if (PastLength(timestampNs)) return true;
        Interlocked.Increment(ref _committed);
        return _video.TryCommit(state, fill, timestampNs, bottomUp);
    }

    /// <summary>
    /// <see cref="TryCommitFrame{TState}"/> for a producer on a stepped clock: it waits for room in the encoder's
    /// queue instead of dropping the frame. False only when the recording has ended or the encoder has hung.
    /// </summary>
    internal bool CommitFrameWaiting<TState>(TState state, SpanAction<byte, TState> fill, long timestampNs, bool bottomUp)
    {
        if (_video is null || !_accepting) return false;
        if (PastLength(timestampNs)) return true;
        Interlocked.Increment(ref _committed);
        return _video.CommitWaiting(state, fill, timestampNs, bottomUp);
    }

    /// <summary>
    /// Adds one frame already in the encoder's planar YUV 4:2:0 (<see cref="Compositing.Yuv420Frame"/>'s layout at
    /// <see cref="Width"/> × <see cref="Height"/>), waiting for room in the encoder's queue rather than dropping it,
    /// as a producer on a stepped clock must. False only when the recording has ended or the encoder has hung.
    /// </summary>
    public bool CommitPlanarFrameWaiting(byte[] yuv, long timestampNs)
    {
        if (_video is null || !_accepting) return false;
        if (PastLength(timestampNs)) return true;
        if (yuv.Length != Yuv420Frame.ByteCount(Width, Height))
            throw new ArgumentException($"A {Width}×{Height} YUV 4:2:0 frame has {Yuv420Frame.ByteCount(Width, Height)} bytes, not {yuv.Length}.", nameof(yuv));
        Interlocked.Increment(ref _committed);
        return _video.CommitPlanarWaiting(yuv, timestampNs);
    }

    /// <summary>Adds sound: interleaved samples of <see cref="ChannelCount"/> channels, the first one stamped in nanoseconds.</summary>
    public void CommitSamples(ReadOnlySpan<float> interleaved, long timestampNs)
    {
        if (_audio is null || !_accepting) return;
        if (interleaved.Length % _format.ChannelCount != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {ChannelCount} channels.", nameof(interleaved));
        _audio.Commit(interleaved, timestampNs);
    }

    /// <summary>Ends the recording; completes with the written file's path, or fails with a <see cref="MediaException"/> saying why.</summary>
    public Task<string> FinishWriting()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _accepting = false;
            return _finishing ??= _startFailure is null ? Task.Run(Finish) : Task.FromException<string>(_startFailure);
        }
    }

    /// <summary>Ends every ffmpeg process of the recording and waits for them; an unfinished file is discarded.</summary>
    public void Dispose()
    {
        FfmpegProcess? mux;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _accepting = false;
            mux = _mux;
        }
        // A finish in progress fails fast once its processes are gone; waiting for it means nothing is left behind.
        _video?.Kill();
        _audio?.Kill();
        mux?.Kill();
        try { _finishing?.Wait(); }
        catch (AggregateException) { /* its failure belongs to whoever awaits FinishWriting */ }
        Release();
        _files.DeleteWorkingFiles();
    }

    MediaException? Start()
    {
        if (_format.Problem() is { } problem) return new MediaException(problem);
        try
        {
            _files.PrepareFolder();
            _ffmpeg = _tools.Ffmpeg;
            if (_format.HasAudio) _audio = new RecorderAudioTrack(_format, _files.Audio, _ffmpeg, _files.EncodedAudio);
            _video = new VideoEncoder(_format, _ffmpeg, _files.Video);
            return null;
        }
        catch (MediaException failure) { return failure; }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            return new MediaException($"The folder \"{_files.Folder}\" cannot be written: {fault.Message}", fault);
        }
    }

    string Finish()
    {
        try
        {
            var slots = _video!.Drain();
            var samples = _audio?.Drain() ?? 0;
            if (slots == 0) throw new MediaException("Nothing was recorded: no frame was committed before finishing.");
            var endSlot = LengthNs is { } length ? _format.SlotAt(length) : Math.Max(slots, _format.SlotsForSamples(samples));
            // The two encoders finish their last frames and samples side by side; the mux needs both.
            var audio = _audio;
            var audioClosed = audio is null ? Task.FromResult(false) : Task.Run(() => audio.Close(_format.SamplesForSlots(endSlot)));
            try
            {
                _video.Close(endSlot);
            }
            catch
            {
                // The working files go once the sound's encoder is done with its own; the video's failure is the one to report.
                audioClosed.ContinueWith(_ => { }, TaskScheduler.Default).Wait();
                throw;
            }
            Mux(audioClosed.GetAwaiter().GetResult());
            _files.Publish();
            return _files.Output;
        }
        catch (Exception fault) when (_disposed)
        {
            throw new MediaException("The recorder was disposed before the file was written.", fault);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            throw EncoderFailure.FromIo($"The recording could not be saved as \"{_files.Output}\"", fault);
        }
        finally
        {
            _files.DeleteWorkingFiles();
        }
    }

    void Mux(bool audioEncoded)
    {
        var audio = _audio is null ? null : audioEncoded ? _files.EncodedAudio : _files.Audio;
        var arguments = EncoderArguments.Mux(_format.Encoding, _files.Video, audio, audioEncoded, _files.Muxed);
        lock (_gate)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(Mp4Recorder));
            _mux = FfmpegProcess.Start(_ffmpeg, arguments);
        }
        try
        {
            if (!_mux.WaitForExit(MuxTimeout)) throw new MediaException("Joining sound and picture did not finish within two minutes.");
            if (_mux.ExitCode != 0) throw EncoderFailure.From("Joining sound and picture into the MP4 file failed", _mux.ExitCode, _mux.ErrorSummary);
        }
        finally
        {
            _mux.Dispose();
        }
    }

    void Release()
    {
        _video?.Dispose();
        _audio?.Dispose();
        _mux?.Dispose();
    }
}
