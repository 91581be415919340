using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Physics;

/// <summary>
/// What a ray cast hit: the collider, the hit object (the collider's body's object, or the collider's own object
/// when it has no body), where along the ray, and the world point there.
/// </summary>
public readonly record struct RaycastHit2D(Collider2D Collider, SceneObject SceneObject, Vector2 Point, float Distance);
