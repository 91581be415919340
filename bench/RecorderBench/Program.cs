using System.Diagnostics;
using System.Globalization;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Host;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

// Recording speed, at 1920×1080 and 3840×2160:
// 1. Real time: ten seconds of frames drawn by a raylib window at 30 fps and recorded through a camera input and an
//    audio input on the real clock. Goal: every expected frame committed, none dropped.
// 2. Throughput: the same moving picture committed as fast as the recorder takes it, against the ffmpeg CLI encoding
//    the same frames from a pipe with the same x264 settings; the ratio is ours over the CLI's frames per second.
//   bench/recorder-bench.sh [seconds]   (starts a virtual display when there is none)

var seconds = args is ["--quick"] ? 1 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var folder = Directory.CreateTempSubdirectory("backdrop-recorder-bench-");
(int Width, int Height)[] sizes = [(1920, 1080), (3840, 2160)];
var log = new Log((level, line) => { if (level != LogLevel.Information) Console.Error.WriteLine(line); });
Camera camera = null!;
using (var host = new WindowHost(new WindowOptions("recorder bench", 640, 360) { Vsync = false, MinWidth = 64, MinHeight = 64 }, log))
{
    var engine = new Engine(log, host.Services);
    host.Attach(engine, (_, painter) => painter.Clear(Color.Black));
    engine.LoadScene("bench", scene =>
    {
        camera = scene.CreateObject("camera").AddComponent(new Camera { BackgroundColor = new Color(0.1f, 0.2f, 0.3f) });
        scene.CreateObject("pattern").AddComponent(new MovingPattern());
    });
    foreach (var (width, height) in sizes) RealTime(host, engine, width, height);
}
foreach (var (width, height) in sizes) await Throughput(width, height);
folder.Delete(recursive: true);

