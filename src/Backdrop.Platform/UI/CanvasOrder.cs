using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// The order in which canvases and their graphics are drawn, and the reverse in which the pointer finds them.
/// Overlay canvases lie above the cameras' images, so they are asked first.
/// </summary>
static class CanvasOrder
{
    /// <summary>Overlay canvases from the bottom up: by sort order, then in hierarchy order.</summary>
    public static IEnumerable<Canvas> Overlays(Scene scene) => RootCanvases(scene).Where(canvas => canvas.IsOverlay).OrderBy(canvas => canvas.SortOrder);

    /// <summary>Every canvas the pointer can reach, topmost first.</summary>
    public static IEnumerable<Canvas> TopFirst(Scene scene)
    {
        var canvases = RootCanvases(scene).ToArray();
        var overlays = canvases.Where(canvas => canvas.IsOverlay).Reverse().OrderByDescending(canvas => canvas.SortOrder);
        var behindCameras = canvases.Where(canvas => !canvas.IsOverlay).Reverse().OrderByDescending(canvas => canvas.SortOrder);
        return overlays.Concat(behindCameras);
    }

    /// <summary>The world point a screen point reaches on a canvas, or false when its camera does not show that point.</summary>
    public static bool TryWorldPoint(Canvas canvas, Vector2 screenPoint, out Vector2 world)
    {
        world = screenPoint;
        if (canvas.EventCamera is not { } camera) return true;
        if (!camera.IsActiveAndEnabled || !camera.ScreenRect.Contains(screenPoint)) return false;
        var point = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        world = new Vector2(point.X, point.Y);
        return true;
    }

    /// <summary>Whether a child starts a canvas of its own, which is drawn and hit on its own turn rather than inside this tree.</summary>
    public static bool IsOwnCanvas(SceneObject child) => child.GetComponent<Canvas>() is { IsRoot: true };

    static IEnumerable<Canvas> RootCanvases(Scene scene) =>
        scene.FindComponents<Canvas>().Where(canvas => canvas.IsActiveAndEnabled && canvas.IsRoot);

    public static bool Clips(SceneObject node, out Rect worldRect)
    {
        worldRect = default;
        foreach (var component in node.Components)
        {
            if (component is IClipsChildren { IsClipping: true } && node.Transform is RectTransform rect)
            {
                worldRect = rect.WorldRect;
                return true;
            }
        }
        return false;
    }
}
