using System.Numerics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

/// <summary>An engine with a screen of a given size, one overlay canvas and an event system, driven by injected pointer input.</summary>
class UiScene
{
    public UiScene(int width = 1280, int height = 720, EngineServices? services = null)
    {
        Engine = new Engine(new Log((level, line) => Log.Add($"{level} {line}")), services ?? RaylibServices.Headless()) { RethrowFaults = true };
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.LoadScene("ui", scene =>
        {
            Canvas = scene.CreateUiObject("canvas").AddComponent(new Canvas());
            scene.CreateObject("events").AddComponent<UiEventSystem>();
        });
    }

    public Engine Engine { get; }
    public Canvas Canvas { get; private set; } = null!;
    public List<string> Log { get; } = new();
    public Scene Scene => Engine.Scene;

    /// <summary>A child rectangle with point anchors at the parent's bottom-left, covering exactly <paramref name="area"/>.</summary>
    public SceneObject Add(string name, Rect area, SceneObject? parent = null)
    {
        var node = Scene.CreateUiObject(name, parent ?? Canvas.SceneObject);
        var rect = node.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = area.Min;
        rect.OffsetMax = area.Max;
        return node;
    }

    /// <summary>One frame with the held state carried over and this frame's changes applied; typing and the wheel last one frame.</summary>
    public void Frame(Action<Backdrop.Platform.Input.InputSnapshot>? input = null, float seconds = 1 / 60f)
    {
        var snapshot = Engine.Input.Next();
        snapshot.TypedText = "";
        snapshot.ScrollDelta = Vector2.Zero;
        input?.Invoke(snapshot);
        Engine.Input.Feed(snapshot);
        Engine.Step(seconds);
    }

    public void MoveTo(float x, float y) => Frame(s => s.MousePosition = new Vector2(x, y));
    public void Press(float x, float y) => Frame(s => { s.MousePosition = new Vector2(x, y); s.MouseButtons[0] = true; });
    public void Release(float x, float y) => Frame(s => { s.MousePosition = new Vector2(x, y); s.MouseButtons[0] = false; });
    public void Wheel(float x, float y, float notches) => Frame(s => { s.MousePosition = new Vector2(x, y); s.ScrollDelta = new Vector2(0, notches); });

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Presses at the start, moves in even steps to the end and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            Press(at.X, at.Y);
        }
        Release(to.X, to.Y);
    }
}
