/*
 * Holds a drag flag that StartDrag and StopDrag switch; while it is set, Update carries the
 * pointer from screen to canvas plane to world position.
 */
using System.Numerics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Placement;

/// <summary>Drags its user-interface element across the video canvas between the element's pointer-down and pointer-up.</summary>
public sealed class UIDrag : Component
{
    public required Canvas videoCanvas { get; init; }
    public bool isDragActive { get; private set; }

    public void StartDrag() => isDragActive = true;
    public void StopDrag() => isDragActive = false;

    protected override void Update()
    {
        // Without a pointer position the element stays put, but the drag remains active until
        // StopDrag.
        if (!isDragActive || Input.PointerPosition is not { } pointer) return;
        var plane = videoCanvas.RectTransform!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(plane, pointer, videoCanvas.EventCamera, out var local)) return;
        // The element's origin lands on the pointer, since no grab offset is kept; local z 0 keeps
        // it on the canvas plane.
        Transform.Position = plane.TransformPoint(new Vector3(local, 0));
    }
}
