using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// The root of a tree of layout rectangles. Its layout is in reference units: a reference size (1280 × 720 by
/// default) is scaled to the window, or to its camera's image, by a factor between the width ratio and the
/// height ratio, so a screen keeps its proportions from small windows to full HD. An overlay canvas maps one
/// world unit to one screen pixel; a camera canvas stands in front of its camera and fills its view.
/// </summary>
public sealed class Canvas : Component, ICameraDrawable
{
    Vector2 _referenceSize = new(1280, 720);
    float _match = 0.5f;
    float _planeDistance = 100;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera that shows a camera canvas; without one the canvas is drawn over the screen.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvases are drawn in increasing order; the higher one is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set => _referenceSize = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference size must be positive.");
    }

    /// <summary>0 follows the width ratio, 1 the height ratio, in between a geometric mix of both.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { if (!float.IsNaN(value)) _match = Math.Clamp(value, 0, 1); }
    }

    /// <summary>Distance in world units in front of the camera at which a camera canvas stands.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The plane distance must be finite.");
    }

    public bool IsOverlay => RenderMode == CanvasRenderMode.ScreenOverlay || WorldCamera is null;

    /// <summary>The camera through which screen points reach this canvas; null for an overlay.</summary>
    public Camera? EventCamera => IsOverlay ? null : WorldCamera;

    /// <summary>Pixels of the surface the canvas is drawn on: the screen, or its camera's image.</summary>
    public Vector2 PixelSize => EventCamera is { } camera ? camera.PixelSize : new Vector2(Engine.Screen.Width, Engine.Screen.Height);

    public float ScaleFactor => ComputeScaleFactor(PixelSize, _referenceSize, _match);

    /// <summary>The canvas's own size in layout units.</summary>
    public Vector2 Size => PixelSize / ScaleFactor;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>A canvas whose object sits inside another layout rectangle is only an element of that layout.</summary>
    public bool IsRoot => SceneObject.Transform.Parent is not UI.RectTransform;

    /// <summary>Pixels per layout unit: the width and height ratios mixed geometrically by <paramref name="match"/>.</summary>
    public static float ComputeScaleFactor(Vector2 pixelSize, Vector2 referenceSize, float match)
    {
        // A minimised window reports zero; a factor from it would make every size infinite.
        var size = Vector2.Max(pixelSize, Vector2.One);
        var logWidth = MathF.Log(size.X / referenceSize.X);
        var logHeight = MathF.Log(size.Y / referenceSize.Y);
        return MathF.Exp(logWidth + (logHeight - logWidth) * Math.Clamp(match, 0, 1));
    }

    /// <summary>
    /// Everything the canvas's own rectangle needs, worked out once: its size in layout units, its centre in
    /// world space, and the world units per layout unit (screen pixels for an overlay, the camera's view for a
    /// camera canvas).
    /// </summary>
    internal (Vector2 Size, Vector3 Center, float WorldScale) Placement()
    {
        var camera = EventCamera;
        var pixels = camera?.PixelSize ?? new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var scale = ComputeScaleFactor(pixels, _referenceSize, _match);
        var size = pixels / scale;
        if (camera is null) return (size, new Vector3(pixels / 2, 0), scale);
        var eye = camera.Transform.Position;
        return (size, new Vector3(eye.X, eye.Y, eye.Z + _planeDistance), 2 * camera.OrthographicSize / size.Y);
    }

    /// <summary>The root canvas of the layout chain that <paramref name="node"/> belongs to.</summary>
    internal static Canvas? RootOf(SceneObject node)
    {
        for (var current = node; current is not null; current = current.Parent)
            if (current.Transform.Parent is not UI.RectTransform) return current.GetComponent<Canvas>();
        return null;
    }

    bool ICameraDrawable.IsSeenBy(Camera camera) => !IsOverlay && WorldCamera == camera && IsRoot;
    float ICameraDrawable.Depth => Placement().Center.Z;
    /// <summary>
    /// A camera canvas is laid out again for the image being rendered: the window's view of the camera and an
    /// export's frame differ in shape once rounded to pixels, and a layout kept from the other would put the
    /// frame's content a few pixels off (a picture fitted to the view's shape leaves a strip at its sides).
    /// </summary>
    void ICameraDrawable.Draw(Painter painter, Camera camera)
    {
        foreach (var layout in SceneObject.GetComponentsInChildren<ILayoutController>())
            if (layout is Component { IsActiveAndEnabled: true } owner) DrawFaults.Guard(owner, layout.ApplyLayout);
        CanvasDrawer.Draw(this, painter);
    }
}
