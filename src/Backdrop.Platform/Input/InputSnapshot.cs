using System.Numerics;

namespace Backdrop.Platform.Input;

/// <summary>The state of the pointer and keyboard in one frame, filled by the window host or by a test.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    public Vector2 ScrollDelta { get; set; }
    public List<Touch> Touches { get; } = new();
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Keys that went down since the last frame, even if they came up again before it: a quick tap counts.</summary>
    public HashSet<Key> KeysPressed { get; } = new();

    /// <summary>
    /// Every press since the last frame, in order, with the keyboard's own repeats of a held key: two quick presses
    /// within one frame are two here though <see cref="KeysPressed"/> holds the key once.
    /// </summary>
    public List<Key> KeyPresses { get; } = new();
    public string TypedText { get; set; } = "";

    /// <summary>Paths of files dropped on the window this frame, in the order the desktop gave them.</summary>
    public List<string> DroppedFiles { get; } = new();

    public InputSnapshot Clone()
    {
        var copy = new InputSnapshot { MousePosition = MousePosition, ScrollDelta = ScrollDelta, TypedText = TypedText };
        MouseButtons.CopyTo(copy.MouseButtons, 0);
        copy.Touches.AddRange(Touches);
        copy.KeysDown.UnionWith(KeysDown);
        copy.KeysPressed.UnionWith(KeysPressed);
        copy.KeyPresses.AddRange(KeyPresses);
        copy.DroppedFiles.AddRange(DroppedFiles);
        return copy;
    }
}
