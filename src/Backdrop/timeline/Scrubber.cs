using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Timeline;

/// <summary>
/// The bar of the timeline: a track filled up to the playhead, which the pointer presses and drags. It only
/// draws a position and reports where along it the pointer is; the timeline decides what that means.
/// </summary>
public sealed class Scrubber : Graphic, IPointerHandler, IDragHandler
{
    float _position;
    bool _hovered;

    public Scrubber() => Color = Theme.Control;

    /// <summary>The playhead, 0 at the start to 1 at the end; NaN is ignored.</summary>
    public float Position
    {
        get => _position;
        set { if (!float.IsNaN(value)) _position = Math.Clamp(value, 0, 1); }
    }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the fraction under the pointer when it is pressed and as it is dragged.</summary>
    public event Action<float>? Scrubbed;

    public event Action? Released;

    void IPointerHandler.OnPointerEnter(PointerEvent pointer) => _hovered = true;
    void IPointerHandler.OnPointerExit(PointerEvent pointer) => _hovered = false;

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        IsDragging = true;
        Follow(pointer);
    }

    void IDragHandler.OnDrag(PointerEvent pointer) => Follow(pointer);

    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        if (!IsDragging) return;
        IsDragging = false;
        Released?.Invoke();
    }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var track = new Rect(rect.X, rect.Center.Y - rect.Height * 0.15f, rect.Width, rect.Height * 0.3f);
        painter.FillRectangle(track, DrawColor, track.Height / 2);
        var x = rect.X + _position * rect.Width;
        if (x > rect.X) painter.FillRectangle(track with { Width = x - rect.X }, Theme.Accent * Tint, track.Height / 2);
        var head = rect.Height * (_hovered || IsDragging ? 0.42f : 0.34f);
        painter.FillCircle(new Vector2(x, rect.Center.Y), head, Color.White * Tint);
    }

    void Follow(PointerEvent pointer)
    {
        if (RectTransform is not { } rect) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position, pointer.EventCamera, out var local)) return;
        var area = rect.Rect;
        Position = area.Width > 0 ? (local.X - area.X) / area.Width : 0;
        Scrubbed?.Invoke(Position);
    }
}
