using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Draws a frame of the engine's scene: lays out what late work added, renders every active camera into its
/// target (targets do not nest, so all of them come before the screen), then clears the screen and draws the
/// overlay canvases by sort order. The window host calls it once per frame.
/// </summary>
public static class SceneRenderer
{
    public static void Draw(Engine engine, Painter painter) => Draw(engine, painter, Color.Black);

    /// <summary>Draws the frame on a screen cleared to <paramref name="screenColor"/>.</summary>
    public static void Draw(Engine engine, Painter painter, Color screenColor)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(painter);
        var scene = engine.Scene;
        foreach (var layout in scene.FindComponents<ILayoutController>())
            if (layout is Component { IsActiveAndEnabled: true } owner) DrawFaults.Guard(owner, layout.ApplyLayout);
        foreach (var view in scene.FindComponents<CameraView>())
            if (view.IsActiveAndEnabled) DrawFaults.Guard(view, view.SyncCamera);
        foreach (var camera in scene.FindComponents<Camera>())
            if (camera.IsActiveAndEnabled && camera.RenderEachFrame && camera.TargetTexture is { IsDestroyed: false } target) camera.Render(painter, target);
        painter.Clear(screenColor);
        foreach (var canvas in CanvasOrder.Overlays(scene)) CanvasDrawer.Draw(canvas, painter);
    }
}
