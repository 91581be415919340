using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>A rectangle's outline only, in screen pixels; the selection and its handles are drawn with it.</summary>
public sealed class OutlineBox : Graphic
{
    public OutlineBox() => RaycastTarget = false;

    public float Thickness { get; set; } = 1.5f;

    /// <summary>Filled under the outline; clear for the selection, white for a handle.</summary>
    public Color Fill { get; set; } = Theme.None;

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (Fill.A > 0) painter.FillRectangle(rect, Fill * Tint);
        painter.StrokeRectangle(rect, DrawColor, Thickness);
    }
}
