using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Gives the frame panel's room to the composition while the panel is closed. Only the wrapper's sides are set
/// here; its top and bottom belong to the export, which stretches and restores them.
/// </summary>
public sealed class StageLayout : Component
{
    public RectTransform wrapper = null!;
    public SceneObject FramePanel = null!;
    public float left;
    public float right;
    public float RightWithPanel;

    protected override void LateUpdate()
    {
        var rightInset = FramePanel.ActiveSelf ? RightWithPanel : right;
        wrapper.OffsetMin = wrapper.OffsetMin with { X = left };
        wrapper.OffsetMax = wrapper.OffsetMax with { X = -rightInset };
    }
}
