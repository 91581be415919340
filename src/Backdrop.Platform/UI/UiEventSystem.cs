using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// Routes the pointer and the keyboard to the controls, once per frame before the other components' steps:
/// finds the topmost graphic under the pointer across canvases, sends hover, press, release, click, drag and
/// wheel to the handlers above it, and keeps the keyboard focus. The handler pressed keeps the pointer until
/// it is released, wherever the pointer goes. One per scene.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Component
{
    readonly PointerEvent _pointer = new();
    List<IPointerHandler> _hovered = new();
    IPointerHandler? _pressed;
    IDragHandler? _dragTarget;
    bool _dragging;
    bool _wasDown;

    /// <summary>Screen pixels a press must move before a drag takes it from the handler it went to.</summary>
    public float DragThreshold { get; set; } = 6;

    public IFocusHandler? Focused { get; private set; }

    /// <summary>The topmost graphic under the pointer in the last frame.</summary>
    public Graphic? Hovered => _pointer.Hit;

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => UiRaycaster.Raycast(SceneObject.Scene, screenPoint)?.Graphic;

    /// <summary>Gives the keyboard focus to <paramref name="handler"/>, or to nobody; the old holder is told first.</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (ReferenceEquals(handler, Focused)) return;
        var previous = Focused;
        Focused = handler;
        // A holder that was switched off is still told, so it does not come back believing it has the keyboard.
        if (previous is not null) Dispatch(previous, h => h.OnBlur(), evenIfInactive: true);
        if (handler is not null) Dispatch(handler, h => h.OnFocus());
    }

    protected internal override void Update()
    {
        var (position, down) = ReadPointer();
        var hit = UiRaycaster.Raycast(SceneObject.Scene, position);
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        _pointer.ScrollDelta = Input.ScrollDelta;
        _pointer.Hit = hit?.Graphic;
        UpdateHover(hit?.Graphic);
        if (down && !_wasDown) Press(hit);
        else if (down) Move();
        else if (_wasDown) Release(hit?.Graphic);
        _wasDown = down;
        if (_pointer.ScrollDelta != Vector2.Zero && Find<IScrollHandler>(hit?.Graphic) is { } scroller) Dispatch(scroller, s => s.OnScroll(_pointer));
        if (Focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
        if (Focused is { } focused) Dispatch(focused, f => f.OnKeyboard(Input));
    }

    protected internal override void OnDisable()
    {
        _hovered.Clear();
        (_pressed, _dragTarget, _dragging, _wasDown) = (null, null, false, false);
    }

    /// <summary>The first touch when there is one, else the mouse with its primary button.</summary>
    (Vector2 Position, bool Down) ReadPointer()
    {
        if (Input.TouchCount == 0) return (Input.MousePosition, Input.GetMouseButton(0));
        var touch = Input.GetTouch(0);
        return (touch.Position, touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
    }

    void Press((Graphic Graphic, Canvas Canvas)? hit)
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.EventCamera = hit?.Canvas.EventCamera;
        _pressed = Find<IPointerHandler>(hit?.Graphic);
        _dragTarget = Find<IDragHandler>(hit?.Graphic);
        _dragging = false;
        SetFocus(Find<IFocusHandler>(hit?.Graphic));
        if (_pressed is not null) Dispatch(_pressed, p => p.OnPointerDown(_pointer));
    }

    void Move()
    {
        if (_dragTarget is null) return;
        if (!_dragging && !TryBeginDrag()) return;
        if (_pointer.Delta != Vector2.Zero) Dispatch(_dragTarget, d => d.OnDrag(_pointer));
    }

    bool TryBeginDrag()
    {
        var ownPress = _pressed is null || ReferenceEquals(_pressed, _dragTarget);
        var moved = Vector2.Distance(_pointer.Position, _pointer.PressPosition);
        if (moved == 0 || (!ownPress && moved < DragThreshold)) return false;
        if (!ownPress)
        {
            // The drag belongs to a handler further up (a scroll view behind a button): the button lets go without a click.
            Dispatch(_pressed!, p => p.OnPointerUp(_pointer));
            _pressed = null;
        }
        _dragging = true;
        Dispatch(_dragTarget!, d => d.OnBeginDrag(_pointer));
        return true;
    }

    void Release(Graphic? hit)
    {
        if (_pressed is { } pressed)
        {
            Dispatch(pressed, p => p.OnPointerUp(_pointer));
            if (ReferenceEquals(Find<IPointerHandler>(hit), pressed)) Dispatch(pressed, p => p.OnPointerClick(_pointer));
        }
        if (_dragging && _dragTarget is { } dragged) Dispatch(dragged, d => d.OnEndDrag(_pointer));
        (_pressed, _dragTarget, _dragging) = (null, null, false);
    }

    void UpdateHover(Graphic? hit)
    {
        var now = Handlers<IPointerHandler>(hit).ToList();
        foreach (var left in _hovered.Where(h => !now.Contains(h)).ToArray()) Dispatch(left, h => h.OnPointerExit(_pointer));
        foreach (var entered in now.Where(h => !_hovered.Contains(h)).ToArray()) Dispatch(entered, h => h.OnPointerEnter(_pointer));
        _hovered = now;
    }

    static T? Find<T>(Graphic? hit) where T : class => Handlers<T>(hit).FirstOrDefault();

    /// <summary>The live handlers of a kind from the hit graphic's object up through its parents, nearest first.</summary>
    static IEnumerable<T> Handlers<T>(Graphic? hit) where T : class
    {
        for (var node = hit?.SceneObject; node is not null; node = node.Parent)
            foreach (var component in node.Components)
                if (component is T handler and Component { IsActiveAndEnabled: true }) yield return handler;
    }

    /// <summary>A handler that throws (often an operation bound to a button) is logged; the event system goes on.</summary>
    void Dispatch<T>(T handler, Action<T> call, bool evenIfInactive = false)
    {
        if (!evenIfInactive && handler is Component { IsActiveAndEnabled: false }) return;
        try
        {
            call(handler);
        }
        catch (Exception fault) when (!Engine.RethrowFaults)
        {
            Log.Error($"{handler} failed while handling the pointer or keyboard: {fault}");
        }
    }
}
