using System.Numerics;
using Backdrop.Platform.Input;

namespace Backdrop.Tests.Layers;

/// <summary>The mouse over the editor's screen, one frame per call, the way a user moves it.</summary>
sealed class EditorPointer(EditorHarness editor)
{
    public bool Shift { get; set; }

    public void Press(Vector2 at) => Frame(at, held: true);
    public void MoveTo(Vector2 at) => Frame(at, held: true);
    public void Release(Vector2 at) => Frame(at, held: false);

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in a few frames and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Wheel(Vector2 at, float notches) => Frame(at, held: false, new Vector2(0, notches));

    void Frame(Vector2 at, bool held, Vector2 scroll = default)
    {
        var input = new InputSnapshot { MousePosition = at, ScrollDelta = scroll };
        input.MouseButtons[0] = held;
        if (Shift) input.KeysDown.Add(Key.LeftShift);
        editor.Engine.Input.Feed(input);
        editor.Step();
    }
}
