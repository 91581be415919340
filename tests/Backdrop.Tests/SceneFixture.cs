using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests;

/// <summary>A headless engine with a captured log, and helpers to build rectangles in it.</summary>
sealed class SceneFixture
{
    public Engine Engine { get; }
    public List<string> Lines { get; } = new();

    public SceneFixture()
    {
        Engine = new Engine(new Log((_, line) => { lock (Lines) Lines.Add(line); }), RaylibServices.Headless()) { RethrowFaults = true };
        Engine.LoadScene("test", _ => { });
    }

    public Scene Scene => Engine.Scene;

    public void Load(Action<Scene> build) => Engine.LoadScene("test", build);

    public void Step(int frames = 1, float dt = 1 / 30f)
    {
        for (var i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>A rectangle of the given size with point anchors at its parent's bottom-left corner.</summary>
    public static RectTransform Box(Scene scene, string name, SceneObject? parent, float width, float height)
    {
        var rect = new RectTransform();
        scene.CreateObject(name, parent, rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = System.Numerics.Vector2.Zero;
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        return rect;
    }
}

