using System.Globalization;
using Backdrop.Platform.Compositing;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// Decodes a video file to RGBA frames with an ffmpeg child on a background thread, into a small bounded
/// <see cref="FrameQueue"/>; a plain 4:2:0 source comes through the pipe as it is stored and is converted here. Seeking restarts ffmpeg at the new time; looping starts it again at the end.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    readonly string _path;
    readonly MediaInfo _info;
    readonly FfmpegTools _tools;
    readonly DecoderWorker _worker;
    readonly VideoDecodeChain _chain;
    volatile bool _loop;

    /// <summary>The decode thread's buffer for a frame as ffmpeg sends it, when it sends planar frames.</summary>
    byte[]? _planar;
    volatile string? _error;
    volatile EarlyEnd? _early;
    bool _disposed;

    public VideoDecoder(string path, MediaInfo info, VideoDecoderOptions? options = null, FfmpegTools? tools = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(info);
        options ??= new VideoDecoderOptions();
        _path = path;
        _info = info;
        _tools = tools ?? FfmpegTools.FromEnvironment();
        _loop = options.Loop;
        _worker = new DecoderWorker("video decoder " + Path.GetFileName(path));
        Frames = new FrameQueue(options.QueueCapacity, options.Width ?? info.Width, options.Height ?? info.Height);
        _chain = new VideoDecodeChain(info, Frames.Width, Frames.Height, info.IsHdr && _tools.HasFilter("zscale"));
    }

    public MediaInfo Info => _info;

    /// <summary>Why the picture will not look as it should (an HDR source that cannot be tone-mapped); null when it will.</summary>
    public string? PictureWarning => _chain.Warning;
    public FrameQueue Frames { get; }
    public int Width => Frames.Width;
    public int Height => Frames.Height;

    /// <summary>Whether reaching the end starts the clip again; read each time the end is reached.</summary>
    public bool IsLooping
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Why decoding stopped early (ffmpeg missing, failing or killed); null while all is well.</summary>
    public string? Error => _error;

    /// <summary>
    /// Where the picture really ended, in seconds, when the file held fewer frames than its header counts (a file cut
    /// short, whose index still claims its full length); null while the file is as long as it says.
    /// </summary>
    public double? EndedEarlyAt => _early?.At;

    /// <summary>Says how much shorter the file turned out than its header claims; null unless <see cref="EndedEarlyAt"/> is set.</summary>
    public string? Shortfall => _early?.Message;

    /// <summary>True once the last frame has been taken, or decoding failed.</summary>
    public bool IsEnded => Frames.IsCompleted;

    /// <summary>The running ffmpeg child, for checks that it is ended with its owner.</summary>
    internal int? ProcessId => _worker.ProcessId;

    /// <summary>(Re)starts decoding at the frame showing at <paramref name="time"/> seconds; queued frames are dropped.</summary>
    public void Start(double time)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _worker.Stop();
        Frames.Reset();
        _error = null;
        _early = null;
        var first = FrameAt(time);
        _worker.Start(cancel => Run(first, cancel));
    }

    /// <summary>The frame number on screen at a clip time, clamped to the clip.</summary>
    public long FrameAt(double time)
    {
        if (!(time > 0)) return 0;
        var index = (long)Math.Floor(time * _info.FrameRate + 1e-6);
        return Math.Min(index, _info.FrameCount - 1);
    }

    public double TimeOf(long index) => index * (double)_info.FrameRateDenominator / _info.FrameRateNumerator;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _worker.Stop();
    }

    /// <summary>
    /// When looping, the next pass's ffmpeg is started half a second before the end of the current one, so the
    /// first frames after the loop point are ready in time instead of waiting for a process to start.
    /// </summary>
    void Run(long first, CancellationToken cancel)
    {
        FfmpegProcess? next = null;
        try
        {
            var process = _worker.StartProcess(_tools.Ffmpeg, Arguments(first), cancel);
            for (var pass = 0; process is not null; pass++, first = 0)
            {
                long decoded;
                using (process) decoded = DecodePass(process, first, pass, cancel, ref next);
                if (cancel.IsCancellationRequested || _error is not null || decoded == 0 || !_loop) break;
                process = next ?? _worker.StartProcess(_tools.Ffmpeg, Arguments(0), cancel);
                next = null;
            }
        }
        catch (MediaException fault)
        {
            _error = fault.Message;
        }
        finally
        {
            next?.Dispose();
            Frames.Complete();
        }
    }

    long DecodePass(FfmpegProcess process, long first, int pass, CancellationToken cancel, ref FfmpegProcess? next)
    {
        var lookahead = _info.FrameCount - Math.Max(1, (long)(_info.FrameRate / 2));
        var index = first;
        var skip = SeekOf(first).Skip;
        var matrix = _chain.PlanarMatrix;
        for (var frame = Frames.Rent(cancel); frame is not null; frame = Frames.Rent(cancel))
        {
            var into = matrix is null ? frame.Pixels : _planar ??= new byte[YuvToRgba.PlanarBytes(Width, Height)];
            if (process.Output.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length)
            {
                Frames.Return(frame);
                break;
            }
            if (skip-- > 0)
            {
                Frames.Return(frame);
                continue;
            }
            if (matrix is { } planar) YuvToRgba.Convert(into, Width, Height, planar, frame.Pixels);
            (frame.Index, frame.Time, frame.Loop) = (index, TimeOf(index), pass);
            Frames.Publish(frame);
            if (++index >= lookahead && _loop && next is null) next = _worker.StartProcess(_tools.Ffmpeg, Arguments(0), cancel);
        }
        process.WaitForExit(TimeSpan.FromSeconds(5));
        if (!cancel.IsCancellationRequested && process.HasExited && process.ExitCode != 0)
            _error = $"ffmpeg stopped while decoding \"{Path.GetFileName(_path)}\" after {index - first} frames (exit code {process.ExitCode}): {process.ErrorSummary}";
        else if (!cancel.IsCancellationRequested && process.HasExited && index < _info.FrameCount - CountSlack) NoteShortfall(index);
        return index - first;
    }

    /// <summary>Frame counts from a header may be a few frames off the frames the fps filter gives; only a real gap counts.</summary>
    long CountSlack => Math.Max(2, (long)(_info.FrameRate / 10));

    void NoteShortfall(long frames)
    {
        var end = TimeOf(frames);
        _early = new EarlyEnd(end, FormattableString.Invariant(
            $"\"{Path.GetFileName(_path)}\" holds only {end:0.0#} s of picture, though its header says {_info.Duration:0.0#} s: the file is cut short or damaged."));
    }

    /// <summary>
    /// Where ffmpeg starts reading for frame <paramref name="first"/>, on the picture's own clock (its first frame is
    /// 0, wherever the file's clock puts it), and how many decoded frames come before <paramref name="first"/>.
    /// A constant-rate seek goes to the wanted frame's own time less a quarter frame: ffmpeg drops frames earlier
    /// than the seek point, and a point between two frames would make the rate filter repeat the next frame. A
    /// variable-rate slot shows a frame that may lie well before it (after a gap), so that seek starts a whole
    /// second earlier, on a whole second, which the rate filter's grid starts from exactly.
    /// </summary>
    (double From, long Skip) SeekOf(long first)
    {
        if (!_info.IsVariableRate) return (first > 0 ? (first - 0.25) / _info.FrameRate : 0, 0);
        var second = Math.Max(0, (long)Math.Floor(first / _info.FrameRate + 1e-9) - 1);
        return (second, first - (long)Math.Round(second * _info.FrameRate));
    }

    List<string> Arguments(long first)
    {
        var arguments = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        var from = SeekOf(first).From + _info.VideoStart;
        if (from > 0) arguments.AddRange(["-ss", from.ToString("0.######", CultureInfo.InvariantCulture)]);
        arguments.AddRange(_chain.InputOptions);
        arguments.AddRange(["-protocol_whitelist", "file", "-i", FfmpegTools.InputUrl(_path), "-map", "0:v:0", "-an", "-sn", "-dn"]);
        arguments.AddRange(["-vf", _chain.Filter(), "-f", "rawvideo", "-pix_fmt", _chain.OutputFormat, "pipe:1"]);
        return arguments;
    }

    sealed record EarlyEnd(double At, string Message);
}
