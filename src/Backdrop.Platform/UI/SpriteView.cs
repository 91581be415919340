using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// Shows a sprite tinted by its colour, or a plain rectangle of that colour when it has none, with an optional
/// outline along the sprite's corners; a fill amount below 1 shows only part of it.
/// </summary>
public sealed class SpriteView : Graphic
{
    float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>0 to 1; values outside are clamped and NaN is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (!float.IsNaN(value)) _fillAmount = Math.Clamp(value, 0, 1); }
    }

    public FillMethod FillMethod { get; set; }

    /// <summary>A line around the view in its own colour (the button tint applies, the view's colour does not); none when null.</summary>
    public Color? Outline { get; set; }

    /// <summary>The outline's width in layout units.</summary>
    public float OutlineWidth { get; set; } = 1;

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (_fillAmount <= 0) return;
        if (PreserveAspect && Sprite is { } shown) rect = Fitted(rect, shown.Aspect);
        var partial = _fillAmount < 1;
        if (partial) painter.PushClip(FilledPart(rect));
        // Layout units to the painter's: corners and outlines keep their size in layout units at every window size.
        var scale = rect.Width / MathF.Max(1e-6f, RectTransform?.Rect.Width ?? rect.Width);
        if (Sprite is null) painter.FillRectangle(rect, DrawColor);
        else Sprite.Draw(painter, rect, DrawColor, scale);
        if (Outline is { } outline) painter.StrokeRectangle(rect, outline * Tint, OutlineWidth * scale, Sprite?.RadiusIn(rect, scale) ?? 0);
        if (partial) painter.PopClip();
    }

    Rect FilledPart(Rect rect) => FillMethod == FillMethod.Horizontal
        ? rect with { Width = rect.Width * _fillAmount }
        : rect with { Height = rect.Height * _fillAmount };

    static Rect Fitted(Rect rect, float aspect)
    {
        var size = RatioKeeper.FitSize(RatioMode.FitInParent, aspect, rect.Size, rect.Size);
        var center = rect.Center;
        return new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }
}
