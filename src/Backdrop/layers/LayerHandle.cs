using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// A corner handle of the selected layer's outline: dragging it sizes the layer about the opposite corner, which
/// stays put. A picture keeps its shape while Shift is held; a video or a text always does.
/// </summary>
public sealed class LayerHandle : Component, IPointerHandler, IDragHandler
{
    public required LayerStack Stack { get; init; }
    public required FrameSpace Space { get; init; }

    /// <summary>Which corner: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Corner { get; init; }

    Layer? _layer;
    Rect _start;

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        if (Stack.Selected is not { } layer) return;
        (_layer, _start) = (layer, layer.Rect);
        Stack.BeginGesture();
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (_layer is not { } layer || Space.FromScreen(pointer.Position) is not { } point) return;
        var opposite = _start.Min + (Vector2.One - Corner) * _start.Size;
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        layer.Place(LayerGeometry.ScaleAboutCorner(_start, opposite, point, layer.KeepsRatio || shift, Layer.Smallest));
    }

    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        if (_layer is null) return;
        _layer = null;
        Stack.EndGesture();
    }

    protected override void OnDisable()
    {
        if (_layer is null) return;
        _layer = null;
        Stack.EndGesture();
    }
}
