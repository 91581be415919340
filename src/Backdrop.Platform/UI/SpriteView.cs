using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>Shows a sprite tinted by its colour, or a plain rectangle of that colour when it has none; a fill amount below 1 shows only part of it.</summary>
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

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (_fillAmount <= 0) return;
        if (PreserveAspect && Sprite is { } shown) rect = Fitted(rect, shown.Aspect);
        var partial = _fillAmount < 1;
        if (partial) painter.PushClip(FilledPart(rect));
        if (Sprite is null) painter.FillRectangle(rect, DrawColor);
        else Sprite.Draw(painter, rect, DrawColor);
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
