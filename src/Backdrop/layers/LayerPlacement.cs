using System.Numerics;

namespace Backdrop.Layers;

/// <summary>
/// Where the user put a layer: its centre as fractions of the frame, its scale over its base size, and on which
/// axes it lay wholly inside the frame. The drawn rectangle follows from this and the frame's current size, so a
/// change of shape moves the layer with the frame without rewriting what the user chose.
/// </summary>
public readonly record struct LayerPlacement(Vector2 Center, Vector2 Scale, bool InsideX, bool InsideY)
{
    /// <summary>Centred at its base size: where a new layer goes unless told otherwise.</summary>
    public static readonly LayerPlacement Centered = new(new Vector2(0.5f), Vector2.One, true, true);

    public static LayerPlacement At(Vector2 center) => Centered with { Center = center };
}
