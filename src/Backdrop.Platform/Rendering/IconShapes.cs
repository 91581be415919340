namespace Backdrop.Platform.Rendering;

/// <summary>
/// Vector drawings of the icons from the painter's primitives, each on a 24-unit grid centred in the largest
/// square of the rectangle: filled shapes for things, two-unit round strokes for outlines and marks.
/// </summary>
static class IconShapes
{
    const float Stroke = 2;

    public static void Draw(Painter painter, Icon icon, Rect rect, Color color)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        if (!(side > 0)) return;
        var square = new Rect(rect.Center.X - side / 2, rect.Center.Y - side / 2, side, side);
        var pen = new IconPen(painter, square, color, Stroke);
        switch (icon)
        {
            case Icon.Play: pen.Triangle(7.5f, 4.5f, 7.5f, 19.5f, 19.5f, 12); break;
            case Icon.Pause: pen.Box(6, 5, 4, 14, 1); pen.Box(14, 5, 4, 14, 1); break;
            case Icon.Previous: pen.Box(5, 6, 2.5f, 12, 1); pen.Triangle(19, 6, 19, 18, 8.5f, 12); break;
            case Icon.Next: pen.Box(16.5f, 6, 2.5f, 12, 1); pen.Triangle(5, 6, 5, 18, 15.5f, 12); break;
            case Icon.Close: pen.Line(6, 6, 18, 18); pen.Line(18, 6, 6, 18); break;
            case Icon.Share: Share(pen); break;
            case Icon.Info: pen.Ring(12, 12, 9); pen.Disc(12, 7.5f, 1.4f); pen.Line(12, 11, 12, 16.5f); break;
            case Icon.Settings: Gear(pen); break;
            case Icon.Image: Picture(pen); break;
            case Icon.Video: pen.Frame(2.5f, 6, 13, 12, 2.5f); pen.Triangle(16.5f, 12, 21.5f, 7.5f, 21.5f, 16.5f); break;
            case Icon.Folder: pen.Box(2.5f, 4.5f, 8, 4, 1.2f); pen.Box(2.5f, 7, 19, 12.5f, 2); break;
            case Icon.Camera: pen.Box(8, 4.5f, 8, 4, 1); pen.Frame(3, 7, 18, 12.5f, 2.5f); pen.Ring(12, 13.25f, 3.5f); break;
            case Icon.Search: pen.Ring(10.5f, 10.5f, 6); pen.Line(15, 15, 20, 20, 2.6f); break;
            case Icon.Check: pen.Polyline(5, 12.5f, 10, 17.5f, 19.5f, 7); break;
            case Icon.Export: pen.Polyline(4, 14, 4, 20, 20, 20, 20, 14); pen.Line(12, 15, 12, 4); pen.Polyline(7, 9, 12, 4, 17, 9); break;
            case Icon.Screenshot: Viewfinder(pen); break;
            case Icon.Plus: pen.Line(12, 5, 12, 19); pen.Line(5, 12, 19, 12); break;
            case Icon.Minus: pen.Line(5, 12, 19, 12); break;
            case Icon.ArrowUp: pen.Line(12, 19, 12, 5); pen.Polyline(6, 11, 12, 5, 18, 11); break;
            case Icon.ArrowDown: pen.Line(12, 5, 12, 19); pen.Polyline(6, 13, 12, 19, 18, 13); break;
            case Icon.Sticker: Sticker(pen); break;
            case Icon.Text: pen.Line(5, 5.5f, 19, 5.5f, 2.6f); pen.Line(12, 5.5f, 12, 19.5f, 2.6f); break;
            case Icon.Key: Key(pen); break;
            case Icon.Refresh: Refresh(pen); break;
            case Icon.Eye: Eye(pen); break;
            case Icon.EyeOff: Eye(pen); pen.Line(4.5f, 19.5f, 19.5f, 4.5f); break;
            case Icon.Loop: Loop(pen); break;
            case Icon.Undo: Turn(pen, mirrored: false); break;
            case Icon.Redo: Turn(pen, mirrored: true); break;
        }
    }

    static void Share(IconPen pen)
    {
        pen.Line(7, 12, 17, 5.5f);
        pen.Line(7, 12, 17, 18.5f);
        pen.Disc(17, 5.5f, 2.8f);
        pen.Disc(7, 12, 2.8f);
        pen.Disc(17, 18.5f, 2.8f);
    }

    /// <summary>A thick ring for the wheel, eight square teeth around it, and the hole left open.</summary>
    static void Gear(IconPen pen)
    {
        pen.Ring(12, 12, 5.25f, 3.5f);
        for (var tooth = 0; tooth < 8; tooth++)
        {
            var (innerX, innerY) = pen.Around(12, 12, 6.5f, tooth * 45);
            var (outerX, outerY) = pen.Around(12, 12, 8.5f, tooth * 45);
            pen.Line(innerX, innerY, outerX, outerY, 3.2f);
        }
    }

    static void Picture(IconPen pen)
    {
        pen.Frame(3, 4, 18, 16, 2.5f);
        pen.Disc(8.5f, 9, 1.9f);
        pen.Triangle(4.5f, 18.5f, 10, 11.5f, 15, 18.5f);
        pen.Triangle(11.5f, 18.5f, 15.5f, 13.5f, 19.5f, 18.5f);
    }

    static void Viewfinder(IconPen pen)
    {
        pen.Polyline(3.5f, 8, 3.5f, 3.5f, 8, 3.5f);
        pen.Polyline(16, 3.5f, 20.5f, 3.5f, 20.5f, 8);
        pen.Polyline(20.5f, 16, 20.5f, 20.5f, 16, 20.5f);
        pen.Polyline(8, 20.5f, 3.5f, 20.5f, 3.5f, 16);
        pen.Disc(12, 12, 3.5f);
    }

    /// <summary>A label with its bottom-right corner peeled over, and a face so it reads as a sticker, not a page.</summary>
    static void Sticker(IconPen pen)
    {
        pen.Polyline(4, 4, 20, 4, 20, 15, 15, 20, 4, 20, 4, 4);
        pen.Polyline(15, 20, 15, 15, 20, 15);
        pen.Disc(9, 9, 1.3f);
        pen.Disc(15, 9, 1.3f);
        pen.Arc(12, 10.5f, 3.8f, 210, 330, 1.6f);
    }

    static void Key(IconPen pen)
    {
        pen.Ring(7.5f, 16.5f, 4);
        pen.Line(10.4f, 13.6f, 19.5f, 4.5f);
        pen.Line(17, 7, 19.5f, 9.5f);
        pen.Line(14.3f, 9.7f, 16.3f, 11.7f);
    }

    /// <summary>Two arcs that meet at the corners of the eye (3, 12) and (21, 12), and the pupil between them.</summary>
    static void Eye(IconPen pen)
    {
        pen.Arc(12, 16.61f, 10.11f, 27.1f, 152.9f);
        pen.Arc(12, 7.39f, 10.11f, 207.1f, 332.9f);
        pen.Disc(12, 12, 2.8f);
    }

    /// <summary>A rounded loop with an arrowhead on its top run, pointing right, the way a clip starts over.</summary>
    static void Loop(IconPen pen)
    {
        pen.Frame(3, 6.5f, 18, 11, 5.5f);
        pen.Triangle(14, 3, 14, 10, 18.5f, 6.5f);
    }

    /// <summary>A hooked arrow bending back to the left (undo) or, mirrored, to the right (redo).</summary>
    static void Turn(IconPen pen, bool mirrored)
    {
        float X(float x) => mirrored ? 24 - x : x;
        pen.Arc(12, 13.5f, 6.5f, mirrored ? 90 : -90, mirrored ? 270 : 90);
        pen.Line(X(12), 7, X(7), 7);
        pen.Triangle(X(3.5f), 7, X(8), 3, X(8), 11);
        pen.Line(X(12), 20, X(8), 20);
    }

    /// <summary>Most of a circle turning clockwise, with the arrowhead at its end pointing the way it turns.</summary>
    static void Refresh(IconPen pen)
    {
        const float Radius = 7.5f, End = 70;
        pen.Arc(12, 12, Radius, End + 4, End + 290);
        var (x, y) = pen.Around(12, 12, Radius, End);
        var (sin, cos) = MathF.SinCos(End * MathF.PI / 180);
        // Clockwise along the circle is (sin, cos) on the y-down grid; outward is (cos, -sin).
        pen.Triangle(x + sin * 4.5f, y + cos * 4.5f, x + cos * 3.4f, y - sin * 3.4f, x - cos * 3.4f, y + sin * 3.4f);
    }
}
