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
    public EditorParts parts = null!;

    (Key Key, bool WithControl, Action Act)[] _shortcuts = [];
    UiEventSystem? _events;

    protected override void Start()
    {
        _events = Engine.Scene.FindComponent<UiEventSystem>();
        _shortcuts =
        [
            (Key.Space, false, parts.ClipPlayer.playPickedVideo),
            (Key.Right, false, parts.Carousel.Next),
            (Key.Left, false, parts.Carousel.Previous),
            (Key.K, false, ToggleKey),
            (Key.F, false, ToggleAdjustPanel),
            (Key.I, false, parts.Panels.OpenInfoPanel),
            (Key.Escape, false, parts.Panels.CloseInfoPanel),
            (Key.F12, false, () => parts.Media.StartRoutine(parts.Media.TakeScreenshotAndSave())),
            (Key.O, true, parts.Media.PickVideo),
            (Key.E, true, parts.Transport.Export.OnClick.Invoke),
            (Key.Comma, false, () => parts.Timeline.StepFrames(-1)),
            (Key.Period, false, () => parts.Timeline.StepFrames(1)),
            (Key.Delete, false, parts.Selection.RemoveSelected),
            (Key.Backspace, false, parts.Selection.RemoveSelected),
        ];
    }

    /// <summary>Most frames press nothing, so the look for a focused field or an open dialog waits for a key.</summary>
    protected override void Update()
    {
        if (!_shortcuts.Any(Pressed) || _events?.Focused is not null || parts.Shell.ModalOpen || parts.Record.IsExporting) return;
        foreach (var shortcut in _shortcuts)
            if (Pressed(shortcut)) shortcut.Act();
    }

    bool Pressed((Key Key, bool WithControl, Action Act) shortcut) =>
        Input.GetKeyDown(shortcut.Key) && (!shortcut.WithControl || Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl));

    void ToggleKey()
    {
        if (parts.Chroma.IsKeying) parts.Chroma.DisableChromaKey();
        else parts.Chroma.EnableChromaKey();
    }

    void ToggleAdjustPanel()
    {
        if (parts.AdjustPanel.ActiveSelf) parts.Adjuster.CloseAdjustPanel();
        else parts.Adjuster.OpenAdjustPanel();
    }
}
