using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Base of everything a canvas draws: a colour, a tint that controls set for their looks, and whether it takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied with <see cref="Color"/> when drawing; buttons set it for their hover and pressed looks, so the colour stays the scene's.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; when false, the pointer reaches whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject?.Transform as RectTransform;

    protected Color DrawColor => Color * Tint;

    /// <summary>Draws into <paramref name="rect"/>, the graphic's world rectangle, in the painter's current units.</summary>
    protected abstract void OnDraw(Painter painter, Rect rect);

    internal void Draw(Painter painter, Rect worldRect)
    {
        if (worldRect.Width > 0 && worldRect.Height > 0) OnDraw(painter, worldRect);
    }

    internal bool Contains(Vector2 worldPoint) => RectTransform?.WorldRect.Contains(worldPoint) ?? false;
}
