using System.Diagnostics;
using System.Globalization;
using Backdrop.App;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

/// <summary>
/// The preview's pace on a 1080p clip: the default video scaled to 1920×1080, keyed, playing over picture 0 in the
/// 1280×720 window, drawn from the CPU compositor's frame and, in turns of a second in the same run (so both see the
/// same load), by the GL path it replaced (the camera drawing every layer, the key in a shader). Then the editor at
/// rest: paused, nothing changing, the window's own loop for the given seconds, and the CPU the process used meanwhile
/// as /proc/self/stat counts it. Between the two, a sticker moved every frame while paused, by each path.
/// </summary>
static class PreviewPace
{
    const double Turn = 1;
    const int MinimumFrames = 3;

    public static void Run(EditorLaunch editor, double seconds, double idleSeconds)
    {
        var parts = editor.Parts;
        var clip = Clip1080(parts);
        parts.Media.ChooseVideo(clip);
        parts.ClipPlayer.LoadImprotedVideoFrame();
        editor.RunUntil(() => parts.Stage.ForegroundPlayer.Url == clip && parts.Stage.ForegroundPlayer.IsPrepared && !parts.LoadingPanel.ActiveSelf);
        for (var i = 0; i < 8 && parts.Stage.Carousel.CurrentName != "Picture 1"; i++) parts.Stage.Carousel.Next();
        parts.Stage.BackgroundPlayer.Pause();
        if (!parts.Stage.Chroma.IsKeying) parts.Stage.Chroma.EnableChromaKey();
        var play = parts.Root.Find("play")!.GetComponent<Button>()!;
        var (cpu, gl) = (new PlaybackStats(), new PlaybackStats());
        var composed = 0;
        var clock = Stopwatch.StartNew();
        // Both sides get a few frames however slow the machine is, so a quick run on a loaded one still has figures.
        for (var turn = 0; clock.Elapsed.TotalSeconds < seconds || cpu.Count < MinimumFrames || gl.Count < MinimumFrames; turn++)
        {
            var onCpu = turn % 2 == 0;
            parts.Preview.Enabled = onCpu;
            var stats = onCpu ? cpu : gl;
            var end = clock.Elapsed.TotalSeconds + Math.Min(Turn, seconds);
            for (var frames = 0; clock.Elapsed.TotalSeconds < end || frames < MinimumFrames; frames++)
            {
                if (!parts.Stage.ForegroundPlayer.IsPlaying) play.OnClick.Invoke();
                stats.Add(editor.Pacer.Frame());
                if (onCpu && parts.Preview.IsShowing) composed++;
            }
        }
        cpu.Finish(seconds / 2);
        gl.Finish(seconds / 2);
        parts.Preview.Enabled = true;
        Console.WriteLine($"preview of a keyed 1920×1080 clip over picture 0, {parts.Stage.VideoCamera.PixelSize.X:0}×{parts.Stage.VideoCamera.PixelSize.Y:0} in the window, {seconds:0} s in turns of {Turn:0} s:");
        Console.WriteLine($"  CPU compositor  {cpu.Summary}");
        Console.WriteLine($"                  {cpu.Split}; composed frame shown in {composed} of {cpu.Count} frames");
        Console.WriteLine($"  GL camera       {gl.Summary}");
        Console.WriteLine($"                  {gl.Split}");
        Console.WriteLine($"  p95 GL / CPU {gl.P95 / cpu.P95:0.00}, median GL / CPU {gl.MedianFrame / cpu.MedianFrame:0.00}; goal p95 ≤ {FramePacer.Budget:0.0} ms: {(cpu.P95 <= FramePacer.Budget ? "held" : "NOT held")}");
        Moving(editor, play, seconds / 4);
        Idle(editor, play, idleSeconds);
    }

    /// <summary>
    /// Paused, a sticker moved a little every frame, as a drag does: each frame the CPU path rasterises the layers
    /// again and composes in the frame (an edit is shown in the frame it is made), the GL path draws as it always did.
    /// </summary>
    static void Moving(EditorLaunch editor, Button play, double seconds)
    {
        var parts = editor.Parts;
        if (parts.Stage.ForegroundPlayer.IsPlaying) play.OnClick.Invoke();
        var sticker = EditorLayers.AddSticker(parts.Basics, parts.Stickers[0]);
        var (cpu, gl) = (new PlaybackStats(), new PlaybackStats());
        var clock = Stopwatch.StartNew();
        for (var turn = 0; clock.Elapsed.TotalSeconds < seconds || cpu.Count < MinimumFrames || gl.Count < MinimumFrames; turn++)
        {
            parts.Preview.Enabled = turn % 2 == 0;
            var stats = turn % 2 == 0 ? cpu : gl;
            for (var frames = 0; frames < 30; frames++)
            {
                var rect = sticker.Rect;
                sticker.Place(new Rect(rect.X + (frames % 20 < 10 ? 4 : -4), rect.Y, rect.Width, rect.Height));
                stats.Add(editor.Pacer.Frame());
            }
        }
        parts.Preview.Enabled = true;
        parts.Stage.Layers.Remove(sticker);
        Console.WriteLine($"paused, a sticker moved every frame, {seconds:0} s in turns of 30 frames:");
        Console.WriteLine($"  CPU compositor  {cpu.Summary}");
        Console.WriteLine($"  GL camera       {gl.Summary}");
        Console.WriteLine($"  p95 GL / CPU {gl.P95 / cpu.P95:0.00}, median GL / CPU {gl.MedianFrame / cpu.MedianFrame:0.00}");
    }

    /// <summary>Paused, with nothing changing, the window's loop rests; what the process spends then is its idle cost.</summary>
    static void Idle(EditorLaunch editor, Button play, double seconds)
    {
        if (editor.Parts.Stage.ForegroundPlayer.IsPlaying) play.OnClick.Invoke();
        for (var i = 0; i < 10; i++) editor.Pacer.Frame();
        var (before, clock) = (CpuTicks(), Stopwatch.StartNew());
        var frames = editor.Engine.Clock.FrameCount;
        editor.Host.Run(() => clock.Elapsed.TotalSeconds < seconds);
        var used = (CpuTicks() - before) / 100.0;
        Console.WriteLine($"at rest (paused, nothing changing) for {clock.Elapsed.TotalSeconds:0.0} s: {used:0.00} s of CPU, {100 * used / clock.Elapsed.TotalSeconds:0.0} % of one core " +
            $"(goal < 5 %), {editor.Engine.Clock.FrameCount - frames} frames stepped");
    }

    /// <summary>User and system time of this process in clock ticks (USER_HZ, 100 a second on Linux), from /proc/self/stat.</summary>
    static long CpuTicks()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>The default video at 1920×1080, made once into the temporary folder.</summary>
    static string Clip1080(EditorParts parts)
    {
        var path = Path.Combine(Path.GetTempPath(), "backdrop-bench-default-1080p.mp4");
        if (File.Exists(path)) return path;
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in new[] { "-v", "error", "-y", "-i", parts.DefaultVideo, "-vf", "scale=1920:1080", "-c:v", "libx264", "-preset", "veryfast", "-c:a", "copy", path + ".part.mp4" })
            start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the 1080p clip: " + errors);
        File.Move(path + ".part.mp4", path, overwrite: true);
        return path;
    }
}
