using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// A transform placed by a layout rectangle inside its parent's rectangle (see <see cref="RectLayout"/>). Its
/// local space has the origin at its pivot, so <see cref="Rect"/> is relative to the pivot. The rectangle of a
/// canvas's own object is driven by the canvas: the canvas's size, centred on the screen or on its camera.
/// Nothing is cached: every query follows the current parents, so a resized window is seen at once.
/// </summary>
public class RectTransform : Transform
{
    static readonly Vector2 Half = new(0.5f);
    Vector2 _anchorMin = Half;
    Vector2 _anchorMax = Half;
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _pivot = Half;
    float _z;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Finite(value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Finite(value, nameof(AnchorMax)); }

    /// <summary>Changing the pivot keeps the anchored position and size delta, so the rectangle moves around its pivot point.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = Finite(value, nameof(Pivot)); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = Finite(value, nameof(AnchoredPosition)); }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Finite(value, nameof(SizeDelta)); }

    /// <summary>Pixels from the anchor-min point to the bottom-left corner; setting it keeps the top-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => RectLayout.Offsets(_anchoredPosition, _sizeDelta, _pivot).OffsetMin;
        set => SetOffsets(Finite(value, nameof(OffsetMin)), OffsetMax);
    }

    /// <summary>Pixels from the anchor-max point to the top-right corner; setting it keeps the bottom-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => RectLayout.Offsets(_anchoredPosition, _sizeDelta, _pivot).OffsetMax;
        set => SetOffsets(OffsetMin, Finite(value, nameof(OffsetMax)));
    }

    /// <summary>The rectangle in its own local space, whose origin is the pivot.</summary>
    public Rect Rect => Resolve().Rect;

    public Vector2 Size => Rect.Size;

    /// <summary>The pivot in the parent's local space: the anchor reference point plus the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (DrivingCanvas is { } canvas) return Parent?.InverseTransformPoint(canvas.Placement().Center) ?? canvas.Placement().Center;
            var pivot = RectLayout.AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot) + _anchoredPosition;
            return new Vector3(pivot, _z);
        }
        set
        {
            // A canvas's own rectangle follows the screen or its camera; a position given to it has nowhere to go.
            if (DrivingCanvas is not null) return;
            var reference = RectLayout.AnchorReference(ParentRect, _anchorMin, _anchorMax, _pivot);
            _anchoredPosition = Finite(new Vector2(value.X, value.Y), nameof(LocalPosition)) - reference;
            _z = float.IsFinite(value.Z) ? value.Z : throw new ArgumentException("The depth must be a finite number.", nameof(value));
        }
    }

    public override Vector3 LocalScale
    {
        get
        {
            if (DrivingCanvas is not { } canvas) return base.LocalScale;
            return CanvasScale(canvas.Placement().WorldScale, Parent?.LossyScale ?? Vector3.One);
        }
        set => base.LocalScale = value;
    }

    /// <summary>The rectangle in world space; without rotation its corners stay axis-aligned.</summary>
    public Rect WorldRect
    {
        get
        {
            var (rect, position, scale) = Resolve();
            var a = position + scale * new Vector3(rect.Min, 0);
            var b = position + scale * new Vector3(rect.Max, 0);
            return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        }
    }

    /// <summary>The world corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var (rect, position, scale) = Resolve();
        Vector3 At(float x, float y) => position + scale * new Vector3(x, y, 0);
        return [At(rect.X, rect.Y), At(rect.X, rect.YMax), At(rect.XMax, rect.YMax), At(rect.XMax, rect.Y)];
    }

    /// <summary>Gives the rectangle this size without moving its anchors: only the size delta changes.</summary>
    public void SetSizeWithCurrentAnchors(Vector2 size) =>
        SizeDelta = RectLayout.SizeDeltaFor(Finite(size, nameof(size)), ParentRect.Size, _anchorMin, _anchorMax);

    /// <summary>The root canvas above this rectangle, or null when it is not inside one.</summary>
    public Canvas? Canvas => SceneObject is null ? null : Canvas.RootOf(SceneObject);

    Rect ParentRect => (Parent as RectTransform)?.Rect ?? default;

    /// <summary>
    /// The local rectangle, world pivot and world scale in one pass up the parents. Drawing and hit testing ask
    /// for world rectangles of every element every frame; following the parents once per question keeps that
    /// linear in the depth instead of asking each parent again for each quantity.
    /// </summary>
    (Rect Rect, Vector3 Position, Vector3 Scale) Resolve()
    {
        if (DrivingCanvas is { } canvas)
        {
            var (size, center, worldScale) = canvas.Placement();
            return (new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y), center, new Vector3(worldScale, worldScale, 1));
        }
        Rect parentRect = default;
        Vector3 parentPosition = Vector3.Zero, parentScale = Vector3.One;
        if (Parent is RectTransform rectParent) (parentRect, parentPosition, parentScale) = rectParent.Resolve();
        else if (Parent is { } plain) (parentPosition, parentScale) = (plain.Position, plain.LossyScale);
        var placed = RectLayout.Place(parentRect, _anchorMin, _anchorMax, _anchoredPosition, _sizeDelta, _pivot);
        var pivot = RectLayout.AnchorReference(parentRect, _anchorMin, _anchorMax, _pivot) + _anchoredPosition;
        var rect = new Rect(-_pivot.X * placed.Width, -_pivot.Y * placed.Height, placed.Width, placed.Height);
        return (rect, parentPosition + parentScale * new Vector3(pivot, _z), parentScale * base.LocalScale);
    }

    static Vector3 CanvasScale(float worldScale, Vector3 parent) =>
        new(worldScale / NonZero(parent.X), worldScale / NonZero(parent.Y), 1 / NonZero(parent.Z));

    /// <summary>The canvas on this object when it is a root canvas; a canvas inside another rectangle is laid out like any element.</summary>
    Canvas? DrivingCanvas => SceneObject is null || Parent is RectTransform ? null : SceneObject.GetComponent<Canvas>();

    void SetOffsets(Vector2 offsetMin, Vector2 offsetMax) =>
        (_anchoredPosition, _sizeDelta) = RectLayout.FromOffsets(offsetMin, offsetMax, _pivot);

    static Vector2 Finite(Vector2 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentException($"{name} must be finite, not {value}.", name);

    static float NonZero(float value) => value == 0 ? 1 : value;
}
