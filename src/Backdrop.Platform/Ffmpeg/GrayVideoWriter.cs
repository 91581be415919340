
namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// Writes 8-bit grey frames, one byte a pixel with rows top first, into a lossless FFV1 video in Matroska through
/// an ffmpeg child. <see cref="Finish"/> completes the file; disposing without it ends ffmpeg and leaves a file
/// that must not be trusted.
/// </summary>
public sealed class GrayVideoWriter : IDisposable
{
    static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(2);
    readonly FfmpegProcess _process;
    long _frames;

    /// <param name="frameRate">frames per second as ffmpeg reads a rate, e.g. "30000/1001" (<see cref="MediaInfo.FrameRateText"/>).</param>
    public GrayVideoWriter(string path, int width, int height, string frameRate, FfmpegTools? tools = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentException.ThrowIfNullOrEmpty(frameRate);
        Width = width;
        Height = height;
        _process = FfmpegProcess.Start((tools ?? FfmpegTools.FromEnvironment()).Ffmpeg, Arguments(path, width, height, frameRate), writableInput: true);
    }

    public int Width { get; }
    public int Height { get; }

    public void Write(ReadOnlySpan<byte> frame)
    {
        if (frame.Length != Width * Height) throw new ArgumentException($"A {Width}×{Height} grey frame has {Width * Height} bytes, not {frame.Length}.", nameof(frame));
        try
        {
            _process.Input.Write(frame);
            _frames++;
        }
        catch (IOException fault)
        {
            _process.WaitForExit(TimeSpan.FromSeconds(5));
            throw EncoderFailure.From($"The matte encoder stopped after {_frames} frames", _process.HasExited ? _process.ExitCode : -1, _process.ErrorSummary, fault);
        }
    }

    /// <summary>Ends the input and waits for ffmpeg to close the file; throws when it did not.</summary>
    public void Finish()
    {
        try { _process.Input.Close(); }
        catch (IOException) { /* ffmpeg already ended; its exit code tells why */ }
        if (!_process.WaitForExit(FinishTimeout)) throw new MediaException("The matte encoder did not finish writing within two minutes.");
        if (_process.ExitCode != 0) throw EncoderFailure.From($"The matte encoder ended unexpectedly after {_frames} frames", _process.ExitCode, _process.ErrorSummary);
    }

    public void Dispose() => _process.Dispose();

    /// <summary>The output goes through <see cref="FfmpegTools.InputUrl"/> like every path, so no name can read as an option or protocol.</summary>
    static List<string> Arguments(string path, int width, int height, string frameRate) =>
    [
        "-hide_banner", "-nostats", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "gray", "-video_size", $"{width}x{height}", "-framerate", frameRate, "-i", "pipe:0",
        "-c:v", "ffv1", "-level", "3", "-pix_fmt", "gray", "-f", "matroska", FfmpegTools.InputUrl(path),
    ];
}
