using System.Diagnostics;
using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Host;

/// <summary>
/// The window's frame loop: opens the window through the backend, makes the services of the engines it drives
/// (graphics, picture decoding, the clipboard, fonts with real metrics), feeds each frame's input to the attached
/// engine, steps it with the real frame time (or the fixed step its clock asks for) and draws through the given
/// scene drawer. Only this class reads the wall clock for the frame loop.
/// </summary>
public sealed class WindowHost : IFrameRenderer, IDisposable
{
    /// <summary>
    /// How often the window is drawn while frames run on a fixed step. Those frames run as fast as their work
    /// allows, and drawing and presenting the whole window each time would cost more than the work itself on
    /// a software renderer; a few pictures a second keep the window alive and show the progress.
    /// </summary>
    static readonly TimeSpan SteppedPreviewInterval = TimeSpan.FromSeconds(1 / 5.0);

    readonly WindowBackend _window;
    readonly int _pacedFrameRate;
    Engine? _engine;
    bool _paced = true;
    bool _drawing = true;
    long _lastPreview;
    long _lastFrame;
    Action<Engine, Painter> _drawScene = (_, _) => { };

    /// <summary>Opens the window; the backend's messages go to <paramref name="log"/>.</summary>
    public WindowHost(WindowOptions options, Log log)
    {
        _window = new WindowBackend(options.Title, (options.Width, options.Height), (options.MinWidth, options.MinHeight), options.Antialiasing, options.Hidden, log);
        _pacedFrameRate = options.Vsync ? options.FrameRate : 0;
        _window.SetTargetFrameRate(_pacedFrameRate);
        var fonts = new FontSet();
        _window.PrepareFont(fonts.Regular);
        Services = new EngineServices { Graphics = _window.Graphics, Images = _window.Images, Clipboard = _window.SetClipboard, ClipboardText = _window.ClipboardText, Fonts = fonts };
    }

    /// <summary>Services for work with no window (a command-line job, a local service): pictures decode, nothing draws or plays.</summary>
    public static EngineServices HeadlessServices() => ServicesBackend.Headless();

    /// <summary>What an engine drawn in this window works with; pass it (or a copy with other tools) to the engine's constructor.</summary>
    public EngineServices Services { get; }

    /// <summary>Drives another engine in the same window; raylib allows one window per process.</summary>
    public void Attach(Engine engine, Action<Engine, Painter> drawScene)
    {
        if (engine.Services.Graphics != _window.Graphics) throw new ArgumentException("The engine was not made with this window's services.", nameof(engine));
        if (_engine is not null) _engine.Renderer = null;
        _engine = engine;
        _drawScene = drawScene;
        engine.Renderer = this;
        UpdateScreen();
    }

    /// <summary>Plays the mixer through the machine's sound device; false (after one warning in the log) when there is none.</summary>
    public bool OpenSoundDevice(AudioMixer mixer, Log log) => ServicesBackend.OpenSoundDevice(mixer, log);

    /// <summary>Asks the window for a new size; the engine's screen follows on the next frame.</summary>
    public void Resize(int width, int height) => _window.Resize(width, height);

    public bool CloseRequested => _window.CloseRequested;

    /// <summary>The GL's name for what draws the window ("llvmpipe …" when it is the CPU).</summary>
    public string Renderer => _window.Renderer;

    /// <summary>
    /// Whether the window's pixels are multisampled: as the options ask where the GPU draws, never where a software
    /// renderer does, which would spend more on it than on everything else drawn.
    /// </summary>
    public bool Multisampled => _window.Samples > 1;

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="keepRunning"/> says stop. A close asked for with
    /// the window's button ends the loop only when <paramref name="mayClose"/> agrees; the window reports the
    /// request in one frame only, so refusing it simply runs on. While the engine may rest
    /// (<see cref="Engine.MayRest"/>) and no input comes, the window only takes its events, so a paused editor costs
    /// next to nothing; every <see cref="RestLimit"/> a frame is stepped without drawing, and one that leaves
    /// something to do (work another thread posted) makes the next frame a drawn one.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null, Func<bool>? mayClose = null)
    {
        while (keepRunning?.Invoke() ?? true)
        {
            if (CloseRequested && (mayClose?.Invoke() ?? true)) return;
            if (!Rest()) RunFrame(_window.FrameTime);
        }
    }

