using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// A sprite, or a plain texture, drawn in world space by every camera: centred on its object and
/// <see cref="Size"/> world units large before the object's scale. Higher sorting orders are drawn on top.
/// </summary>
public sealed class SpriteRenderer : Component, ICameraDrawable
{
    Vector2 _size = Vector2.One;

    public Sprite? Sprite { get; set; }

    /// <summary>Drawn when there is no sprite, through <see cref="Material"/> when one is set.</summary>
    public Texture? Texture { get; set; }

    public Material? Material { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    public Vector2 Size
    {
        get => _size;
        set => _size = value.X >= 0 && value.Y >= 0 && float.IsFinite(value.X + value.Y)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A sprite size must be finite and not negative.");
    }

    /// <summary>The rectangle covered in world space, from the object's position and scale.</summary>
    public Rect WorldRect
    {
        get
        {
            var scale = Transform.LossyScale;
            var size = _size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var center = Transform.Position;
            return new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        }
    }

    bool ICameraDrawable.IsSeenBy(Camera camera) => true;
    int ICameraDrawable.SortOrder => SortingOrder;
    float ICameraDrawable.Depth => Transform.Position.Z;

    void ICameraDrawable.Draw(Painter painter, Camera camera)
    {
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (Sprite is { } sprite) sprite.Draw(painter, rect, Color);
        else if (Texture is { IsDestroyed: false } texture) painter.DrawTexture(texture, rect, Rect.Unit, Color, Material);
    }
}
