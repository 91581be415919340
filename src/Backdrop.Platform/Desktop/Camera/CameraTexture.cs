using System.Text.Json;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Camera;

/// <summary>
/// The default camera as a texture, decoded to RGBA by ffmpeg on a background thread: the v4l2 device, or the video
/// file that <see cref="CameraFileVariable"/> names, looped at its own pace. 16×16 until the first frame arrives.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    public const string DefaultDevice = "/dev/video0";
    const int PlaceholderSide = 16;

    readonly Engine _engine;
    readonly FfmpegTools _tools;
    readonly string? _file;
    readonly DecoderWorker _worker = new("camera");
    Texture _texture = new(PlaceholderSide, PlaceholderSide) { Name = "camera" };
    CameraFrame? _pending;
    CameraFrame? _spare;
    bool _updated;
    volatile bool _playing;

    /// <summary>A camera shown in <paramref name="engine"/>'s frames: the video file <paramref name="cameraFile"/> when one is set, else the device.</summary>
    public CameraTexture(Engine engine, string? cameraFile, FfmpegTools? tools = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _tools = tools ?? FfmpegTools.FromEnvironment();
        _engine.FrameDrawn += TakeNewFrame;
        _file = string.IsNullOrEmpty(cameraFile) ? null : cameraFile;
    }

    /// <summary>The device or file the frames come from.</summary>
    public string Source => _file ?? DefaultDevice;

    /// <summary>The latest frame; a new, camera-size texture replaces the 16×16 one when the first frame arrives.</summary>
    public Texture Texture => _texture;

    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsPlaying => _playing;

    /// <summary>True only during a display frame whose texture holds a camera frame the previous one did not.</summary>
    public bool DidUpdateThisFrame => _updated;

    internal int? ProcessId => _worker.ProcessId;

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _worker.Start(Decode);
    }

    public void Stop()
    {
        _worker.Stop();
        _playing = false;
    }

    /// <summary>Stops the camera and frees the texture; on the main thread.</summary>
    public void Dispose()
    {
        Stop();
        _engine.FrameDrawn -= TakeNewFrame;
        _texture.Destroy();
    }

    /// <summary>
    /// Takes the newest decoded frame at the end of each display frame, on the main thread, so that the whole of the
    /// next frame sees one texture and one flag, whoever looks first.
    /// </summary>
    void TakeNewFrame()
    {
        if (_playing) _engine.WantNextFrame();
        var arrived = Interlocked.Exchange(ref _pending, null);
        _updated = arrived is not null;
        if (arrived is null) return;
        if (arrived.Width != _texture.Width || arrived.Height != _texture.Height)
        {
            _texture.Destroy();
            _texture = new Texture(arrived.Width, arrived.Height) { Name = "camera" };
        }
        _texture.SetPixels(arrived.Pixels);
        Volatile.Write(ref _spare, arrived);
    }

    /// <summary>On the camera's thread. Any fault ends the frames with a log line; it must never reach the app.</summary>
    void Decode(CancellationToken cancel)
    {
        try
        {
            var tools = _tools;
            var (width, height) = CameraFeed.ProbeSize(tools, _file, DefaultDevice);
            using var process = _worker.StartProcess(tools.Ffmpeg, CameraFeed.Arguments(_file, DefaultDevice), cancel);
            if (process is null) return;
            while (!cancel.IsCancellationRequested && ReadFrame(process.Output, width, height)) { }
            if (!cancel.IsCancellationRequested)
            {
                process.WaitForExit(TimeSpan.FromSeconds(2));
                _engine.Log.Warning($"The camera {Source} stopped sending frames ({process.ErrorSummary}).");
            }
        }
        catch (Exception fault) when (!cancel.IsCancellationRequested)
        {
            _engine.Log.Warning($"The camera {Source} could not be used: {fault.Message}");
        }
        finally
        {
            if (!cancel.IsCancellationRequested) _playing = false;
        }
    }

    /// <summary>Reads one whole frame and offers it to the main thread, replacing one it has not taken yet.</summary>
    bool ReadFrame(Stream output, int width, int height)
    {
        var frame = Interlocked.Exchange(ref _spare, null) is { } reused && reused.Width == width && reused.Height == height
            ? reused : new CameraFrame(width, height);
        try { output.ReadExactly(frame.Pixels); }
        catch (Exception ended) when (ended is EndOfStreamException or IOException or ObjectDisposedException) { return false; }
        if (Interlocked.Exchange(ref _pending, frame) is { } untaken) Volatile.Write(ref _spare, untaken);
        return true;
    }


    sealed class CameraFrame(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Pixels { get; } = new byte[width * height * 4];
    }
}
