using System.Numerics;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// Immediate drawing into the current target, in a y-up space whose origin is the target's bottom-left corner.
/// A pushed transform maps the caller's units to target pixels (scale, then offset), so a canvas can lay out in
/// its own reference units. Drawing never throws: a destroyed or missing texture draws nothing.
/// </summary>
public abstract class Painter
{
    readonly Stack<(Vector2 Scale, Vector2 Offset)> _transforms = new();

    /// <summary>Pixel size of the current target.</summary>
    public abstract Vector2 TargetSize { get; }

    public Vector2 Scale { get; private set; } = Vector2.One;
    public Vector2 Offset { get; private set; }

    /// <summary>Composes a transform after the current one: a point p lands at current(p × scale + offset).</summary>
    public void PushTransform(Vector2 scale, Vector2 offset)
    {
        _transforms.Push((Scale, Offset));
        Offset += Scale * offset;
        Scale *= scale;
    }

    public void PopTransform() => (Scale, Offset) = _transforms.Pop();

    public Vector2 ToTarget(Vector2 point) => point * Scale + Offset;
    public Rect ToTarget(Rect rect) => Rect.FromMinMax(ToTarget(rect.Min), ToTarget(rect.Max));

    /// <summary>
    /// Sends drawing into a render target until <see cref="EndTarget"/>; targets do not nest, so cameras render
    /// into theirs before the screen pass begins.
    /// </summary>
    public abstract void BeginTarget(RenderTarget target);
    public abstract void EndTarget();

    public abstract void Clear(Color color);
    public abstract void FillRectangle(Rect rect, Color color, float cornerRadius = 0);
    public abstract void StrokeRectangle(Rect rect, Color color, float thickness, float cornerRadius = 0);
    public abstract void FillCircle(Vector2 center, float radius, Color color);
    public abstract void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    public abstract void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the part <paramref name="uv"/> of a texture (0..1, v up) into <paramref name="destination"/>, through a material when given.</summary>
    public abstract void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint, Material? material = null);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    public abstract void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);

    public void DrawIcon(Icon icon, Rect rect, Color color) => IconShapes.Draw(this, icon, rect, color);

    /// <summary>Limits drawing to the rectangle (intersected with the current limit) until the matching pop.</summary>
    public abstract void PushClip(Rect rect);
    public abstract void PopClip();
}
