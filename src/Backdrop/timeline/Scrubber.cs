using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Timeline;

/// <summary>
/// The bar of the timeline: a track filled up to the playhead, which the pointer presses and drags, with the
/// trim's in and out handles at its ends, which the pointer drags on their own; outside them the track is dimmed.
/// It only draws positions and reports where along it the pointer is; the timeline decides what that means.
/// </summary>
public sealed class Scrubber : Graphic, IPointerHandler, IDragHandler
{
    /// <summary>How near a handle, in pixels, a press takes the handle rather than the playhead.</summary>
    const float HandleReach = 8;

    float _position;
    bool _hovered;
    TrimHandle? _held;

    /// <summary>The trim's in and out points, as fractions of the video; 0 and 1 are the whole of it.</summary>
    public float TrimIn { get; set; }
    public float TrimOut { get; set; } = 1;

    /// <summary>Raised as a trim handle is dragged, with the handle and the fraction under the pointer.</summary>
    public event Action<TrimHandle, float>? TrimDragged;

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
        if (Fraction(pointer) is { } at && HandleNear(at) is { } handle)
        {
            _held = handle;
            TrimDragged?.Invoke(handle, at.Fraction);
            return;
        }
        IsDragging = true;
        Follow(pointer);
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (_held is { } handle)
        {
            if (Fraction(pointer) is { } at) TrimDragged?.Invoke(handle, at.Fraction);
            return;
        }
        Follow(pointer);
    }

    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        if (_held is not null)
        {
            _held = null;
            return;
        }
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
        DrawTrim(painter, rect, track);
        var head = rect.Height * (_hovered || IsDragging ? 0.42f : 0.34f);
        painter.FillCircle(new Vector2(x, rect.Center.Y), head, Theme.Knob * Tint);
    }

    /// <summary>The part cut off is shaded over the track; each handle is a bar across it, standing out while it is trimmed.</summary>
    void DrawTrim(Painter painter, Rect rect, Rect track)
    {
        var (start, end) = (rect.X + TrimIn * rect.Width, rect.X + TrimOut * rect.Width);
        var shade = Theme.Window.WithAlpha(0.7f) * Tint;
        if (start > rect.X) painter.FillRectangle(track with { Width = start - rect.X }, shade, track.Height / 2);
        if (end < rect.X + rect.Width) painter.FillRectangle(track with { X = end, Width = rect.X + rect.Width - end }, shade, track.Height / 2);
        foreach (var (handle, x) in (ReadOnlySpan<(TrimHandle, float)>)[(TrimHandle.In, start), (TrimHandle.Out, end)])
            painter.FillRectangle(new Rect(x - 2, rect.Y + 1, 4, rect.Height - 2), (_held == handle ? Theme.Accent : Theme.Text) * Tint, 1);
    }

    /// <summary>A press within reach of a handle takes it; when both are in reach, the nearer, and of two at one place the one the press is past.</summary>
    TrimHandle? HandleNear((float Fraction, float Pixels, float Width) at)
    {
        var (toIn, toOut) = (Math.Abs(at.Pixels - TrimIn * at.Width), Math.Abs(at.Pixels - TrimOut * at.Width));
        if (Math.Min(toIn, toOut) > HandleReach) return null;
        if (Math.Abs(toIn - toOut) < 0.5f) return at.Fraction >= TrimOut ? TrimHandle.Out : TrimHandle.In;
        return toIn < toOut ? TrimHandle.In : TrimHandle.Out;
    }

    /// <summary>Where along the bar the pointer is: as a fraction, in pixels from its start, and the bar's width in pixels.</summary>
    (float Fraction, float Pixels, float Width)? Fraction(PointerEvent pointer)
    {
        if (RectTransform is not { } rect) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position, pointer.EventCamera, out var local)) return null;
        var area = rect.Rect;
        if (area.Width <= 0) return (0, 0, 0);
        return (Math.Clamp((local.X - area.X) / area.Width, 0, 1), local.X - area.X, area.Width);
    }

    void Follow(PointerEvent pointer)
    {
        if (Fraction(pointer) is not { } at) return;
        Position = at.Fraction;
        Scrubbed?.Invoke(Position);
    }
}
