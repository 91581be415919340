/*
 * Tests points and rays against a circle whose world radius is derived on each call; touching the
 * edge counts as a hit.
 */
using System.Numerics;

namespace Backdrop.Platform.Physics;

/// <summary>A circle collider around its offset centre; its world radius follows the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be finite and not negative.");
    }

    public float WorldRadius => _radius * MathF.Max(WorldScale.X, WorldScale.Y);

    public override bool OverlapPoint(Vector2 worldPoint) => Vector2.DistanceSquared(worldPoint, WorldCenter) <= WorldRadius * WorldRadius;

    internal override float? Intersect(Vector2 origin, Vector2 direction)
    {
        var radius = WorldRadius;
        var toCenter = WorldCenter - origin;
        if (toCenter.LengthSquared() <= radius * radius) return 0;
        // This is a distance along the ray only if direction has unit length, which the caller
        // must ensure.
        var along = Vector2.Dot(toCenter, direction);
        var missSquared = toCenter.LengthSquared() - along * along;
        if (along < 0 || missSquared > radius * radius) return null;
        // With toCenter (5, 3), direction (1, 0) and radius 5, along is 5, missSquared 9, and the
        // hit is at 5 - 4 = 1.
        return along - MathF.Sqrt(radius * radius - missSquared);
    }
}
