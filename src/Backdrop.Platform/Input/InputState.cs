using System.Numerics;

namespace Backdrop.Platform.Input;

/// <summary>
/// This frame's and last frame's input, so "pressed" means up before and down now. Feed a snapshot before a
/// frame; without one the held state carries over and the one-frame parts (text, wheel, dropped files) are cleared.
/// </summary>
public sealed class InputState
{
    InputSnapshot _previous = new();
    InputSnapshot _current = new();
    InputSnapshot? _fed;

    public void Feed(InputSnapshot snapshot) => _fed = snapshot;

    /// <summary>Whether a snapshot waits for the next frame; a host then leaves it in place, so injected input wins.</summary>
    public bool HasPendingSnapshot => _fed is not null;

    /// <summary>This frame's state as read, for a host comparing the window's input with it; not to be changed.</summary>
    internal InputSnapshot Current => _current;

    /// <summary>A copy of the current state to change and feed back, without this frame's counted presses; convenient for tests.</summary>
    public InputSnapshot Next()
    {
        var next = _current.Clone();
        next.KeyPresses.Clear();
        return next;
    }

    internal void Advance()
    {
        _previous = _current;
        _current = _fed ?? CarriedOver(_previous);
        _fed = null;
    }

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 ScrollDelta => _current.ScrollDelta;
    public string TypedText => _current.TypedText;

    /// <summary>Files dropped on the window this frame; empty in every other frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _current.DroppedFiles;

    public bool GetMouseButton(int button) => _current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => _current.MouseButtons[button] && !_previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !_current.MouseButtons[button] && _previous.MouseButtons[button];

    public int TouchCount => _current.Touches.Count;
    public Touch GetTouch(int index) => _current.Touches[index];

    public bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) =>
        _current.KeysPressed.Contains(key) || (_current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key));

    /// <summary>How many times the key was pressed or repeated by the keyboard since the last frame; a press alone counts once.</summary>
    public int Presses(Key key) => Math.Max(_current.KeyPresses.Count(pressed => pressed == key), GetKeyDown(key) ? 1 : 0);

    /// <summary>Whether either Control key is held.</summary>
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    /// <summary>The pointer this frame: the mouse while button 0 is held, else the first touch, else none.</summary>
    public Vector2? PointerPosition =>
        GetMouseButton(0) ? MousePosition : TouchCount > 0 ? GetTouch(0).Position : null;

    static InputSnapshot CarriedOver(InputSnapshot previous)
    {
        var next = previous.Clone();
        next.TypedText = "";
        next.KeysPressed.Clear();
        next.KeyPresses.Clear();
        next.ScrollDelta = Vector2.Zero;
        next.DroppedFiles.Clear();
        return next;
    }
}
