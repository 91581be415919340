namespace Backdrop.Platform.UI;

/// <summary>Marks a component whose rectangle limits what its descendants draw and where the pointer can hit them.</summary>
interface IClipsChildren
{
    bool IsClipping { get; }
}
