using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// Frame units (the video canvas's layout units from the frame's bottom-left corner) to screen pixels and back,
/// through the canvas's camera, so gestures on the editor's screen and the layers' rectangles meet in one space.
/// </summary>
public sealed class FrameSpace(Canvas videoCanvas)
{
    public Canvas Canvas => videoCanvas;

    /// <summary>The frame's size in layout units; its area is the same for every shape.</summary>
    public Vector2 Frame => videoCanvas.Size;

    RectTransform Plane => videoCanvas.RectTransform!;

    /// <summary>The frame point under a screen pixel; null when the camera shows nothing yet.</summary>
    public Vector2? FromScreen(Vector2 screen) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Plane, screen, videoCanvas.EventCamera, out var local) ? local + Frame / 2 : null;

    public Vector2 ToScreen(Vector2 point) =>
        RectTransformUtility.WorldToScreenPoint(videoCanvas.EventCamera, Plane.TransformPoint(new Vector3(point - Frame / 2, 0)));

    public Rect ToScreen(Rect rect)
    {
        var (a, b) = (ToScreen(rect.Min), ToScreen(rect.Max));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A point of the canvas's own local space (origin at its centre) in frame units.</summary>
    public Vector2 FromCanvasLocal(Vector3 local) => new Vector2(local.X, local.Y) + Frame / 2;

    /// <summary>Frame units one screen pixel spans, for thresholds that should feel the same at any window size.</summary>
    public float UnitsPerPixel
    {
        get
        {
            var screen = videoCanvas.EventCamera?.ScreenRect.Height ?? 0;
            return screen > 0 ? Frame.Y / screen : 1;
        }
    }
}
