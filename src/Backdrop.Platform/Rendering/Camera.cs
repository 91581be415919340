using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// An orthographic 2D camera looking along +z from its position. It renders into a target the world sprites
/// and the camera canvases that name it; its image is shown on the screen at <see cref="ScreenRect"/>, which is
/// what turns screen points into world points for pointer input.
/// </summary>
public sealed class Camera : Component
{
    float _orthographicSize = 5;
    Rect? _screenRect;
    Vector2? _renderSize;

    /// <summary>Half the height of the view in world units; the width follows from the aspect.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The view needs a positive half height.");
    }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The target the renderer draws this camera into each frame; without one the camera is not drawn.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>
    /// False while something else makes the picture this camera would draw (the editor's preview composed on the
    /// CPU): the renderer then skips it, and its target keeps its size, so layout and the pointer see no change.
    /// </summary>
    public bool RenderEachFrame { get; set; } = true;

    /// <summary>Screen pixels (origin bottom-left) where the image is shown; the whole screen until someone says otherwise.</summary>
    public Rect ScreenRect
    {
        get => _screenRect ?? new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        set => _screenRect = value.Width >= 0 && value.Height >= 0 && float.IsFinite(value.X + value.Y + value.Width + value.Height)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A screen rectangle needs a finite, non-negative size.");
    }

    /// <summary>Pixels of the image: the target being rendered, else the camera's target, else its screen rectangle.</summary>
    public Vector2 PixelSize =>
        _renderSize ?? (TargetTexture is { IsDestroyed: false } target ? new Vector2(target.Width, target.Height) : ScreenRect.Size);

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 1;

    /// <summary>Width and height of the view in world units.</summary>
    public Vector2 ViewSize => new(2 * _orthographicSize * Aspect, 2 * _orthographicSize);

    /// <summary>The world point under a screen pixel, <paramref name="screen"/>.Z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rect = ScreenRect;
        var eye = Transform.Position;
        var viewport = new Vector2(
            rect.Width > 0 ? (screen.X - rect.X) / rect.Width : 0.5f,
            rect.Height > 0 ? (screen.Y - rect.Y) / rect.Height : 0.5f);
        var world = new Vector2(eye.X, eye.Y) + (viewport - new Vector2(0.5f)) * ViewSize;
        return new Vector3(world, eye.Z + screen.Z);
    }

    /// <summary>The screen pixel of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = ScreenRect;
        var eye = Transform.Position;
        var viewport = (new Vector2(world.X - eye.X, world.Y - eye.Y)) / ViewSize + new Vector2(0.5f);
        return new Vector3(rect.Min + viewport * rect.Size, world.Z - eye.Z);
    }

    /// <summary>
    /// Draws what this camera sees into <paramref name="target"/>, laid out at the target's size, so an export
    /// can render the same view into a frame-size target. Not while another target is being drawn into.
    /// </summary>
    public void Render(Painter painter, RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return;
        _renderSize = new Vector2(target.Width, target.Height);
        painter.BeginTarget(target);
        try
        {
            painter.Clear(BackgroundColor);
            var pixelsPerUnit = target.Height / (2 * _orthographicSize);
            var eye = Transform.Position;
            painter.PushTransform(new Vector2(pixelsPerUnit), _renderSize.Value / 2 - new Vector2(eye.X, eye.Y) * pixelsPerUnit);
            foreach (var drawable in SeenDrawables())
                DrawFaults.Guard((Component)drawable, () => drawable.Draw(painter, this));
            painter.PopTransform();
        }
        finally
        {
            painter.EndTarget();
            _renderSize = null;
        }
    }

    IEnumerable<ICameraDrawable> SeenDrawables() =>
        SceneObject.Scene.FindComponents<ICameraDrawable>()
            .Where(drawable => drawable is Component { IsActiveAndEnabled: true } && drawable.IsSeenBy(this))
            .OrderBy(drawable => drawable.SortOrder)
            .ThenByDescending(drawable => drawable.Depth);
}
