using Backdrop.Platform.Runtime;

namespace Backdrop.Editor;

/// <summary>Shows and hides the share and info panels; on creation it silences the engine log for the whole app.</summary>
public sealed class PanelsController : Component
{
    public SceneObject sharePanel = null!;
    public SceneObject infoPanel = null!;

    protected override void Awake() => Log.Enabled = false;

    public void OpenSharePanel() => sharePanel.SetActive(true);
    public void CloseSharePanel() => sharePanel.SetActive(false);
    public void OpenInfoPanel() => infoPanel.SetActive(true);
    public void CloseInfoPanel() => infoPanel.SetActive(false);
}
