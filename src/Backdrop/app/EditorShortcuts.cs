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

    protected override void Update()
    {
        if (Engine.Scene.FindComponent<UiEventSystem>()?.Focused is not null || parts.Shell.ModalOpen || parts.Record.IsExporting) return;
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (Input.GetKeyDown(Key.Space)) parts.ClipPlayer.playPickedVideo();
        if (Input.GetKeyDown(Key.Right)) parts.Carousel.Next();
        if (Input.GetKeyDown(Key.Left)) parts.Carousel.Previous();
        if (Input.GetKeyDown(Key.K)) ToggleKey();
        if (Input.GetKeyDown(Key.F)) ToggleAdjustPanel();
        if (Input.GetKeyDown(Key.I)) parts.Panels.OpenInfoPanel();
        if (Input.GetKeyDown(Key.Escape)) parts.Panels.CloseInfoPanel();
        if (Input.GetKeyDown(Key.F12)) parts.Media.StartRoutine(parts.Media.TakeScreenshotAndSave());
        if (control && Input.GetKeyDown(Key.O)) parts.Media.PickVideo();
        if (control && Input.GetKeyDown(Key.E)) parts.Root.Find("export")!.GetComponent<Button>()!.OnClick.Invoke();
    }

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
