using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>A press on the stage around the layers, or on the background between them, lets go of the selection.</summary>
public sealed class SelectionClearer : Component, IPointerHandler
{
    public required LayerStack Stack { get; init; }

    void IPointerHandler.OnPointerDown(PointerEvent pointer) => Stack.Select(null);
}
