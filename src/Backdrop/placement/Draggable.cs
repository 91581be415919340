using Backdrop.Platform.Runtime;

namespace Backdrop.Placement;

/// <summary>Marks an object with a 2D collider as one the drag controller may pick up.</summary>
public sealed class Draggable : Component;
