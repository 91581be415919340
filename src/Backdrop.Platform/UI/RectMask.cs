using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Clips its object's descendants to its rectangle, for drawing and for the pointer alike.</summary>
public sealed class RectMask : Component, IClipsChildren
{
    bool IClipsChildren.IsClipping => IsActiveAndEnabled;
}
