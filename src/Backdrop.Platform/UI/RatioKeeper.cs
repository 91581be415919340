using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Keeps its object's layout rectangle at a width-to-height ratio, in one of the ways of <see cref="RatioMode"/>.</summary>
public sealed class RatioKeeper : Component, ILayoutController
{
    const float MinAspect = 0.001f;
    const float MaxAspect = 1000f;
    float _aspectRatio = 1;
    RatioMode _mode;

    public RatioMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            ApplyLayout();
        }
    }

    /// <summary>Width over height; NaN is ignored and the ratio is held between 1:1000 and 1000:1.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (float.IsNaN(value)) return;
            _aspectRatio = Math.Clamp(value, MinAspect, MaxAspect);
            ApplyLayout();
        }
    }

    /// <summary>
    /// The size a rectangle of <paramref name="size"/> takes in a parent of <paramref name="parentSize"/>.
    /// A parent with no width or height gives an empty rectangle for the two parent modes.
    /// </summary>
    public static Vector2 FitSize(RatioMode mode, float aspect, Vector2 size, Vector2 parentSize)
    {
        if (mode == RatioMode.None || !(aspect > 0)) return size;
        var parentIsWider = parentSize.X > parentSize.Y * aspect;
        return mode switch
        {
            RatioMode.WidthControlsHeight => new Vector2(size.X, size.X / aspect),
            RatioMode.HeightControlsWidth => new Vector2(size.Y * aspect, size.Y),
            RatioMode.FitInParent => parentIsWider ? ByHeight(parentSize.Y, aspect) : ByWidth(parentSize.X, aspect),
            _ => parentIsWider ? ByWidth(parentSize.X, aspect) : ByHeight(parentSize.Y, aspect),
        };
    }

    public void ApplyLayout()
    {
        if (_mode == RatioMode.None || SceneObject is null || Transform is not RectTransform rect || !IsActiveAndEnabled) return;
        var parentSize = (rect.Parent as RectTransform)?.Size ?? Vector2.Zero;
        var size = FitSize(_mode, _aspectRatio, rect.Size, parentSize);
        if (_mode is RatioMode.FitInParent or RatioMode.EnvelopeParent)
        {
            // Stretched anchors centre the result on the parent and let it follow a resized parent.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
        }
        rect.SetSizeWithCurrentAnchors(size);
    }

    protected internal override void OnEnable() => ApplyLayout();
    protected internal override void LateUpdate() => ApplyLayout();

    static Vector2 ByWidth(float width, float aspect) => new(width, width / aspect);
    static Vector2 ByHeight(float height, float aspect) => new(height * aspect, height);
}
