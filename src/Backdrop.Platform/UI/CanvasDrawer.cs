using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Draws one canvas: its tree in hierarchy order, parents under their children, inactive objects skipped,
/// clipping objects limiting their descendants. Graphics wholly outside the clip are not drawn at all, which
/// keeps long scrolled lists cheap.
/// </summary>
static class CanvasDrawer
{
    public static void Draw(Canvas canvas, Painter painter) => DrawNode(canvas.SceneObject, painter, null);

    static void DrawNode(SceneObject node, Painter painter, Rect? clip)
    {
        if (!node.ActiveSelf) return;
        foreach (var component in node.Components)
        {
            if (component is not Graphic { IsActiveAndEnabled: true, RectTransform: { } rectTransform } graphic) continue;
            var rect = rectTransform.WorldRect;
            if (clip is { } limit && !Overlaps(limit, rect)) continue;
            DrawFaults.Guard(graphic, () => graphic.Draw(painter, rect));
        }
        var clips = CanvasOrder.Clips(node, out var own);
        if (clips) painter.PushClip(own);
        var inner = clips ? clip?.Intersect(own) ?? own : clip;
        foreach (var child in node.Children)
            if (!CanvasOrder.IsOwnCanvas(child)) DrawNode(child, painter, inner);
        if (clips) painter.PopClip();
    }

    static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
