using System.Numerics;

namespace Backdrop.Platform.Runtime;

/// <summary>Position and scale of a scene object relative to its parent; the app is 2D, so there is no rotation.</summary>
public class Transform
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform? Parent => SceneObject.Parent?.Transform;

    public virtual Vector3 LocalPosition { get; set; }
    /// <summary>Virtual so a canvas can drive the scale of its root layout rectangle from the window size.</summary>
    public virtual Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LossyScale => Parent is { } parent ? parent.LossyScale * LocalScale : LocalScale;

    public Vector3 Position
    {
        get => Parent is { } parent ? parent.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } parent ? parent.InverseTransformPoint(value) : value;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + LossyScale * local;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        return (world - Position) / new Vector3(NonZero(scale.X), NonZero(scale.Y), NonZero(scale.Z));
    }

    static float NonZero(float value) => value == 0 ? 1 : value;
}
