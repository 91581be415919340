using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests;

/// <summary>The editor in the shared test window: built, stepped and read on the window's own thread.</summary>
sealed class WindowEditor : IDisposable
{
    readonly WindowFixture _window;

    public WindowEditor(WindowFixture window, int width = 1280, int height = 720)
    {
        _window = window;
        var engine = window.NewEngine(SceneRenderer.Draw, width, height);
        Editor = window.Run(() => new EditorHarness(engine) { StepFrame = dt => window.Host.RunFrame(dt) });
    }

    public EditorHarness Editor { get; }

    public T Run<T>(Func<EditorHarness, T> work) => _window.Run(() => work(Editor));
    public void Run(Action<EditorHarness> work) => _window.Run(() => work(Editor));

    /// <summary>The screen as drawn in the next frame.</summary>
    public Screenshot ReadScreen() => _window.RunFrameAndRead(Editor.Engine);

    /// <summary>The colour at a point of the composition given as fractions of its on-screen rectangle (0, 0 bottom-left).</summary>
    public Color CompositionPixel(Screenshot screen, float u, float v)
    {
        var rect = Run(editor => editor.Parts.Stage.VideoCamera.ScreenRect);
        var point = rect.Min + new Vector2(u, v) * rect.Size;
        return screen.At((int)point.X, (int)point.Y);
    }

    public void Dispose() => _window.Run(Editor.Dispose);
}