// Synchronous on purpose: the GL context belongs to this thread, and an await could resume on another.
void RealTime(WindowHost host, Engine engine, int width, int height)
{
    using var recorder = new Mp4Recorder(width, height, 30, 48000, 2, 10_000_000, 2, 96_000, Path.Combine(folder.FullName, $"realtime-{height}p.mp4"));
    var clock = new RealtimeClock();
    var audio = engine.Scene.CreateObject("sound").AddComponent(new AudioSource());
    audio.PlayPcm(Tone(seconds + 1), loop: true);
    var frameTimes = new List<double>();
    using (var audioInput = new AudioInput(recorder, clock, audio, mute: true))
    using (var cameraInput = new CameraInput(recorder, clock, [camera]))
    {
        var wall = Stopwatch.StartNew();
        for (var frame = 0; wall.Elapsed.TotalSeconds < seconds; frame++)
        {
            var started = wall.Elapsed.TotalMilliseconds;
            host.RunFrame(1 / 30f);
            frameTimes.Add(wall.Elapsed.TotalMilliseconds - started);
            var due = TimeSpan.FromSeconds((frame + 1) / 30.0) - wall.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        Console.WriteLine($"real time {width}×{height}, {seconds} s: committed {recorder.CommittedFrames}, expected {seconds * 30}, " +
            $"dropped {cameraInput.DroppedFrames}; main thread per frame {frameTimes.Average():0.0} ms mean, {frameTimes.Max():0.0} ms worst");
    }
    Console.WriteLine($"    the backend's read-back of one frame alone: {ReadBackMilliseconds(host.Services.Graphics!, width, height):0.0} ms");
    var finishing = Stopwatch.StartNew();
    var path = recorder.FinishWriting().GetAwaiter().GetResult();
    Console.WriteLine($"    finished in {finishing.ElapsedMilliseconds} ms: {new FileInfo(path).Length / 1e6:0.0} MB, {Describe(path)}");
}

async Task Throughput(int width, int height)
{
    var frames = seconds * 30;
    var pattern = new ScrollingFrames(width, height);
    var ours = Stopwatch.StartNew();
    using (var recorder = new Mp4Recorder(width, height, 30, 48000, 2, 10_000_000, 2, 96_000, Path.Combine(folder.FullName, $"throughput-{height}p.mp4")))
    {
        for (var i = 0; i < frames; i++)
        {
            while (recorder.PendingFrames >= 2) Thread.Sleep(1);
            recorder.CommitFrame(pattern.Frame(i), i * 1_000_000_000L / 30);
        }
        await recorder.FinishWriting();
    }
    ours.Stop();

    var cli = Stopwatch.StartNew();
    // The settings the recorder gives x264: superfast up to 1440p30, ultrafast above.
    var preset = (long)width * height > 2560L * 1440 ? "ultrafast" : "superfast";
    using (var ffmpeg = FfmpegProcess.Start(FfmpegTools.FromEnvironment().Ffmpeg,
    [
        "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{width}x{height}", "-framerate", "30",
        "-i", "pipe:0", "-c:v", "libx264", "-preset", preset, "-pix_fmt", "yuv420p", "-b:v", "10000000", "-maxrate", "10000000",
        "-bufsize", "20000000", "-g", "60", "-an", "-f", "mp4", FfmpegTools.InputUrl(Path.Combine(folder.FullName, $"cli-{height}p.mp4")),
    ], writableInput: true))
    {
        for (var i = 0; i < frames; i++) ffmpeg.Input.Write(pattern.Frame(i));
        ffmpeg.Input.Close();
        ffmpeg.WaitForExit(TimeSpan.FromMinutes(5));
    }
    cli.Stop();
    var oursFps = frames / ours.Elapsed.TotalSeconds;
    var cliFps = frames / cli.Elapsed.TotalSeconds;
    Console.WriteLine($"throughput {width}×{height} ({preset}): recorder {oursFps:0.0} fps (incl. finishing), ffmpeg CLI {cliFps:0.0} fps, ratio {oursFps / cliFps:0.00}");
}

// What one read-back of a frame-size target costs on its own, to tell the frame loop's time apart from the recorder's.
static double ReadBackMilliseconds(IGraphicsBackend backend, int width, int height)
{
    using var target = new RenderTarget(width, height);
    var pixels = new byte[width * height * 4];
    backend.Painter.BeginTarget(target);
    backend.Painter.Clear(Color.White);
    backend.Painter.EndTarget();
    var timer = Stopwatch.StartNew();
    for (var i = 0; i < 5; i++) backend.ReadPixels(target, pixels);
    return timer.Elapsed.TotalMilliseconds / 5;
}

static string Describe(string path)
{
    using var probe = FfmpegProcess.Start(FfmpegTools.FromEnvironment().Ffprobe,
        ["-v", "error", "-count_frames", "-show_entries", "stream=codec_name,nb_read_frames,avg_frame_rate:format=duration", "-of", "compact=p=0:nk=1", FfmpegTools.InputUrl(path)]);
    var text = new StreamReader(probe.Output).ReadToEnd();
    return string.Join(", ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
}

static float[] Tone(int seconds)
{
    var samples = new float[seconds * 48000 * 2];
    for (var i = 0; i < samples.Length / 2; i++) samples[2 * i] = samples[2 * i + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / 48000.0));
    return samples;
}

/// <summary>Moving blocks over a blurred noise picture, so x264 has real motion to code.</summary>
sealed class MovingPattern : Component, ICameraDrawable
{
    readonly Texture _noise = Noise();
    public int SortOrder => 0;
    public float Depth => 0;
    public bool IsSeenBy(Camera camera) => true;

    public void Draw(Painter painter, Camera camera)
    {
        var t = (float)Time.TimeSinceStart;
        var view = camera.ViewSize;
        painter.DrawTexture(_noise, new Rect(-view.X / 2 - t % 2, -view.Y / 2, view.X + 2, view.Y), Rect.Unit, Color.White);
        for (var i = 0; i < 6; i++)
            painter.FillRectangle(new Rect(MathF.Sin(t + i) * view.X / 3, MathF.Cos(t * 1.3f + i) * view.Y / 3, 1, 1), new Color(1, i / 6f, 0.2f));
    }

    static Texture Noise()
    {
        var random = new Random(7);
        var pixels = new byte[160 * 90 * 4];
        random.NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return Texture.FromPixels(160, 90, pixels);
    }
}

/// <summary>Frames cut from a wider noise-and-gradient picture, one pixel further right each time.</summary>
sealed class ScrollingFrames
{
    readonly int _width, _height;
    readonly byte[] _picture;
    readonly byte[] _frame;

    public ScrollingFrames(int width, int height)
    {
        (_width, _height) = (width, height);
        _picture = new byte[(width + 512) * height * 4];
        var random = new Random(7);
        for (var i = 0; i < _picture.Length; i += 4)
        {
            var x = i / 4 % (width + 512);
            var block = (byte)random.Next(48);
            (_picture[i], _picture[i + 1], _picture[i + 2], _picture[i + 3]) = ((byte)(x * 255 / (width + 512)), (byte)(block + 100), (byte)(255 - block), 255);
        }
        _frame = new byte[width * height * 4];
    }

    public byte[] Frame(int index)
    {
        var stride = (_width + 512) * 4;
        var shift = index % 512 * 4;
        for (var y = 0; y < _height; y++) _picture.AsSpan(y * stride + shift, _width * 4).CopyTo(_frame.AsSpan(y * _width * 4));
        return _frame;
    }
}
