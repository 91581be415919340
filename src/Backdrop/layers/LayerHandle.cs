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
    public required LayerStack stack { get; init; }
    public required FrameSpace space { get; init; }

    /// <summary>Which corner: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 corner { get; init; }

    Layer? _layer;
    Rect _start;

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        if (stack.Selected is not { } layer) return;
        (_layer, _start) = (layer, layer.Rect);
        stack.BeginGesture();
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (_layer is not { } layer || space.FromScreen(pointer.Position) is not { } point) return;
        var opposite = _start.Min + (Vector2.One - corner) * _start.Size;
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        layer.Place(LayerGeometry.ScaleAboutCorner(_start, opposite, point, layer.KeepsRatio || shift, Layer.Smallest));
    }

    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        if (_layer is null) return;
        _layer = null;
        stack.EndGesture();
    }

    protected override void OnDisable()
    {
        if (_layer is null) return;
        _layer = null;
        stack.EndGesture();
    }
}
