using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// A viewport that scrolls a taller content vertically by the wheel and by dragging, clipping it to its own
/// rectangle. The content is pinned to the top and grows with its children, laid out as a list or a grid.
/// <see cref="NormalizedPosition"/> is 1 with the content's top showing and 0 with its bottom showing.
/// <see cref="Graphic.Color"/> is a background, clear by default; the view takes the pointer either way.
/// </summary>
public sealed class ScrollView : Graphic, IDragHandler, IScrollHandler, IClipsChildren, ILayoutController
{
    static readonly Vector2 TopLeft = new(0, 1);
    static readonly Vector2 TopCentre = new(0.5f, 1);
    RectTransform? _content;
    float _offset;
    float _reported = 1;
    float _spacing = 8;
    float _padding = 8;
    float _sensitivity = 40;
    Vector2 _cellSize = new(200, 200);
    int _virtualItems;
    int _firstItem;

    public ScrollView() => Color = Theme.None;

    /// <summary>The scrolled container; made as a child named "Content" on first use unless one is given.</summary>
    public RectTransform Content
    {
        get => _content ??= CreateContent();
        set => _content = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ScrollLayout Layout { get; set; } = ScrollLayout.VerticalList;

    /// <summary>Layout units between children; like the other sizes here, negative values count as 0 and NaN is ignored.</summary>
    public float Spacing { get => _spacing; set => _spacing = Coerced(value, _spacing); }

    public float Padding { get => _padding; set => _padding = Coerced(value, _padding); }

    /// <summary>The size of every cell of a grid, in layout units, at least one unit each way.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set => _cellSize = Vector2.Max(new Vector2(Coerced(value.X, _cellSize.X), Coerced(value.Y, _cellSize.Y)), Vector2.One);
    }

    /// <summary>
    /// A grid of this many items, of which the children show a run starting at <see cref="FirstItem"/>: the content is
    /// as tall as all of them, so a long list scrolls with only the cells in view in the scene. 0 lays out the
    /// children alone.
    /// </summary>
    public int VirtualItems { get => _virtualItems; set => _virtualItems = Math.Max(0, value); }

    /// <summary>The item the first active child stands for, in a grid of <see cref="VirtualItems"/>.</summary>
    public int FirstItem { get => _firstItem; set => _firstItem = Math.Max(0, value); }

    /// <summary>Layout units moved by one notch of the wheel.</summary>
    public float ScrollSensitivity { get => _sensitivity; set => _sensitivity = Coerced(value, _sensitivity); }

    /// <summary>How far the content can move: its height beyond the viewport's, or 0 when it fits.</summary>
    public float ScrollRange => MathF.Max(0, Content.Size.Y - ViewportHeight);

    public float NormalizedPosition
    {
        get => ScrollRange > 0 ? 1 - _offset / ScrollRange : 1;
        set
        {
            if (float.IsNaN(value)) return;
            _offset = (1 - Math.Clamp(value, 0, 1)) * ScrollRange;
            Relayout(notify: true);
        }
    }

    /// <summary>Raised with the new normalised position whenever it changes, by scrolling or by the content growing.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    bool IClipsChildren.IsClipping => IsActiveAndEnabled;

    float ViewportHeight => RectTransform?.Size.Y ?? 0;

    /// <summary>
    /// Lays the content out and keeps the scroll offset in range. The value-changed event is raised only from the
    /// frame's logic, never from the layout pass just before drawing, so listeners run where faults are caught.
    /// </summary>
    void Relayout(bool notify)
    {
        if (SceneObject is null || RectTransform is not { } viewport || !IsActiveAndEnabled) return;
        var content = Content;
        content.AnchorMin = TopLeft;
        content.AnchorMax = Vector2.One;
        content.Pivot = TopCentre;
        if (Layout != ScrollLayout.None) content.SizeDelta = new Vector2(0, Arrange(content, viewport.Size.X));
        _offset = Math.Clamp(_offset, 0, ScrollRange);
        content.AnchoredPosition = new Vector2(0, _offset);
        var position = NormalizedPosition;
        if (!notify || position == _reported) return;
        _reported = position;
        OnValueChanged.Invoke(position);
    }

