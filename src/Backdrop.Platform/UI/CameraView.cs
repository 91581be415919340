using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Shows a camera's image in its rectangle on an overlay canvas. It gives the camera a render target of its
/// own rectangle's size in screen pixels and tells the camera where on the screen its image is, so screen
/// points turn into the right world points. It owns the targets it makes. It lets the pointer through by default.
/// </summary>
public sealed class CameraView : Graphic
{
    RenderTarget? _made;

    public CameraView() => RaycastTarget = false;

    public Camera? Camera { get; set; }

    /// <summary>A picture of what the camera sees, made elsewhere at the view's size, shown instead of the camera's target while set.</summary>
    public Texture? Picture { get; set; }

    /// <summary>The view's size in whole screen pixels: the camera's target's size, which a picture shown instead should have.</summary>
    public (int Width, int Height) PixelSize => Camera?.TargetTexture is { IsDestroyed: false } target ? (target.Width, target.Height) : (0, 0);

    /// <summary>Sizes the camera's target and screen rectangle to this view; the renderer calls it before rendering cameras.</summary>
    public void SyncCamera()
    {
        if (Camera is not { } camera || RectTransform is not { } rect || Canvas.RootOf(SceneObject) is not { IsOverlay: true }) return;
        var screen = rect.WorldRect;
        camera.ScreenRect = screen;
        var size = new Vector2((int)screen.Width, (int)screen.Height);
        if (size.X < 1 || size.Y < 1) return;
        if (camera.TargetTexture is { IsDestroyed: false } current && current.Width == (int)size.X && current.Height == (int)size.Y) return;
        if (camera.TargetTexture == _made) _made?.Destroy();
        _made = new RenderTarget((int)size.X, (int)size.Y) { Name = $"{camera.SceneObject.Name} view" };
        camera.TargetTexture = _made;
    }

    protected internal override void Start() => SyncCamera();
    protected internal override void LateUpdate() => SyncCamera();

    protected internal override void OnDestroy()
    {
        if (Camera is { } camera && camera.TargetTexture == _made) camera.TargetTexture = null;
        _made?.Destroy();
        _made = null;
    }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (Picture is { IsDestroyed: false } picture) painter.DrawTexture(picture, WholePixels(rect, picture), Rect.Unit, DrawColor);
        else if (Camera?.TargetTexture is { IsDestroyed: false } target) painter.DrawTexture(target, rect, Rect.Unit, DrawColor);
    }

    /// <summary>A picture made at the view's size lands on whole pixels, one texel each, so showing it does not filter it.</summary>
    static Rect WholePixels(Rect rect, Texture picture)
    {
        if (picture.Width != (int)rect.Width || picture.Height != (int)rect.Height) return rect;
        return new Rect(MathF.Round(rect.X), MathF.Round(rect.Y), picture.Width, picture.Height);
    }
}
