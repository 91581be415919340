namespace Backdrop.Platform.UI;

/// <summary>
/// Follows the pointer while it is held after a press on it or its children. When the press went to another
/// handler (a button inside a scroll view), the drag starts only once the pointer has moved past a small
/// threshold, and that press is then cancelled without a click.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent pointer) { }
    void OnDrag(PointerEvent pointer);
    void OnEndDrag(PointerEvent pointer) { }
}
