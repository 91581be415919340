using System.Numerics;
using Backdrop.Platform.Physics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Placement;

/// <summary>
/// Lets the user move the foreground by dragging it, except where a world sticker lies under the pointer: that
/// press belongs to the sticker's drag, and moving both at once would be a surprise.
/// </summary>
public sealed class ForegroundGrip : Component
{
    public UIDrag drag = null!;
    public Button button = null!;
    public Camera videoCamera = null!;

    protected override void Awake()
    {
        button.OnPointerDown.AddListener(Grab);
        button.OnPointerUp.AddListener(drag.StopDrag);
    }

    void Grab()
    {
        var screen = Input.MousePosition;
        var world = videoCamera.ScreenToWorldPoint(new Vector3(screen, 10));
        if (Physics2D.Raycast(Engine.Scene, new Vector2(world.X, world.Y))?.SceneObject.GetComponent<Draggable>() is not null) return;
        drag.StartDrag();
    }
}