    /// <summary>
    /// The items of a grid that stand in the viewport, with <paramref name="marginRows"/> whole rows above and below,
    /// as the first index and a count, clipped to the <paramref name="items"/> there are.
    /// </summary>
    public (int First, int Count) ItemsInView(int items, int marginRows)
    {
        var columns = Columns(RectTransform?.Size.X ?? 0);
        var pitch = _cellSize.Y + _spacing;
        var firstRow = Math.Max(0, (int)MathF.Floor((_offset - _padding) / pitch) - marginRows);
        // A row that starts exactly at the viewport's bottom edge is not yet in view.
        var lastRow = (int)MathF.Ceiling((_offset + ViewportHeight - _padding) / pitch) - 1 + marginRows;
        var first = Math.Min(firstRow * columns, Math.Max(0, items));
        return (first, Math.Clamp((lastRow + 1) * columns, first, Math.Max(0, items)) - first);
    }

    /// <summary>Scrolls as little as needed to show the whole of <paramref name="child"/>, one of the content's rows.</summary>
    public void ScrollIntoView(RectTransform child)
    {
        Relayout(notify: false);
        if (child.Parent != Content || RectTransform is not { } viewport) return;
        var (top, bottom) = (-child.OffsetMax.Y, -child.OffsetMin.Y);
        if (bottom > _offset + viewport.Size.Y) _offset = bottom - viewport.Size.Y;
        if (top < _offset) _offset = top;
        Relayout(notify: true);
    }

    void IScrollHandler.OnScroll(PointerEvent pointer) => ScrollBy(-pointer.ScrollDelta.Y * ScrollSensitivity);

    /// <summary>The content follows the pointer: dragging up shows what lies further down.</summary>
    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (RectTransform is not { } rect) return;
        var camera = pointer.EventCamera;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position, camera, out var now)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position - pointer.Delta, camera, out var before))
            ScrollBy(now.Y - before.Y);
    }

    void ILayoutController.ApplyLayout() => Relayout(notify: false);

    protected internal override void LateUpdate() => Relayout(notify: true);

    protected override void OnDraw(Painter painter, Rect rect)
    {
        if (DrawColor.A > 0) painter.FillRectangle(rect, DrawColor);
    }

    void ScrollBy(float units)
    {
        _offset += units;
        Relayout(notify: true);
    }

    /// <summary>Places the active children and returns the content height they need.</summary>
    float Arrange(RectTransform content, float width)
    {
        var children = content.SceneObject.Children.Where(child => child.ActiveSelf).Select(child => child.Transform).OfType<RectTransform>().ToArray();
        if (children.Length == 0 && (_virtualItems == 0 || Layout != ScrollLayout.Grid)) return 0;
        return Layout == ScrollLayout.Grid ? ArrangeGrid(children, width) : ArrangeList(children);
    }

    float ArrangeList(RectTransform[] children)
    {
        var y = _padding;
        foreach (var child in children)
        {
            var height = child.Size.Y;
            child.AnchorMin = TopLeft;
            child.AnchorMax = Vector2.One;
            child.Pivot = TopCentre;
            child.OffsetMin = new Vector2(_padding, -(y + height));
            child.OffsetMax = new Vector2(-_padding, -y);
            y += height + _spacing;
        }
        return y - _spacing + _padding;
    }

    /// <summary>As many columns as fit, centred; rows are added as children are.</summary>
    float ArrangeGrid(RectTransform[] children, float width)
    {
        var cell = _cellSize;
        var columns = Columns(width);
        var left = (width - (columns * cell.X + (columns - 1) * _spacing)) / 2;
        var first = _virtualItems > 0 ? _firstItem : 0;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i];
            var item = first + i;
            child.AnchorMin = child.AnchorMax = child.Pivot = TopLeft;
            child.SizeDelta = cell;
            child.AnchoredPosition = new Vector2(left + item % columns * (cell.X + _spacing), -(_padding + item / columns * (cell.Y + _spacing)));
        }
        var rows = (Math.Max(first + children.Length, _virtualItems) + columns - 1) / columns;
        return 2 * _padding + rows * cell.Y + (rows - 1) * _spacing;
    }

    int Columns(float width) => Math.Max(1, (int)((width - 2 * _padding + _spacing) / (_cellSize.X + _spacing)));

    static float Coerced(float value, float current) => float.IsNaN(value) ? current : MathF.Max(0, value);

    RectTransform CreateContent()
    {
        if (SceneObject is null) throw new InvalidOperationException("A scroll view makes its content once it is on a scene object.");
        return SceneObject.Scene.CreateUiObject("Content", SceneObject).GetRectTransform();
    }
}
