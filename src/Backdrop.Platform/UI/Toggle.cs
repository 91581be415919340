using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// An on/off switch: a pill-shaped track, filled with the accent and the knob to the right when on, dark with the
/// knob to the left when off, so its state reads at a glance. A click flips it; the value-changed event is raised
/// only when the state actually changed.
/// </summary>
public sealed class Toggle : Graphic, IPointerHandler
{
    bool _isOn;
    bool _hovered;

    public Toggle() => Color = Theme.Control;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public bool Interactable { get; set; } = true;
    public Color OnColor { get; set; } = Theme.Accent;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shows a state that is already in effect elsewhere (a key pressed, an undo) without acting on it again.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void IPointerHandler.OnPointerEnter(PointerEvent pointer) => _hovered = true;
    void IPointerHandler.OnPointerExit(PointerEvent pointer) => _hovered = false;

    void IPointerHandler.OnPointerClick(PointerEvent pointer)
    {
        if (Interactable) IsOn = !_isOn;
    }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var height = MathF.Min(rect.Height, rect.Width / 1.8f);
        var track = new Rect(rect.XMax - height * 1.8f, rect.Center.Y - height / 2, height * 1.8f, height);
        var tint = (Interactable ? Tint : Tint * Theme.DisabledTint) * (_hovered && Interactable ? Theme.HoverTint : Theme.NoTint);
        painter.FillRectangle(track, (_isOn ? OnColor : Color) * tint, height / 2);
        var radius = height / 2 - MathF.Max(2, height * 0.12f);
        var x = _isOn ? track.XMax - height / 2 : track.X + height / 2;
        painter.FillCircle(new Vector2(x, track.Center.Y), radius, (_isOn ? Theme.Knob : Theme.TextDim) * tint);
    }

    void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
