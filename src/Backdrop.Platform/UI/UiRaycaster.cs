using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Finds the topmost graphic that takes the pointer at a screen point: the last one drawn, inside every clip above it.</summary>
static class UiRaycaster
{
    public static (Graphic Graphic, Canvas Canvas)? Raycast(Scene scene, Vector2 screenPoint)
    {
        foreach (var canvas in CanvasOrder.TopFirst(scene))
        {
            if (!CanvasOrder.TryWorldPoint(canvas, screenPoint, out var world)) continue;
            if (Topmost(canvas.SceneObject, world) is { } graphic) return (graphic, canvas);
        }
        return null;
    }

    static Graphic? Topmost(SceneObject node, Vector2 world)
    {
        if (!node.ActiveSelf) return null;
        if (!CanvasOrder.Clips(node, out var clip) || clip.Contains(world))
        {
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                var child = node.Children[i];
                if (!CanvasOrder.IsOwnCanvas(child) && Topmost(child, world) is { } hit) return hit;
            }
        }
        for (var i = node.Components.Count - 1; i >= 0; i--)
            if (node.Components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.Contains(world)) return graphic;
        return null;
    }
}
