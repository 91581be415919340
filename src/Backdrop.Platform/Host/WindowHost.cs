using System.Diagnostics;
using Raylib_cs;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Host;

/// <summary>
/// The raylib window: opens it, makes the services of the engines it drives (graphics, picture decoding, the
/// clipboard, fonts with real metrics), feeds each frame's input to the attached engine, steps it with the real
/// frame time (or the fixed step its clock asks for) and draws through the given scene drawer. Only this class
/// reads the wall clock for the frame loop.
/// </summary>
public sealed class WindowHost : IFrameRenderer, IDisposable
{
    /// <summary>
    /// How often the window is drawn while frames run on a fixed step. Those frames run as fast as their work
    /// allows, and drawing and presenting the whole window each time would cost more than the work itself on
    /// a software renderer; a few pictures a second keep the window alive and show the progress.
    /// </summary>
    static readonly TimeSpan SteppedPreviewInterval = TimeSpan.FromSeconds(1 / 5.0);

    readonly RaylibGraphics _graphics;
    readonly int _pacedFrameRate;
    Engine? _engine;
    bool _paced = true;
    bool _drawing = true;
    long _lastPreview;
    Action<Engine, Painter> _drawScene = (_, _) => { };
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Opens the window; raylib's messages go to <paramref name="log"/>.</summary>
    public WindowHost(WindowOptions options, Log log)
    {
        RaylibLog.Install(log);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        SetWindowMinSize(options.MinWidth, options.MinHeight);
        SetExitKey(KeyboardKey.Null);
        _pacedFrameRate = options.Vsync ? options.FrameRate : 0;
        SetTargetFPS(_pacedFrameRate);
        _graphics = new RaylibGraphics(log);
        var fonts = new FontSet();
        _graphics.Prepare(fonts.Regular);
        Services = new EngineServices { Graphics = _graphics, Images = new RaylibImageCodec(), Clipboard = text => SetClipboardText(text), ClipboardText = GetClipboardText_, Fonts = fonts };
    }

    /// <summary>Services for work with no window (a command-line job, a local service): pictures decode, nothing draws or plays.</summary>
    public static EngineServices HeadlessServices() => RaylibServices.Headless();

    /// <summary>What an engine drawn in this window works with; pass it (or a copy with other tools) to the engine's constructor.</summary>
    public EngineServices Services { get; }

    /// <summary>Drives another engine in the same window; raylib allows one window per process.</summary>
    public void Attach(Engine engine, Action<Engine, Painter> drawScene)
    {
        if (engine.Services.Graphics != _graphics) throw new ArgumentException("The engine was not made with this window's services.", nameof(engine));
        if (_engine is not null) _engine.Renderer = null;
        _engine = engine;
        _drawScene = drawScene;
        engine.Renderer = this;
        UpdateScreen();
    }

    /// <summary>Plays the mixer through the machine's sound device; false (after one warning in the log) when there is none.</summary>
    public bool OpenSoundDevice(AudioMixer mixer, Log log) => RaylibServices.OpenSoundDevice(mixer, log);

    /// <summary>Asks the window for a new size; the engine's screen follows on the next frame.</summary>
    public void Resize(int width, int height) => SetWindowSize(width, height);

    public bool CloseRequested => WindowShouldClose();
    public RaylibGraphics Graphics => _graphics;

    /// <summary>Runs frames until the window is closed or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!CloseRequested && (keepRunning?.Invoke() ?? true)) RunFrame(GetFrameTime());
    }

    /// <summary>
    /// One frame with the given time step, unless the engine's clock asks for a fixed step: then that step, with
    /// no pacing, and the window drawn only a few times a second. Playback keeps pace with the wall clock through
    /// the real step, so only a step longer than a second (a machine waking from sleep) is cut short; a slow
    /// frame under load is passed on whole.
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        if (_engine is null) throw new InvalidOperationException("No engine is attached to the window.");
        UpdateScreen();
        if (!_engine.Input.HasPendingSnapshot) _engine.Input.Feed(ReadInput());
        var fixedStep = _engine.Clock.FixedStep;
        Pace(fixedStep is null);
        _drawing = fixedStep is null || PreviewDue();
        _engine.Step(fixedStep ?? Math.Clamp(deltaSeconds, 0, MaxStep));
    }

    const float MaxStep = 1;

    /// <summary>raylib waits inside the present to hold its target rate; a fixed-step run must not wait at all.</summary>
    void Pace(bool paced)
    {
        if (_paced == paced) return;
        _paced = paced;
        SetTargetFPS(paced ? _pacedFrameRate : 0);
    }

    bool PreviewDue()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastPreview, now) < SteppedPreviewInterval) return false;
        _lastPreview = now;
        return true;
    }

    void IFrameRenderer.Draw(Engine engine)
    {
        if (!_drawing) return;
        BeginDrawing();
        _drawScene(engine, _graphics.Painter);
    }

    /// <summary>A frame that was not drawn still takes the window's events, so it stays responsive and can be closed.</summary>
    void IFrameRenderer.Present(Engine engine)
    {
        if (_drawing) EndDrawing();
        else PollInputEvents();
    }

    public void Dispose()
    {
        if (_engine is not null) _engine.Renderer = null;
        CloseWindow();
    }

    void UpdateScreen()
    {
        if (_engine is null) return;
        _engine.Screen.Width = GetRenderWidth();
        _engine.Screen.Height = GetRenderHeight();
    }

    InputSnapshot ReadInput()
    {
        var mouse = GetMousePosition();
        var snapshot = new InputSnapshot
        {
            MousePosition = new System.Numerics.Vector2(mouse.X, GetRenderHeight() - mouse.Y),
            ScrollDelta = GetMouseWheelMoveV(),
            TypedText = ReadTypedText(),
        };
        for (var button = 0; button < snapshot.MouseButtons.Length; button++)
            snapshot.MouseButtons[button] = IsMouseButtonDown((MouseButton)button);
        foreach (var key in AllKeys)
            if (IsKeyDown((KeyboardKey)(int)key)) snapshot.KeysDown.Add(key);
        // raylib queues presses as they happen, so a tap shorter than a frame is not lost between two polls.
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            snapshot.KeysPressed.Add((Key)key);
            snapshot.KeyPresses.Add((Key)key);
        }
        foreach (var key in snapshot.KeysDown)
            if (IsKeyPressedRepeat((KeyboardKey)(int)key)) snapshot.KeyPresses.Add(key);
        if (IsFileDropped()) snapshot.DroppedFiles.AddRange(GetDroppedFiles());
        return snapshot;
    }

    static string ReadTypedText()
    {
        var text = new System.Text.StringBuilder();
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
            text.Append(char.ConvertFromUtf32(codepoint));
        return text.ToString();
    }
}
