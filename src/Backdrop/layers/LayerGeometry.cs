using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Layers;

/// <summary>
/// The arithmetic of layers on the frame, free of any scene. Everything is in frame units: the video canvas's
/// layout units with the origin at the frame's bottom-left corner, y up.
/// </summary>
public static class LayerGeometry
{
    /// <summary>How much of a layer stays in the frame at least, per axis, when it is dragged or sized off an edge.</summary>
    public const float KeptInside = 48;

    /// <summary>The largest rectangle of <paramref name="aspect"/> inside the frame.</summary>
    public static Vector2 Fit(Vector2 frame, float aspect) =>
        frame.X > frame.Y * aspect ? new Vector2(frame.Y * aspect, frame.Y) : new Vector2(frame.X, frame.X / aspect);

    /// <summary>The smallest rectangle of <paramref name="aspect"/> that covers the frame; what sticks out is cut at the frame's edges.</summary>
    public static Vector2 Fill(Vector2 frame, float aspect) =>
        frame.X > frame.Y * aspect ? new Vector2(frame.X, frame.X / aspect) : new Vector2(frame.Y * aspect, frame.Y);

    public static Rect Around(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    /// <summary>Whether the rectangle lies wholly inside the frame on each axis, with a hair of slack for float sums.</summary>
    public static (bool X, bool Y) Inside(Rect rect, Vector2 frame) =>
        (rect.X >= -Slack && rect.XMax <= frame.X + Slack, rect.Y >= -Slack && rect.YMax <= frame.Y + Slack);

    /// <summary>
    /// The centre moved as little as needed so that at least <see cref="KeptInside"/> units of the layer (or half of
    /// a smaller layer) overlap the frame on each axis.
    /// </summary>
    public static Vector2 KeepPartlyInside(Vector2 center, Vector2 size, Vector2 frame) =>
        new(KeepPartlyInside(center.X, size.X, frame.X), KeepPartlyInside(center.Y, size.Y, frame.Y));

    /// <summary>The centre moved as little as needed to bring the layer wholly inside on each axis asked for, where it fits.</summary>
    public static Vector2 KeepInside(Vector2 center, Vector2 size, Vector2 frame, (bool X, bool Y) axes) =>
        new(axes.X ? Contain(center.X, size.X, frame.X) : center.X, axes.Y ? Contain(center.Y, size.Y, frame.Y) : center.Y);

    /// <summary>
    /// The rectangle a corner handle gives: the corner opposite <paramref name="fixedCorner"/> follows the pointer,
    /// the fixed corner stays. With <paramref name="keepRatio"/> the start's shape is kept and the larger of the two
    /// stretches wins, so the corner stays under the pointer along one edge.
    /// </summary>
    public static Rect ScaleAboutCorner(Rect start, Vector2 fixedCorner, Vector2 pointer, bool keepRatio, float smallest)
    {
        var reach = pointer - fixedCorner;
        var away = new Vector2(Math.Sign(start.Center.X - fixedCorner.X), Math.Sign(start.Center.Y - fixedCorner.Y));
        var size = Vector2.Max(new Vector2(reach.X * away.X, reach.Y * away.Y), new Vector2(smallest));
        if (keepRatio)
        {
            var stretch = MathF.Max(size.X / start.Width, size.Y / start.Height);
            stretch = MathF.Max(stretch, smallest / MathF.Min(start.Width, start.Height));
            size = start.Size * stretch;
        }
        return Rect.FromMinMax(Vector2.Min(fixedCorner, fixedCorner + away * size), Vector2.Max(fixedCorner, fixedCorner + away * size));
    }

    /// <summary>The rectangle grown or shrunk by <paramref name="factor"/> about its centre, never below <paramref name="smallest"/> on its shorter side.</summary>
    public static Rect ScaleAboutCenter(Rect rect, float factor, float smallest)
    {
        var least = smallest / MathF.Min(rect.Width, rect.Height);
        return Around(rect.Center, rect.Size * MathF.Max(factor, least));
    }

    const float Slack = 0.5f;

    static float KeepPartlyInside(float center, float size, float frame)
    {
        var keep = MathF.Min(KeptInside, size / 2);
        return Math.Clamp(center, keep - size / 2, frame - keep + size / 2);
    }

    static float Contain(float center, float size, float frame) =>
        size > frame ? center : Math.Clamp(center, size / 2, frame - size / 2);
}
