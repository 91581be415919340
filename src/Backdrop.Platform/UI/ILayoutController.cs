namespace Backdrop.Platform.UI;

/// <summary>
/// A component that sets layout rectangles. It lays out after the frame's logic and once more just before
/// drawing, so rectangles added by late continuations are in place before anything is drawn.
/// </summary>
interface ILayoutController
{
    void ApplyLayout();
}
