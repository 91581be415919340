using System.Collections.Concurrent;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.TestSupport;

/// <summary>
/// One raylib window for every drawing test, owned by one thread: GL contexts are bound to the thread that made
/// them, so tests hand their work to that thread instead of touching GL from xunit's threads.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    WindowHost? _host;

    public WindowFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        Run(() =>
        {
            _host = new WindowHost(new WindowOptions("Backdrop tests", 640, 360) { Vsync = false, MinWidth = 64, MinHeight = 64 }, new Log((_, _) => { }));
        });
    }

    public WindowHost Host => _host!;

    public void Run(Action action) => Run(() => { action(); return 0; });

    public T Run<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(function()); }
            catch (Exception fault) { done.SetException(fault); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Attaches a fresh engine drawn by <paramref name="draw"/>, at the given window size.</summary>
    public Engine NewEngine(Action<Engine, Painter> draw, int width = 640, int height = 360) => Run(() =>
    {
        var engine = new Engine(new Log((_, _) => { }), Host.Services) { RethrowFaults = true };
        Host.Resize(width, height);
        Host.Attach(engine, draw);
        for (var i = 0; i < 3 && (engine.Screen.Width != width || engine.Screen.Height != height); i++) Host.RunFrame(0);
        return engine;
    });

    /// <summary>Runs one frame of the attached engine on the window's thread and reads the screen as it was drawn.</summary>
    public Screenshot RunFrameAndRead(Engine engine, float deltaSeconds = 1 / 60f) => Run(() => FrameAndRead(engine, deltaSeconds));

    /// <summary>The same, for code already on the window's thread.</summary>
    public Screenshot FrameAndRead(Engine engine, float deltaSeconds = 1 / 60f)
    {
        Screenshot shot = default;
        void Capture() => shot = new Screenshot(Host.Services.Graphics!.ReadScreen(out var width, out var height), width, height);
        engine.FrameDrawn += Capture;
        try { Host.RunFrame(deltaSeconds); }
        finally { engine.FrameDrawn -= Capture; }
        return shot;
    }

    void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    public void Dispose()
    {
        Run(() => _host?.Dispose());
        _work.CompleteAdding();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";

    /// <summary>
    /// The trait of window tests long enough to be worth a test process and a window of their own: ./test.sh runs
    /// those marked <see cref="Second"/> in a second process and those marked <see cref="Third"/> in a third, beside
    /// the rest, so the one window's queue is shorter by them.
    /// </summary>
    public const string Trait = "Window", Second = "second", Third = "third";
}
