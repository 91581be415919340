using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Physics;

/// <summary>
/// Groups the colliders on its object and below into one body: a ray cast that hits any of them reports the
/// body's object, so a shape made of several colliders is picked as one thing. Nothing here moves on its own.
/// </summary>
public sealed class PhysicsBody2D : Component
{
}
