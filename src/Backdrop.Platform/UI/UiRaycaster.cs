using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Finds the topmost graphic that takes the pointer at a screen point: the last one drawn, inside every clip
/// above it. A camera view on an overlay canvas is a window onto its camera's canvases at its own place in the
/// drawing order, so what lies over the view is asked before them and what lies under it after them.
/// </summary>
static class UiRaycaster
{
    public static (Graphic Graphic, Canvas Canvas)? Raycast(Scene scene, Vector2 screenPoint)
    {
        foreach (var canvas in CanvasOrder.TopFirst(scene))
        {
            if (!CanvasOrder.TryWorldPoint(canvas, screenPoint, out var world)) continue;
            if (Topmost(scene, canvas, canvas.SceneObject, world) is { } hit) return hit;
        }
        return null;
    }

    static (Graphic, Canvas)? Topmost(Scene scene, Canvas canvas, SceneObject node, Vector2 world)
    {
        if (!node.ActiveSelf) return null;
        if (!CanvasOrder.Clips(node, out var clip) || clip.Contains(world))
        {
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                var child = node.Children[i];
                if (!CanvasOrder.IsOwnCanvas(child) && Topmost(scene, canvas, child, world) is { } hit) return hit;
            }
        }
        for (var i = node.Components.Count - 1; i >= 0; i--)
        {
            if (node.Components[i] is not Graphic { IsActiveAndEnabled: true } graphic || !graphic.Contains(world)) continue;
            if (graphic is CameraView { Camera: { } camera } && canvas.IsOverlay && ThroughCamera(scene, camera, world) is { } seen) return seen;
            if (graphic.RaycastTarget) return (graphic, canvas);
        }
        return null;
    }

    /// <summary>On an overlay canvas world points are screen points, which is what the camera's canvases are asked with.</summary>
    static (Graphic, Canvas)? ThroughCamera(Scene scene, Rendering.Camera camera, Vector2 screenPoint)
    {
        foreach (var canvas in CanvasOrder.TopFirst(scene).Where(canvas => canvas.EventCamera == camera))
        {
            if (!CanvasOrder.TryWorldPoint(canvas, screenPoint, out var world)) continue;
            if (Topmost(scene, canvas, canvas.SceneObject, world) is { } hit) return hit;
        }
        return null;
    }
}
