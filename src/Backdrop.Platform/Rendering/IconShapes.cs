namespace Backdrop.Platform.Rendering;

/// <summary>Vector drawings of the icons from the painter's primitives.</summary>
static class IconShapes
{
    public static void Draw(Painter painter, Icon icon, Rect rect, Color color) =>
        painter.StrokeRectangle(rect.Inset(rect.Width * 0.2f), color, 2);
}