    /// <summary>The window's title bar text.</summary>
    public string Title
    {
        set => _window.SetTitle(value);
    }

    static readonly TimeSpan RestLimit = TimeSpan.FromSeconds(1);
    const int RestPollMilliseconds = 8;

    /// <summary>One short wait instead of a frame, when the engine may rest and the input is as the last frame left it.</summary>
    bool Rest()
    {
        if (_engine is not { MayRest: true } engine) return false;
        _window.PollEvents();
        var input = _window.ReadInput();
        if (Moved(input, engine.Input.Current) || _window.RenderSize != (engine.Screen.Width, engine.Screen.Height))
        {
            engine.Input.Feed(input);
            return false;
        }
        var rested = Stopwatch.GetElapsedTime(_lastFrame);
        if (rested > RestLimit) RunFrame((float)rested.TotalSeconds, draw: false);
        else Thread.Sleep(RestPollMilliseconds);
        return true;
    }

    /// <summary>Anything the user did since the last frame's input: the pointer, a button, a key, the wheel, text, a dropped file.</summary>
    static bool Moved(InputSnapshot input, InputSnapshot last) =>
        input.MousePosition != last.MousePosition || !input.MouseButtons.SequenceEqual(last.MouseButtons)
        || !input.KeysDown.SetEquals(last.KeysDown) || input.KeysPressed.Count > 0 || input.ScrollDelta != Vector2.Zero
        || input.TypedText.Length > 0 || input.DroppedFiles.Count > 0 || input.Touches.Count > 0;

    /// <summary>
    /// One frame with the given time step, unless the engine's clock asks for a fixed step: then that step, with
    /// no pacing, and the window drawn only a few times a second. Playback keeps pace with the wall clock through
    /// the real step, so only a step longer than a second (a machine waking from sleep) is cut short; a slow
    /// frame under load is passed on whole.
    /// </summary>
    public void RunFrame(float deltaSeconds) => RunFrame(deltaSeconds, draw: true);

    /// <summary>
    /// A component whose picture follows time or another thread's work must ask for the next frame while it waits
    /// (<see cref="Engine.WantNextFrame"/>): a frame stepped at rest is not drawn, so what it changes shows only with
    /// the next drawn one.
    /// </summary>
    void RunFrame(float deltaSeconds, bool draw)
    {
        if (_engine is null) throw new InvalidOperationException("No engine is attached to the window.");
        UpdateScreen();
        if (!_engine.Input.HasPendingSnapshot) _engine.Input.Feed(_window.ReadInput());
        _lastFrame = Stopwatch.GetTimestamp();
        var fixedStep = _engine.Clock.FixedStep;
        Pace(fixedStep is null);
        _drawing = draw && (fixedStep is null || PreviewDue());
        _engine.Step(fixedStep ?? Math.Clamp(deltaSeconds, 0, MaxStep));
    }

    const float MaxStep = 1;

    /// <summary>The backend waits inside the present to hold its target rate; a fixed-step run must not wait at all.</summary>
    void Pace(bool paced)
    {
        if (_paced == paced) return;
        _paced = paced;
        _window.SetTargetFrameRate(paced ? _pacedFrameRate : 0);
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
        _window.BeginFrame();
        _drawScene(engine, _window.Graphics.Painter);
    }

    /// <summary>A frame that was not drawn still takes the window's events, so it stays responsive and can be closed.</summary>
    void IFrameRenderer.Present(Engine engine)
    {
        if (_drawing) _window.EndFrame();
        else _window.PollEvents();
    }

    public void Dispose()
    {
        if (_engine is not null) _engine.Renderer = null;
        _window.Dispose();
    }

    void UpdateScreen()
    {
        if (_engine is null) return;
        (_engine.Screen.Width, _engine.Screen.Height) = _window.RenderSize;
    }
}
