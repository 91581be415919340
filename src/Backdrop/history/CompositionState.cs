using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;

namespace Backdrop.History;

/// <summary>
/// What undo puts back: the background (a carousel position, and the user's picture kept there), how the foreground's
/// backdrop goes (keyed, removed or kept), the frame's shape and size, and the layers in their order with where each was put, how the video meets
/// the frame and whether each is shown.
/// </summary>
public sealed record CompositionState(int Background, Texture? OwnPicture, BackdropMode Backdrop, int Shape, int Size, IReadOnlyList<LayerState> Layers)
{
    public bool Equals(CompositionState? other) =>
        other is not null && Background == other.Background && OwnPicture == other.OwnPicture && Backdrop == other.Backdrop &&
        Shape == other.Shape && Size == other.Size && Layers.SequenceEqual(other.Layers);

    public override int GetHashCode() => HashCode.Combine(Background, Backdrop, Shape, Size, Layers.Count);
}

/// <summary>One layer as undo keeps it.</summary>
public readonly record struct LayerState(Layer Layer, LayerPlacement Placement, LayerFit Fit, bool Visible);
