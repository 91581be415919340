namespace Backdrop.Platform.UI;

/// <summary>Receives the mouse wheel while the pointer is over it or its children.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent pointer);
}
