using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Screen points on layout rectangles: through a canvas's camera, or straight for an overlay canvas (camera null).</summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under a screen pixel, in the rectangle's local space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// The world point of the rectangle's plane under a screen pixel. An orthographic camera looks straight along z,
    /// so the plane's depth changes nothing but the point's z. False when the camera shows nothing.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var depth = rect.Position.Z;
        worldPoint = new Vector3(screenPoint, depth);
        if (camera is null) return true;
        var screen = camera.ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return false;
        worldPoint = camera.ScreenToWorldPoint(new Vector3(screenPoint, depth - camera.Transform.Position.Z));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }
}
