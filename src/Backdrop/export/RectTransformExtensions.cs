using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>Sets one edge of a layout rectangle as an inset from its anchor: positive moves the edge inward, 0 puts it on the anchor.</summary>
public static class RectTransformExtensions
{
    public static void SetLeft(RectTransform rt, float left) => rt.OffsetMin = rt.OffsetMin with { X = left };
    public static void SetRight(RectTransform rt, float right) => rt.OffsetMax = rt.OffsetMax with { X = -right };
    public static void SetTop(RectTransform rt, float top) => rt.OffsetMax = rt.OffsetMax with { Y = -top };
    public static void SetBottom(RectTransform rt, float bottom) => rt.OffsetMin = rt.OffsetMin with { Y = bottom };
}
