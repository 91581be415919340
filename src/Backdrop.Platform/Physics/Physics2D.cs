using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Physics;

/// <summary>
/// Queries against the scene's active colliders. When several are hit at the same distance (always so for a
/// point), the one nearest a camera looking along +z wins, that is the smallest z, and at equal depth the one
/// later in the hierarchy, which is drawn over the earlier ones.
/// </summary>
public static class Physics2D
{
    /// <summary>The first collider along a ray; a zero direction asks which collider contains <paramref name="origin"/>.</summary>
    public static RaycastHit2D? Raycast(Scene scene, Vector2 origin, Vector2 direction = default, float distance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!float.IsFinite(origin.X + origin.Y) || !float.IsFinite(direction.X + direction.Y)) throw new ArgumentException("A ray needs a finite origin and direction.");
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "A ray length cannot be negative.");
        var unit = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        RaycastHit2D? best = null;
        float bestDepth = 0;
        foreach (var collider in scene.FindComponents<Collider2D>())
        {
            if (!collider.Enabled) continue;
            float? along = unit == Vector2.Zero ? (collider.OverlapPoint(origin) ? 0 : null) : collider.Intersect(origin, unit);
            if (along is not { } met || met > distance) continue;
            var depth = collider.Transform.Position.Z;
            if (best is { } current && (met > current.Distance || (met == current.Distance && depth > bestDepth))) continue;
            best = new RaycastHit2D(collider, HitObject(collider), origin + unit * met, met);
            bestDepth = depth;
        }
        return best;
    }

    public static Collider2D? OverlapPoint(Scene scene, Vector2 point) => Raycast(scene, point)?.Collider;

    static SceneObject HitObject(Collider2D collider) => collider.AttachedBody?.SceneObject ?? collider.SceneObject;
}
