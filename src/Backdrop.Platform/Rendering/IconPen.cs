using System.Numerics;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// Draws on a 24 × 24 grid laid over a square, written y-down like the usual icon grids so the drawings read
/// like their sketches; strokes have round caps and joins, so lines meet cleanly at any size.
/// </summary>
readonly struct IconPen(Painter painter, Rect square, Color color, float stroke)
{
    const int ArcSegments = 48;
    readonly float _unit = square.Width / 24;

    public Vector2 P(float x, float y) => new(square.X + x * _unit, square.YMax - y * _unit);

    public void Line(float x1, float y1, float x2, float y2, float? width = null)
    {
        var thickness = (width ?? stroke) * _unit;
        var (a, b) = (P(x1, y1), P(x2, y2));
        painter.DrawLine(a, b, thickness, color);
        painter.FillCircle(a, thickness / 2, color);
        painter.FillCircle(b, thickness / 2, color);
    }

    /// <summary>Lines through the points given as x, y pairs.</summary>
    public void Polyline(params float[] xy)
    {
        for (var i = 0; i + 3 < xy.Length; i += 2) Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3]);
    }

    public void Disc(float x, float y, float radius) => painter.FillCircle(P(x, y), radius * _unit, color);

    public void Triangle(float x1, float y1, float x2, float y2, float x3, float y3) =>
        painter.FillTriangle(P(x1, y1), P(x2, y2), P(x3, y3), color);

    public void Box(float x, float y, float width, float height, float radius = 0) =>
        painter.FillRectangle(Area(x, y, width, height), color, radius * _unit);

    public void Frame(float x, float y, float width, float height, float radius = 0) =>
        painter.StrokeRectangle(Area(x, y, width, height), color, stroke * _unit, radius * _unit);

    public void Ring(float x, float y, float radius, float? width = null) => Arc(x, y, radius, 0, 360, width, caps: false);

    /// <summary>An arc counter-clockwise from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, 0 pointing right.</summary>
    public void Arc(float x, float y, float radius, float fromDegrees, float toDegrees, float? width = null, bool caps = true)
    {
        var half = (width ?? stroke) / 2;
        var steps = Math.Max(2, (int)(ArcSegments * MathF.Abs(toDegrees - fromDegrees) / 360));
        for (var i = 0; i < steps; i++)
        {
            var (a, b) = (Angle(fromDegrees, toDegrees, i, steps), Angle(fromDegrees, toDegrees, i + 1, steps));
            var (innerA, outerA) = (OnCircle(x, y, radius - half, a), OnCircle(x, y, radius + half, a));
            var (innerB, outerB) = (OnCircle(x, y, radius - half, b), OnCircle(x, y, radius + half, b));
            painter.FillTriangle(innerA, outerA, outerB, color);
            painter.FillTriangle(innerA, outerB, innerB, color);
        }
        if (!caps) return;
        painter.FillCircle(OnCircle(x, y, radius, Radians(fromDegrees)), half * _unit, color);
        painter.FillCircle(OnCircle(x, y, radius, Radians(toDegrees)), half * _unit, color);
    }

    /// <summary>A point on a circle of the grid, <paramref name="degrees"/> counter-clockwise from pointing right.</summary>
    public (float X, float Y) Around(float x, float y, float radius, float degrees) =>
        (x + radius * MathF.Cos(Radians(degrees)), y - radius * MathF.Sin(Radians(degrees)));

    Vector2 OnCircle(float x, float y, float radius, float radians) => P(x + radius * MathF.Cos(radians), y - radius * MathF.Sin(radians));

    Rect Area(float x, float y, float width, float height) => Rect.FromMinMax(P(x, y + height), P(x + width, y));

    static float Angle(float from, float to, int step, int steps) => Radians(from + (to - from) * step / steps);
    static float Radians(float degrees) => degrees * MathF.PI / 180;
}
