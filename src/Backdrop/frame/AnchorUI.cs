using System.Numerics;
using Backdrop.Export;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Frame;

/// <summary>
/// Turns its rectangle's pixel offsets into anchors just before an export stretches the video wrapper, so the
/// rectangle keeps its relative place and size whatever size its parent takes from then on.
/// </summary>
public sealed class AnchorUI : Component
{
    public RectTransform rectTransform = null!;

    protected override void Awake() => rectTransform = (RectTransform)Transform;

    protected override void OnEnable()
    {
        Record.maximizingPrep.In(SceneObject.Scene).Subscribe(ResetAnchors);
        Record.maximizingCleanup.In(SceneObject.Scene).Subscribe(CleanupAfterWindowResizing);
    }

    protected override void OnDisable()
    {
        Record.maximizingPrep.In(SceneObject.Scene).Unsubscribe(ResetAnchors);
        Record.maximizingCleanup.In(SceneObject.Scene).Unsubscribe(CleanupAfterWindowResizing);
    }

    public void ResetAnchors() => AnchorAroundObject();

    public void AnchorAroundObject()
    {
        var parentSize = (rectTransform.Parent as RectTransform)?.Size ?? Vector2.Zero;
        // A parent without area gives no fractions to anchor by; the rectangle then keeps its pixel placement.
        if (parentSize.X > 0 && parentSize.Y > 0)
        {
            var (offsetMin, offsetMax) = (rectTransform.OffsetMin, rectTransform.OffsetMax);
            rectTransform.AnchorMin = rectTransform.AnchorMin + offsetMin / parentSize;
            rectTransform.AnchorMax = rectTransform.AnchorMax + offsetMax / parentSize;
            rectTransform.OffsetMin = Vector2.Zero;
            rectTransform.OffsetMax = Vector2.Zero;
            rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        }
        Log.Info("Rect position: " + LogText.Of(rectTransform.Position));
    }

    public void CleanupAfterWindowResizing()
    {
        rectTransform.AnchoredPosition = Vector2.Zero;
        Log.Info("Rect position: " + LogText.Of(rectTransform.Position));
    }
}
