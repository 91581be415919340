using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Makes the graphic on its object (or its <see cref="TargetGraphic"/>) clickable: raises pointer down, pointer
/// up and click, and tints the graphic for hover, press and the disabled state. A button that is not
/// interactable raises nothing, and its other graphics (its label and icon) take <see cref="ContentDisabledTint"/>.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    Graphic? _targetGraphic;
    bool _hovered;
    bool _pressed;
    bool _contentFaded;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button's state; the first graphic on the button's own object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? SceneObject?.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color NormalTint { get; set; } = Theme.NoTint;
    public Color HoverTint { get; set; } = Theme.HoverTint;
    public Color PressedTint { get; set; } = Theme.PressedTint;
    public Color DisabledTint { get; set; } = Theme.DisabledTint;

    /// <summary>What the label and icon of a button that cannot be used now are tinted with; they keep their tints unless this is set.</summary>
    public Color ContentDisabledTint { get; set; } = Theme.NoTint;

    public UiEvent OnClick { get; } = new();
    public UiEvent OnPointerDown { get; } = new();
    public UiEvent OnPointerUp { get; } = new();

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    void IPointerHandler.OnPointerEnter(PointerEvent pointer) => _hovered = true;
    void IPointerHandler.OnPointerExit(PointerEvent pointer) => _hovered = false;

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        if (!Interactable) return;
        _pressed = true;
        ShowState();
        OnPointerDown.Invoke();
    }

    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        if (!_pressed) return;
        _pressed = false;
        ShowState();
        OnPointerUp.Invoke();
    }

    void IPointerHandler.OnPointerClick(PointerEvent pointer)
    {
        if (Interactable) OnClick.Invoke();
    }

    /// <summary>After the frame's logic, so a change of <see cref="Interactable"/> or of the hover shows in the same frame.</summary>
    protected internal override void LateUpdate() => ShowState();

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        if (TargetGraphic is { } graphic) graphic.Tint = NormalTint;
    }

    void ShowState()
    {
        var target = TargetGraphic;
        if (target is not null) target.Tint = !Interactable ? DisabledTint : _pressed ? PressedTint : _hovered ? HoverTint : NormalTint;
        // Only on a change, and never for a button that fades nothing, so a tint its owner gave a child stays.
        var faded = !Interactable && ContentDisabledTint != Theme.NoTint;
        if (faded == _contentFaded) return;
        _contentFaded = faded;
        foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>())
            if (graphic != target) graphic.Tint = faded ? ContentDisabledTint : Theme.NoTint;
    }
}
