using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>Shows a texture, or a region of it, through an optional material; without a texture it draws nothing.</summary>
public sealed class TextureView : Graphic
{
    Rect _uvRect = Rect.Unit;

    public Texture? Texture { get; set; }
    public Material? Material { get; set; }

    /// <summary>The part of the texture shown, 0 to 1 with v up.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => _uvRect = float.IsFinite(value.X + value.Y + value.Width + value.Height)
            ? value : throw new ArgumentException($"A uv rectangle must be finite, not {value}.", nameof(value));
    }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (Texture is { IsDestroyed: false } texture) painter.DrawTexture(texture, rect, _uvRect, DrawColor, Material);
    }
}
