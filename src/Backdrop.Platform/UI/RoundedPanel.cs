using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.UI;

/// <summary>A filled rectangle with rounded corners and an optional outline; radii are in layout units, so corners look alike at every window size.</summary>
public sealed class RoundedPanel : Graphic
{
    public float CornerRadius { get; set; }
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 1;

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var scale = rect.Width / RectTransform!.Rect.Width;
        var radius = MathF.Min(CornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2);
        var fill = DrawColor;
        if (fill.A > 0) painter.FillRectangle(rect, fill, radius);
        if (Outline is { } outline) painter.StrokeRectangle(rect, outline * Tint, OutlineWidth * scale, radius);
    }
}
