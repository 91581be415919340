/*
 * Tests points and rays against a box that is worked out afresh from size, scale and centre on
 * each call, so no cached bounds can go stale. Intersect returns the distance in multiples of the
 * direction's length, 0 from inside and null for a miss.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Physics;

/// <summary>An axis-aligned box collider, <see cref="Size"/> local units large around its offset centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => _size = value.X >= 0 && value.Y >= 0 && float.IsFinite(value.X + value.Y)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A box size must be finite and not negative.");
    }

    public Rect WorldBounds
    {
        get
        {
            var size = _size * WorldScale;
            var center = WorldCenter;
            return new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint) => WorldBounds.Contains(worldPoint);

    /// <summary>The slab method: the ray enters the box where it has entered both the x and the y slab.</summary>
    internal override float? Intersect(Vector2 origin, Vector2 direction)
    {
        var box = WorldBounds;
        if (box.Contains(origin)) return 0;
        var (enterX, leaveX) = Slab(origin.X, direction.X, box.X, box.XMax);
        var (enterY, leaveY) = Slab(origin.Y, direction.Y, box.Y, box.YMax);
        var enter = MathF.Max(enterX, enterY);
        var leave = MathF.Min(leaveX, leaveY);
        // Slabs 2..5 and 3..4 give 3; slabs 2..3 and 4..5 never overlap and give null, as does a
        // box behind the origin.
        return enter <= leave && enter >= 0 ? enter : null;
    }

    static (float Enter, float Leave) Slab(float origin, float direction, float min, float max)
    {
        // A ray parallel to the slab never crosses its edges: inside, the other axis decides
        // alone; outside, the empty interval (1, 0) forces a miss.
        if (direction == 0) return origin >= min && origin <= max ? (float.NegativeInfinity, float.PositiveInfinity) : (1, 0);
        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        // A negative direction meets max first: origin 10, direction -1 and slab 2..4 give 8 and
        // 6, sorted to (6, 8).
        return (MathF.Min(a, b), MathF.Max(a, b));
    }
}
