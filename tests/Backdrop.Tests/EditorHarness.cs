using System.Diagnostics;
using Backdrop.App;
using Backdrop.History;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests;

/// <summary>The real editor screen on generated assets, stepped frame by frame; with or without a window.</summary>
sealed class EditorHarness : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("backdrop-editor").FullName;

    /// <param name="allScreens">Registers every screen of the switcher, as the app does, so the editor can be left and shown again.</param>
    /// <param name="autosaveClock">Turns the autosave on, as the app's window does, counting its 30 s on this clock.</param>
    public EditorHarness(Engine? engine = null, bool allScreens = false, Func<DateTime>? autosaveClock = null)
    {
        Engine = engine ?? new Engine(new Log((_, line) => { lock (Lines) Lines.Add(line); }), RaylibServices.Headless()) { RethrowFaults = true };
        if (engine is not null) Engine.Log.AddSink((_, line) => { lock (Lines) Lines.Add(line); });
        Assets = MediaFixtures.AssetsFolder(_root);
        Folders = new GalleryFolders(Directory.CreateDirectory(Path.Combine(_root, "Pictures")).FullName,
            Directory.CreateDirectory(Path.Combine(_root, "Videos")).FullName, _root);
        // Every screen registered may be visited: the matting screen is pointed at files here, so it neither downloads
        // its network nor opens a real camera, and the photo screens have no keys, so they ask no service.
        var settings = allScreens ? new Settings { ModelPath = Path.Combine(_root, "no-model.onnx"), CameraFile = Path.Combine(_root, "no-camera.mp4") } : new Settings();
        Shell = new AppShell(Engine, settings, Assets, Path.Combine(_root, "state"));
        var editor = new Screen("Editor", Icon.Video, (scene, shell) =>
        {
            (Parts, History) = EditorScreen.Build(scene, shell, new MediaGallery(Engine, Folders));
        });
        if (autosaveClock is not null) Shell.StartAutosave(autosaveClock);
        if (allScreens) Program.RegisterScreens(Shell, editor);
        else Shell.Register(editor);
        Shell.ShowNow(editor);
        Engine.Log.Enabled = true;
    }

    public AppShell Shell { get; }

    public Engine Engine { get; }
    public EditorParts Parts { get; private set; } = null!;
    public UndoHistory History { get; private set; } = null!;
    public string Assets { get; }
    public string Root => _root;
    public GalleryFolders Folders { get; }
    public List<string> Lines { get; } = new();

    /// <summary>One frame; the window fixture passes its own stepping so drawing happens too.</summary>
    public Action<float>? StepFrame { get; init; }

    public void Step(int frames = 1, float dt = 1 / 30f)
    {
        for (var i = 0; i < frames; i++) (StepFrame ?? (seconds => Engine.Step(seconds)))(dt);
    }

    /// <summary>Steps until the condition holds; decoders work in real time, so frames are spaced out a little.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20, float dt = 1 / 30f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The editor did not get there in time.");
            Step(1, dt);
            Thread.Sleep(5);
        }
    }

    /// <summary>Steps until the foreground's load routine has shown its first frame.</summary>
    public void WaitUntilVideoReady() =>
        StepUntil(() => Parts.Stage.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf && Parts.Stage.ForegroundView.SceneObject.ActiveSelf);

    /// <summary>A key pressed in one frame and let go in the next, as a tap does.</summary>
    public void PressKey(Key key)
    {
        var down = new InputSnapshot();
        down.KeysDown.Add(key);
        Engine.Input.Feed(down);
        Step();
        Engine.Input.Feed(new InputSnapshot());
        Step();
    }

    /// <summary>Presses a control the way the user does: its click runs every binding and listener.</summary>
    public void Press(string name) => Parts.Root.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>Opens a foreground the way a pick does, once the default one is up, and steps until its first frame is shown.</summary>
    public void LoadForeground(string path)
    {
        WaitUntilVideoReady();
        Parts.Media.ChooseVideo(path);
        Parts.ClipPlayer.LoadImprotedVideoFrame();
        StepUntil(() => Parts.Stage.ForegroundPlayer.Url == path && Parts.Stage.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf
            && Parts.Stage.ForegroundView.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Presses a control in the middle of the next frame, as a click does: between frames there is no frame for a
    /// press to belong to, and a frame-exact export counts the frame in which it was pressed as its first.
    /// </summary>
    public void PressInFrame(string name)
    {
        Engine.Post(() => Press(name));
        Step();
    }

    /// <summary>
    /// Presses Export and runs frames with the real frame time, as the window does, until the export reports its
    /// file (or null for a failure); <paramref name="whileRecording"/> runs right after the press.
    /// </summary>
    public string? RunExport(Action? whileRecording = null, double timeoutSeconds = 120)
    {
        string? written = null;
        var finished = false;
        void Finish(string? path) => (written, finished) = (path, true);
        Parts.Record.ExportFinished += Finish;
        try
        {
            PressInFrame("export");
            whileRecording?.Invoke();
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            while (!finished)
            {
                if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The export did not finish.");
                var now = clock.Elapsed;
                Step(1, (float)(now - last).TotalSeconds);
                last = now;
            }
            return written;
        }
        finally { Parts.Record.ExportFinished -= Finish; }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
