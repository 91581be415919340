using Backdrop.Platform.Audio;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Runtime;

/// <summary>Owns the loaded scene, the clock, input, the main-thread queue and the routines, and steps them one frame at a time.</summary>
public sealed class Engine
{
    readonly MainThreadContext _mainThread = new();
    readonly Lazy<AudioMixer> _audio = new(() => new AudioMixer().Start());
    (string Name, Action<Scene> Build)? _requestedScene;

    /// <summary>An engine on the host's <paramref name="services"/>; none given makes a headless one.</summary>
    public Engine(Log? log = null, EngineServices? services = null)
    {
        Log = log ?? new Log();
        Services = services ?? new EngineServices();
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this, "empty");
    }

    public Scene Scene { get; private set; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenSize Screen { get; } = new();
    public Log Log { get; }
    public EngineServices Services { get; }
    public RoutineScheduler Routines { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// The mixer every audio source of this engine plays into, keeping time on the wall clock with or without a
    /// sound device; started on first use, and closed with its device when the engine shuts down.
    /// </summary>
    public AudioMixer Audio => _audio.Value;

    /// <summary>The fragment shaders this engine draws with, found by name in the app's assets.</summary>
    public ShaderLibrary Shaders { get; } = new();

    /// <summary>This engine's compute shaders by name; registered as the app starts.</summary>
    public ComputeShaderRegistry ComputeShaders { get; } = new();

    /// <summary>This engine's reusable temporary targets.</summary>
    public RenderTargetPool RenderTargets { get; } = new();

    public SynchronizationContext SynchronizationContext => _mainThread;
    public TaskScheduler MainThreadScheduler => _mainThread.Scheduler;

    /// <summary>When set, a fault in an entry point propagates out of <see cref="Step"/> instead of disabling the component.</summary>
    public bool RethrowFaults { get; set; }

    /// <summary>Raised once per frame after drawing and the end-of-frame waits, before the frame is shown.</summary>
    public event Action? FrameDrawn;

    bool _nextFrameWanted;

    /// <summary>Asks, during a frame, for the next one to run even if no input comes: a clip playing, a camera live.</summary>
    public void WantNextFrame() => _nextFrameWanted = true;

    /// <summary>
    /// Whether the last frame left nothing that moves on by itself: nobody asked for the next one, no routine runs,
    /// no component waits for its first run, nothing waits to run on the main thread and the clock is not stepped. Until input comes, the window need not
    /// run another frame.
    /// </summary>
    public bool MayRest => !_nextFrameWanted && Routines.Count == 0 && !_mainThread.HasWork && Clock.FixedStep is null && _requestedScene is null
        && !Scene.Lifecycle.HasStartsDue;

    /// <summary>Replaces the scene. Components built inside <paramref name="build"/> are created and enabled together once it returns.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Scene.DestroyAll();
        Scene = new Scene(this, name);
        Scene.Lifecycle.BeginLoading();
        try { WithMainThread(() => build(Scene)); }
        finally { Scene.Lifecycle.EndLoading(); }
        return Scene;
    }

    /// <summary>Loads the scene at the start of the next frame, so the current frame finishes on the scene it began with.</summary>
    public void RequestScene(string name, Action<Scene> build) => _requestedScene = (name, build);

    public void Post(Action action) => _mainThread.Post(_ => action(), null);

    /// <summary>
    /// One frame. The order is load-bearing: first runs before any per-frame step, routines after the per-frame
    /// step so they see its results, continuations after everything the frame computed, and end-of-frame waits
    /// only once the frame is drawn, so a screenshot taken there is complete.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        if (_requestedScene is { } requested)
        {
            _requestedScene = null;
            LoadScene(requested.Name, requested.Build);
        }
        _nextFrameWanted = false;
        WithMainThread(() =>
        {
            Clock.Advance(deltaSeconds);
            Input.Advance();
            Scene.Lifecycle.RunStarts();
            Scene.Lifecycle.RunUpdates();
            Routines.StepDue();
            Scene.Lifecycle.FlushDestroyed();
            Scene.Lifecycle.RunLateUpdates();
            _mainThread.Drain(action => Guard(null, action));
            Scene.Lifecycle.FlushDestroyed();
            Renderer?.Draw(this);
            Routines.StepEndOfFrame();
            FrameDrawn?.Invoke();
            Scene.Lifecycle.FlushDestroyed();
            Renderer?.Present(this);
        });
    }

    /// <summary>
    /// Tears the scene down, calling every disable and destroy entry point, then frees what the engine kept for
    /// drawing (pooled targets, compiled shaders) and closes the mixer.
    /// </summary>
    public void Shutdown()
    {
        WithMainThread(() => Scene.DestroyAll());
        RenderTargets.Clear();
        if (Services.Graphics is { } graphics) Shaders.Release(graphics);
        if (_audio.IsValueCreated) _audio.Value.Dispose();
    }

    internal void Guard(Component? component, Action action)
    {
        try
        {
            action();
        }
        catch (Exception fault) when (!RethrowFaults)
        {
            var where = component is null ? "a main-thread continuation" : $"{component.GetType().Name} on '{component.SceneObject.Name}'";
            Log.Error($"{where} failed and was disabled: {fault}");
            if (component is not null) component.Enabled = false;
        }
    }

    void WithMainThread(Action action)
    {
        var previous = SynchronizationContext.Current;
        _mainThread.ThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
