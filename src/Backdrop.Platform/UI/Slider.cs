using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, shown as a track filled up to a round handle that the pointer
/// presses and drags. The value is clamped, NaN is ignored, and the value-changed event is raised only when
/// the value actually moved. <see cref="Graphic.Color"/> is the track's colour.
/// </summary>
public sealed class Slider : Graphic, IPointerHandler, IDragHandler
{
    float _min;
    float _max = 1;
    float _value;
    bool _hovered;
    double _lastPress = double.NegativeInfinity;

    /// <summary>Two presses closer together than this, on the engine's clock, are a double-click.</summary>
    public const double DoubleClickSeconds = 0.4;

    public Slider() => Color = Theme.SliderTrack;

    /// <summary>A minimum above the maximum takes the maximum with it; NaN and infinities are ignored.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) return;
            _min = value;
            _max = MathF.Max(_max, value);
            SetValue(_value, notify: true);
        }
    }

    /// <summary>A maximum below the minimum takes the minimum with it; NaN and infinities are ignored.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) return;
            _max = value;
            _min = MathF.Min(_min, value);
            SetValue(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        set { if (!float.IsNaN(value)) Value = _min + Math.Clamp(value, 0, 1) * (_max - _min); }
    }

    public bool Interactable { get; set; } = true;
    public bool ShowHandle { get; set; } = true;
    public Color FillColor { get; set; } = Theme.Accent;
    public Color HandleColor { get; set; } = Theme.Knob;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Raised on the second press of a double-click, after the press has moved the value.</summary>
    public UiEvent OnDoubleClick { get; } = new();

    /// <summary>True from a press on the slider until its release: a drag's many values are one change.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Sets the value (still clamped) without raising the event, for code that mirrors a value it already knows.</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    void IPointerHandler.OnPointerEnter(PointerEvent pointer) => _hovered = true;
    void IPointerHandler.OnPointerExit(PointerEvent pointer) => _hovered = false;
    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        if (!Interactable) return;
        IsDragging = true;
        FollowPointer(pointer);
        var now = Time.TimeSinceStart;
        var second = now - _lastPress <= DoubleClickSeconds;
        _lastPress = second ? double.NegativeInfinity : now;
        if (second) OnDoubleClick.Invoke();
    }

    void IPointerHandler.OnPointerUp(PointerEvent pointer) => IsDragging = false;
    void IDragHandler.OnDrag(PointerEvent pointer) => FollowPointer(pointer);

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var radius = rect.Height / 2;
        var track = TrackSpan(rect.X, rect.Width, radius);
        var handleX = track.Start + NormalizedValue * track.Length;
        var bar = new Rect(rect.X, rect.Center.Y - rect.Height * 0.2f, rect.Width, rect.Height * 0.4f);
        var tint = Interactable ? Tint : Tint * Theme.DisabledTint;
        painter.FillRectangle(bar, Color * tint, bar.Height / 2);
        if (handleX > rect.X) painter.FillRectangle(bar with { Width = handleX - rect.X }, FillColor * tint, bar.Height / 2);
        if (!ShowHandle) return;
        var size = _hovered && Interactable ? radius : radius * 0.9f;
        painter.FillCircle(new Vector2(handleX, rect.Center.Y), size, Theme.HandleShadow.WithAlpha(Theme.HandleShadow.A * tint.A));
        painter.FillCircle(new Vector2(handleX, rect.Center.Y), size * 0.85f, HandleColor * tint);
    }

    void FollowPointer(PointerEvent pointer)
    {
        if (!Interactable || RectTransform is not { } rect) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position, pointer.EventCamera, out var local)) return;
        var area = rect.Rect;
        var track = TrackSpan(area.X, area.Width, area.Height / 2);
        NormalizedValue = track.Length > 0 ? (local.X - track.Start) / track.Length : 0.5f;
    }

    /// <summary>The handle's centre travels inside the rectangle, a handle radius in from each end.</summary>
    static (float Start, float Length) TrackSpan(float x, float width, float radius)
    {
        var inset = MathF.Min(radius, width / 2);
        return (x + inset, width - 2 * inset);
    }

    void SetValue(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        var clamped = Math.Clamp(value, _min, _max);
        if (clamped == _value) return;
        _value = clamped;
        if (notify) OnValueChanged.Invoke(_value);
    }
}
