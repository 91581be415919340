using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// The arithmetic of layout rectangles, free of any scene: anchors are fractions of the parent, offsets are
/// pixels from the anchor points to the corners, the anchored position is the pivot's distance from the point
/// between the anchors that the pivot picks. A rectangle is stored as anchored position and size delta
/// (offset max − offset min); the offsets are derived from them, so setting either pair keeps the other consistent.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle, in the parent's space, of an element placed inside <paramref name="parent"/>.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        var (offsetMin, offsetMax) = Offsets(anchoredPosition, sizeDelta, pivot);
        var min = AnchorPoint(parent, anchorMin) + offsetMin;
        var max = AnchorPoint(parent, anchorMax) + offsetMax;
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The point between the anchors that the pivot picks; the anchored position is measured from it.</summary>
    public static Vector2 AnchorReference(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        AnchorPoint(parent, Vector2.Lerp(anchorMin, anchorMax, pivot));

    public static (Vector2 OffsetMin, Vector2 OffsetMax) Offsets(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        var offsetMin = anchoredPosition - pivot * sizeDelta;
        return (offsetMin, offsetMin + sizeDelta);
    }

    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        var sizeDelta = offsetMax - offsetMin;
        return (offsetMin + pivot * sizeDelta, sizeDelta);
    }

    /// <summary>The size delta that gives the element <paramref name="size"/> with its current anchors.</summary>
    public static Vector2 SizeDeltaFor(Vector2 size, Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax) =>
        size - (anchorMax - anchorMin) * parentSize;

    static Vector2 AnchorPoint(Rect parent, Vector2 anchor) => parent.Min + anchor * parent.Size;
}
