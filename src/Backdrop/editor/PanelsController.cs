using Backdrop.Platform.Runtime;

namespace Backdrop.Editor;

/// <summary>
/// Shows and hides the share and info panels; on creation it silences the engine log for the whole app, unless the
/// log was asked for: the editor is built again each time its screen is shown, and the setting must hold throughout.
/// </summary>
public sealed class PanelsController : Component
{
    public required SceneObject sharePanel { get; init; }
    public required SceneObject infoPanel { get; init; }

    /// <summary>The log setting: true keeps the engine log on.</summary>
    public bool KeepLog { get; init; }

    protected override void Awake()
    {
        if (!KeepLog) Log.Enabled = false;
    }

    public void OpenSharePanel() => sharePanel.SetActive(true);
    public void CloseSharePanel() => sharePanel.SetActive(false);
    public void OpenInfoPanel() => infoPanel.SetActive(true);
    public void CloseInfoPanel() => infoPanel.SetActive(false);
}
