using Backdrop.Frame;
using Backdrop.History;
using Backdrop.Layers;

namespace Backdrop.App;

/// <summary>How the editor's composition is read for undo and put back, through the same components its controls use.</summary>
public static class EditorHistory
{
    public static UndoHistory Attach(EditorParts parts)
    {
        var shapes = parts.Frame.Shapes.Group.GetComponent<SelectorsController>()!;
        var sizes = parts.Frame.Sizes.Group.GetComponent<SelectorsController>()!;
        return parts.Root.AddComponent(new UndoHistory
        {
            capture = () => Capture(parts, shapes, sizes),
            restore = state => Restore(parts, shapes, sizes, state),
            busy = () => parts.Layers.InGesture,
        });
    }

    static CompositionState Capture(EditorParts parts, SelectorsController shapes, SelectorsController sizes) => new(
        parts.Carousel.index, parts.Carousel.ownPicture, parts.Backdrop.Mode, shapes.lastSelectedIndex, sizes.lastSelectedIndex,
        parts.Layers.Layers.Select(layer => new LayerState(layer, layer.placement, layer.fit, layer.visible)).ToArray());

    static void Restore(EditorParts parts, SelectorsController shapes, SelectorsController sizes, CompositionState state)
    {
        parts.Carousel.ownPicture = state.OwnPicture;
        parts.Carousel.ShowPosition(state.Background);
        if (parts.Backdrop.Mode != state.Backdrop) parts.Backdrop.Choose(state.Backdrop);
        if (shapes.lastSelectedIndex != state.Shape) shapes.SetAspectRatio(state.Shape);
        if (sizes.lastSelectedIndex != state.Size) sizes.SetAspectRatio(state.Size);
        parts.Layers.Restore(state.Layers.Select(entry => (entry.Layer, entry.Visible)).ToArray());
        foreach (var (layer, placement, fit, _) in state.Layers)
        {
            layer.placement = placement;
            layer.fit = fit;
            layer.Apply();
        }
    }
}
