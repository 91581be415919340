using Backdrop.History;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The editor's keyboard: each key does what the matching control does, unless a text field or a dialog has the
/// keys, or an export is recording (a key must not pause the video it is recording).
/// </summary>
public sealed class EditorShortcuts : Component
{
    public required EditorParts Parts { get; init; }
    public required UndoHistory History { get; init; }

    (Key Key, Modifiers With, Action Act)[] _shortcuts = [];
    UiEventSystem? _events;

    protected override void Start()
    {
        _events = Engine.Scene.FindComponent<UiEventSystem>();
        _shortcuts =
        [
            (Key.Space, Modifiers.Any, Parts.ClipPlayer.playPickedVideo),
            (Key.Right, Modifiers.Any, Parts.Stage.Carousel.Next),
            (Key.Left, Modifiers.Any, Parts.Stage.Carousel.Previous),
            (Key.K, Modifiers.Any, ToggleKey),
            (Key.F, Modifiers.Any, ToggleAdjustPanel),
            (Key.F1, Modifiers.Any, Parts.Panels.OpenInfoPanel),
            (Key.I, Modifiers.NoControl, Parts.Timeline.SetIn),
            (Key.O, Modifiers.NoControl, Parts.Timeline.SetOut),
            (Key.Escape, Modifiers.Any, Parts.Panels.CloseInfoPanel),
            (Key.F12, Modifiers.Any, () => Parts.Media.StartRoutine(Parts.Media.TakeScreenshotAndSave())),
            (Key.O, Modifiers.Control, Parts.Media.PickVideo),
            (Key.E, Modifiers.Control, Parts.Transport.Export.OnClick.Invoke),
            (Key.Comma, Modifiers.Any, () => Parts.Timeline.StepFrames(-1)),
            (Key.Period, Modifiers.Any, () => Parts.Timeline.StepFrames(1)),
            (Key.Delete, Modifiers.Any, Parts.Selection.RemoveSelected),
            (Key.Backspace, Modifiers.Any, Parts.Selection.RemoveSelected),
            (Key.Z, Modifiers.Control, History.Undo),
            (Key.Z, Modifiers.Control | Modifiers.Shift, History.Redo),
            (Key.Y, Modifiers.Control, History.Redo),
            (Key.S, Modifiers.Control, () => Parts.Shell.Projects.Save()),
            (Key.S, Modifiers.Control | Modifiers.Shift, () => Parts.Shell.Projects.SaveAs()),
        ];
    }

    /// <summary>Most frames press nothing, so the look for a focused field or an open dialog waits for a key.</summary>
    protected override void Update()
    {
        if (!_shortcuts.Any(Pressed) || _events?.Focused is not null || Parts.Shell.ModalOpen || Parts.Record.IsExporting) return;
        foreach (var shortcut in _shortcuts)
            if (Pressed(shortcut)) shortcut.Act();
    }

    /// <summary>
    /// A plain key works with any modifier held; a key with modifiers wants exactly those, so Ctrl+Z and Ctrl+Shift+Z
    /// differ; a key that has a Ctrl+ sibling (O and Ctrl+O) works only without Ctrl.
    /// </summary>
    bool Pressed((Key Key, Modifiers With, Action Act) shortcut)
    {
        if (!Input.GetKeyDown(shortcut.Key)) return false;
        if (shortcut.With == Modifiers.Any) return true;
        var held = (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) ? Modifiers.Control : 0) |
                   (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? Modifiers.Shift : 0);
        return shortcut.With == Modifiers.NoControl ? (held & Modifiers.Control) == 0 : held == shortcut.With;
    }

    [Flags]
    enum Modifiers { Any = 0, Control = 1, Shift = 2, NoControl = 4 }

    void ToggleKey()
    {
        if (Parts.Stage.Chroma.IsKeying) Parts.Stage.Chroma.DisableChromaKey();
        else Parts.Stage.Chroma.EnableChromaKey();
    }

    void ToggleAdjustPanel()
    {
        if (Parts.Frame.Panel.ActiveSelf) Parts.Adjuster.CloseAdjustPanel();
        else Parts.Adjuster.OpenAdjustPanel();
    }
}
