using System.Diagnostics;
using Backdrop.App;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Host;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

/// <summary>
/// Starts the editor the way the app's entry point does (window, sound device, editor screen on the default
/// assets) and runs frames until the default video's first frame is on screen, noting when each stage ended.
/// </summary>
sealed class EditorLaunch
{
    const double TimeoutSeconds = 30;
    readonly List<(string Stage, double Milliseconds)> _stages = new();
    readonly Stopwatch _sinceMain;

    EditorLaunch(Stopwatch sinceMain) => _sinceMain = sinceMain;

    public Engine Engine { get; private set; } = null!;
    public WindowHost Host { get; private set; } = null!;
    public EditorParts Parts { get; private set; } = null!;
    public FramePacer Pacer { get; private set; } = null!;

    /// <summary>Milliseconds from the process's start, as the system recorded it, to the video's first frame on screen.</summary>
    public double SinceProcessStart { get; private set; }

    public static EditorLaunch Open(Stopwatch sinceMain, int width, int height)
    {
        var launch = new EditorLaunch(sinceMain);
        launch.Start(width, height);
        return launch;
    }

    void Start(int width, int height)
    {
        var log = new Log((level, line) => { if (level != LogLevel.Information) Console.Error.WriteLine(line); });
        // The settings as a user has them, so BACKDROP_ANTIALIASING=0 measures the editor with antialiasing off.
        var settings = Settings.Load();
        Host = new WindowHost(new WindowOptions("Backdrop", width, height) { Vsync = false, Antialiasing = settings.Antialiasing }, log);
        Engine = new Engine(log, Host.Services);
        Host.Attach(Engine, SceneRenderer.Draw);
        var shell = new AppShell(Engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        var screen = new Backdrop.App.Screen("Editor", Icon.Video, (scene, owner) => Parts = EditorScreen.Build(scene, owner));
        shell.Register(screen);
        Pacer = new FramePacer(Host, Engine);
        Mark("window open");
        Host.OpenSoundDevice(Engine.Audio, log);
        shell.ShowNow(screen);
        Mark("editor built");
        Pacer.Frame();
        Mark("first frame presented");
        RunUntil(() => Parts.Stage.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf && Parts.Stage.ForegroundView.SceneObject.ActiveSelf);
        // The frame that ran the load's last step also drew and presented it, so the video is on screen now.
        SinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Mark("default video's first frame on screen");
    }

    /// <summary>Frames at the app's pace until the condition holds after one.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > TimeoutSeconds) throw new TimeoutException("The editor did not get there within " + TimeoutSeconds + " s.");
            Pacer.Frame();
        }
    }

    void Mark(string stage) => _stages.Add((stage, _sinceMain.Elapsed.TotalMilliseconds));

    public void Report()
    {
        Console.WriteLine($"launch of the editor in a {Engine.Screen.Width}×{Engine.Screen.Height} window on the default assets (ms after Main began):");
        foreach (var (stage, milliseconds) in _stages) Console.WriteLine($"  {stage,-40} {milliseconds,7:0}");
        Console.WriteLine($"  launch to the default video's first frame on screen: {_stages[^1].Milliseconds:0} ms from Main, {SinceProcessStart:0} ms from the process's start");
    }
}
