using System.Globalization;
using System.Runtime.InteropServices;
using Backdrop.Platform.Audio;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// Decodes a video file's sound to interleaved float samples at a chosen rate and channel count, with an ffmpeg
/// child on a background thread, into a bounded <see cref="SampleRing"/>. A file without sound yields none and
/// counts as ended at once.
/// </summary>
public sealed class AudioDecoder : IDisposable
{
    const int ChunkFrames = 1024;

    readonly string _path;
    readonly MediaInfo _info;
    readonly FfmpegTools _tools;
    readonly DecoderWorker _worker;
    readonly SampleRing _ring;
    volatile bool _loop;
    volatile string? _error;
    bool _disposed;

    public AudioDecoder(string path, MediaInfo info, int sampleRate, int channels, double bufferSeconds = 1, FfmpegTools? tools = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(info);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(bufferSeconds, 0);
        _path = path;
        _info = info;
        _tools = tools ?? FfmpegTools.FromEnvironment();
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new SampleRing(Math.Max(ChunkFrames, (int)(sampleRate * bufferSeconds)) * channels);
        _worker = new DecoderWorker("audio decoder " + Path.GetFileName(path));
        _ring.Complete();
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public bool HasAudio => _info.HasAudio;

    public bool IsLooping
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Samples decoded and not yet read.</summary>
    public int Available => _ring.Count;

    /// <summary>True once every sample has been read, at once for a file without sound.</summary>
    public bool IsEnded => _ring.IsCompleted;

    public string? Error => _error;

    internal int? ProcessId => _worker.ProcessId;

    /// <summary>(Re)starts decoding at <paramref name="time"/> seconds; samples not yet read are dropped.</summary>
    public void Start(double time)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _worker.Stop();
        _ring.Reset();
        _error = null;
        if (!_info.HasAudio)
        {
            _ring.Complete();
            return;
        }
        var start = Math.Max(0, time);
        _worker.Start(cancel => Run(start, cancel));
    }

    /// <summary>Takes up to <paramref name="destination"/>'s length of samples without waiting; returns how many.</summary>
    public int Read(Span<float> destination) => _ring.Read(destination);

    /// <summary>Takes <paramref name="destination"/>'s length of samples, waiting for them to be decoded; fewer only at the end or after <paramref name="limit"/>.</summary>
    public int ReadWaiting(Span<float> destination, TimeSpan limit) => _ring.ReadWaiting(destination, limit);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _worker.Stop();
    }

    void Run(double start, CancellationToken cancel)
    {
        try
        {
            for (var pass = 0; !cancel.IsCancellationRequested; pass++, start = 0)
            {
                var decoded = DecodePass(start, cancel);
                if (cancel.IsCancellationRequested || _error is not null || decoded == 0 || !_loop) break;
            }
        }
        catch (MediaException fault)
        {
            _error = fault.Message;
        }
        finally
        {
            _ring.Complete();
        }
    }

    long DecodePass(double start, CancellationToken cancel)
    {
        using var process = _worker.StartProcess(_tools.Ffmpeg, Arguments(start), cancel);
        if (process is null) return 0;
        var frameBytes = sizeof(float) * Channels;
        var chunk = new byte[ChunkFrames * frameBytes];
        long total = 0;
        while (!cancel.IsCancellationRequested)
        {
            var read = process.Output.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false);
            var whole = read - read % frameBytes;
            if (whole > 0 && !_ring.Write(MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole)), cancel)) break;
            total += whole / sizeof(float);
            if (read < chunk.Length) break;
        }
        process.WaitForExit(TimeSpan.FromSeconds(5));
        if (!cancel.IsCancellationRequested && process.HasExited && process.ExitCode != 0)
            _error = $"ffmpeg stopped while decoding the sound of \"{Path.GetFileName(_path)}\" (exit code {process.ExitCode}): {process.ErrorSummary}";
        return total;
    }

    /// <summary>
    /// <paramref name="start"/> is on the picture's clock, so the seek adds where the picture starts in the file; the
    /// samples then begin at that point of the picture. The resampler places the sound by its own timestamps from
    /// there: silence where it starts later than the picture, and what came before the picture is cut. The small
    /// threshold keeps a container's millisecond-rounded timestamps from padding or trimming inside the sound.
    /// </summary>
    List<string> Arguments(double start)
    {
        var arguments = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        var from = start + _info.VideoStart;
        if (from > 0) arguments.AddRange(["-ss", from.ToString("0.######", CultureInfo.InvariantCulture)]);
        arguments.AddRange(["-protocol_whitelist", "file", "-i", FfmpegTools.InputUrl(_path), "-map", "0:a:0", "-vn", "-sn", "-dn"]);
        arguments.AddRange(["-af", "aresample=async=1:min_hard_comp=0.01:first_pts=0"]);
        arguments.AddRange(["-f", "f32le", "-acodec", "pcm_f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        return arguments;
    }
}
