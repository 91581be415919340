using System.Diagnostics;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;

// Decode speed of the video player, side by side with the ffmpeg CLI on the same file.
//   dotnet run -c Release --project bench/MediaDecodeBench [-- seconds]
// 1. Unthrottled: a 1080p30 clip through the player with frame skipping off, stepped as fast as frames come,
//    against `ffmpeg -i clip -f null -`. Goal: the player at 3× real time or more.
// 2. Steady: a 1080p30 foreground and a 5 s 720p30 background that loops, stepped at 60 display frames per second on
//    the real clock for the given seconds (20 by default). Goal: no late frames.

var seconds = args is ["--quick"] ? 1 : args.Length > 0 ? int.Parse(args[0]) : 20;
var folder = Path.Combine(Path.GetTempPath(), "backdrop-decode-bench");
Directory.CreateDirectory(folder);
var foreground = Clip(folder, "fg-1080p30.mp4", 1920, 1080, seconds);
var background = Clip(folder, "bg-720p30.mp4", 1280, 720, 5);

Unthrottled(foreground, seconds);
Steady(foreground, background, seconds);

static void Unthrottled(string clip, int seconds)
{
    var ffmpeg = Stopwatch.StartNew();
    Run("-hide_banner", "-loglevel", "error", "-nostdin", "-i", clip, "-f", "null", "-");
    ffmpeg.Stop();
    var rgba = Stopwatch.StartNew();
    Run("-hide_banner", "-loglevel", "error", "-nostdin", "-i", clip, "-an", "-vf", "fps=30/1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
    rgba.Stop();

    var engine = new Engine(new Log((_, line) => Console.Error.WriteLine(line)));
    VideoPlayer player = null!;
    engine.LoadScene("bench", scene => player = scene.CreateObject("player").AddComponent<VideoPlayer>());
    player.SkipOnDrop = false;
    player.Url = clip;
    var ended = false;
    player.EndReached += _ => ended = true;
    player.Play();
    while (!player.IsPlaying) engine.Step(0);
    var shown = new HashSet<long> { player.Frame };
    var run = Stopwatch.StartNew();
    while (!ended)
    {
        engine.Step(1f / 30);
        shown.Add(player.Frame);
    }
    run.Stop();
    var frameCount = player.FrameCount;
    engine.Shutdown();

    var playerSpeed = seconds / run.Elapsed.TotalSeconds;
    var ffmpegSpeed = seconds / ffmpeg.Elapsed.TotalSeconds;
    Console.WriteLine($"unthrottled 1080p30, {seconds} s clip");
    Console.WriteLine($"  player  {run.Elapsed.TotalSeconds,6:0.00} s  {playerSpeed,5:0.0}× real time  frames shown {shown.Count}/{frameCount}");
    Console.WriteLine($"  ffmpeg -f null {ffmpeg.Elapsed.TotalSeconds,6:0.00} s  {ffmpegSpeed,5:0.0}× real time");
    Console.WriteLine($"  ffmpeg to RGBA on a pipe (the player's own ffmpeg work) {rgba.Elapsed.TotalSeconds,6:0.00} s  {seconds / rgba.Elapsed.TotalSeconds,5:0.0}× real time");
    Console.WriteLine($"  player / ffmpeg speed ratio {playerSpeed / ffmpegSpeed:0.00}  (goal: player ≥ 3× real time: {(playerSpeed >= 3 ? "met" : "NOT met")})");
}

static void Steady(string foregroundClip, string backgroundClip, int seconds)
{
    const int DisplayRate = 60;
    var engine = new Engine(new Log((_, line) => Console.Error.WriteLine(line)));
    VideoPlayer front = null!, back = null!;
    engine.LoadScene("bench", scene =>
    {
        front = scene.CreateObject("foreground").AddComponent<VideoPlayer>();
        back = scene.CreateObject("background").AddComponent<VideoPlayer>();
    });
    (front.Url, front.SkipOnDrop) = (foregroundClip, false);
    (back.Url, back.IsLooping) = (backgroundClip, true);
    front.Play();
    back.Play();
    while (!front.IsPlaying || !back.IsPlaying) engine.Step(0);

    var stats = new[] { new Tally("foreground 1080p", front), new Tally("background 720p", back) };
    var lateDisplayFrames = 0;
    var period = TimeSpan.FromSeconds(1.0 / DisplayRate);
    var clock = Stopwatch.StartNew();
    for (var frame = 1; frame <= seconds * DisplayRate - 1; frame++)
    {
        var deadline = period * frame;
        var wait = deadline - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        engine.Step(1f / DisplayRate);
        if (clock.Elapsed > deadline + period) lateDisplayFrames++;
        foreach (var tally in stats) tally.Observe();
    }
    engine.Shutdown();

    Console.WriteLine($"steady playback at {DisplayRate} display fps for {seconds} s, display frames past their slot: {lateDisplayFrames}");
    foreach (var tally in stats) Console.WriteLine("  " + tally);
}

static string Clip(string folder, string name, int width, int height, int seconds)
{
    var path = Path.Combine(folder, $"{seconds}s-{name}");
    if (File.Exists(path)) return path;
    Console.Error.WriteLine($"making {path} …");
    Run("-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc2=s={width}x{height}:r=30:d={seconds}",
        "-f", "lavfi", "-i", $"sine=f=440:d={seconds}", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
        "-c:a", "aac", "-shortest", path);
    return path;
}

/// <summary>Runs ffmpeg, draining whatever it writes to its output as a reader of the pipe would.</summary>
static void Run(params string[] arguments)
{
    var info = new ProcessStartInfo(FfmpegTools.FromEnvironment().Ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var argument in arguments) info.ArgumentList.Add(argument);
    using var process = Process.Start(info)!;
    process.StandardOutput.BaseStream.CopyTo(Stream.Null);
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + string.Join(' ', arguments));
}

/// <summary>Per player: frames shown, display frames where the due frame was not there yet (late), video frames never shown (dropped).</summary>
sealed class Tally(string name, VideoPlayer player)
{
    long _last = -1;
    int _shown, _late, _dropped;

    public void Observe()
    {
        var due = (long)Math.Floor(player.Time * player.FrameRate + 1e-6);
        if (player.Frame < Math.Min(due, player.FrameCount - 1)) _late++;
        if (player.Frame == _last) return;
        if (player.Frame > _last + 1 && _last >= 0) _dropped += (int)(player.Frame - _last - 1);
        _shown++;
        _last = player.Frame;
    }

    public override string ToString() => $"{name,-18} frames shown {_shown,5}  late {_late,4}  dropped {_dropped,4}";
}
