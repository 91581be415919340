using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Physics;

/// <summary>A 2D shape in world space, from its object's position and scale, that point queries and ray casts can hit.</summary>
public abstract class Collider2D : Component
{
    Vector2 _offset;

    /// <summary>The shape's centre relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value.X + value.Y) ? value : throw new ArgumentException($"An offset must be finite, not {value}.", nameof(value));
    }

    /// <summary>The body this collider belongs to: the nearest on its own object or a parent.</summary>
    public PhysicsBody2D? AttachedBody => SceneObject.GetComponentInParent<PhysicsBody2D>() is { IsActiveAndEnabled: true } body ? body : null;

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var center = Transform.TransformPoint(new Vector3(_offset, 0));
            return new Vector2(center.X, center.Y);
        }
    }

    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>How far along the ray (unit <paramref name="direction"/>) the shape is first met: 0 from inside, null when missed.</summary>
    internal abstract float? Intersect(Vector2 origin, Vector2 direction);

    protected Vector2 WorldScale
    {
        get
        {
            var scale = Transform.LossyScale;
            return new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }
}
