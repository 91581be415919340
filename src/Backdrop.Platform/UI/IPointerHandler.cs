namespace Backdrop.Platform.UI;

/// <summary>
/// Receives the pointer from the event system. The handler is found from the graphic under the pointer up
/// through its parents, so a label on a button clicks the button. Implement only what is needed.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEvent pointer) { }
    void OnPointerExit(PointerEvent pointer) { }
    void OnPointerDown(PointerEvent pointer) { }

    /// <summary>Sent to the handler that got the press, wherever the pointer is released.</summary>
    void OnPointerUp(PointerEvent pointer) { }

    /// <summary>Sent after the release when the pointer is still over the pressed handler and no drag took the press.</summary>
    void OnPointerClick(PointerEvent pointer) { }
}
