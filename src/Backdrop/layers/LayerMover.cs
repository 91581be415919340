using System.Numerics;
using Backdrop.Placement;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// Moves a pressed layer with the pointer. The moving itself is the video canvas's drag component: it carries a
/// grab point, put under the pointer at the press, and the layer follows that point at the distance it was grabbed
/// at, so it never jumps. On the way it snaps to the frame's edges and centre and stays partly in view.
/// </summary>
public sealed class LayerMover : Component
{
    public required LayerStack Stack { get; init; }
    public required FrameSpace Space { get; init; }

    /// <summary>The drag component on the grab point.</summary>
    public required UIDrag Drag { get; init; }

    Vector2 _offset;

    public Layer? Moving { get; private set; }

    /// <summary>Where a guide runs while the layer is snapped: x of the vertical one, y of the horizontal one, in frame units.</summary>
    public (float? X, float? Y) Guides { get; private set; }

    public void Begin(Layer layer, Vector2 screen)
    {
        if (Moving is not null) End();
        var plane = Drag.videoCanvas.RectTransform!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(plane, screen, Drag.videoCanvas.EventCamera, out var local)) return;
        Drag.Transform.Position = plane.TransformPoint(new Vector3(local, 0));
        _offset = layer.Rect.Center - GrabPoint;
        Moving = layer;
        Stack.BeginGesture();
        Drag.StartDrag();
    }

    public void End()
    {
        if (Moving is null) return;
        Drag.StopDrag();
        Moving = null;
        Guides = (null, null);
        Stack.EndGesture();
    }

    Vector2 GrabPoint => Space.FromCanvasLocal(Drag.Transform.LocalPosition);

    /// <summary>After the drag component has moved the grab point this frame.</summary>
    protected override void LateUpdate()
    {
        if (Moving is not { } layer) return;
        if (!Drag.isDragActive || Input.PointerPosition is null || !layer.IsActiveAndEnabled)
        {
            End();
            return;
        }
        var size = layer.Rect.Size;
        var wanted = Platform.Rendering.Rect.FromMinMax(GrabPoint + _offset - size / 2, GrabPoint + _offset + size / 2);
        var (shift, guideX, guideY) = LayerSnap.Snap(wanted, Space.Frame, LayerSnap.Pixels * Space.UnitsPerPixel);
        layer.Place(wanted with { X = wanted.X + shift.X, Y = wanted.Y + shift.Y });
        Guides = (guideX, guideY);
    }
}
