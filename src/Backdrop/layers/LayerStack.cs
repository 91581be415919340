using Backdrop.Platform.Runtime;

namespace Backdrop.Layers;

/// <summary>
/// The composition's layers from the bottom up, as they are drawn and exported, with the one selected. A layer
/// taken off is only put away (its object hidden), so undo can bring it back as it was.
/// </summary>
public sealed class LayerStack : Component
{
    readonly List<Layer> _layers = new();
    int _gestures;

    /// <summary>Bottom to top.</summary>
    public IReadOnlyList<Layer> Layers => _layers;

    public Layer? Selected { get; private set; }

    /// <summary>Rises with every change of the list, its order, a layer's visibility or the selection, so views know to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>True while the pointer is moving or sizing a layer; the change is one step for undo once it ends.</summary>
    public bool InGesture => _gestures > 0;

    public void BeginGesture() => _gestures++;
    public void EndGesture() => _gestures = Math.Max(0, _gestures - 1);

    public void Add(Layer layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
        Arrange();
        Select(layer);
    }

    public void Remove(Layer layer)
    {
        if (!layer.Removable || !_layers.Remove(layer)) return;
        if (Selected == layer) Selected = null;
        Arrange();
    }

    /// <summary>Moves a layer up (towards the top, drawn over the others) or down by <paramref name="steps"/>.</summary>
    public void Move(Layer layer, int steps)
    {
        var from = _layers.IndexOf(layer);
        if (from < 0) return;
        var to = Math.Clamp(from + steps, 0, _layers.Count - 1);
        if (to == from) return;
        _layers.RemoveAt(from);
        _layers.Insert(to, layer);
        Arrange();
    }

    public void SetVisible(Layer layer, bool visible)
    {
        if (layer.Visible == visible) return;
        layer.Visible = visible;
        Arrange();
    }

    public void Select(Layer? layer)
    {
        if (layer is not null && !_layers.Contains(layer)) layer = null;
        if (Selected == layer) return;
        Selected = layer;
        Version++;
    }

    /// <summary>Puts back a list of layers and their visibility as they were, for undo and redo; layers not named are put away.</summary>
    public void Restore(IReadOnlyList<(Layer Layer, bool Visible)> layers)
    {
        _layers.Clear();
        foreach (var (layer, visible) in layers)
        {
            layer.Visible = visible;
            _layers.Add(layer);
        }
        if (Selected is { } selected && !_layers.Contains(selected)) Selected = null;
        Arrange();
    }

    /// <summary>Shows the layers in the list that are visible, hides the rest, and orders their objects as the list is.</summary>
    void Arrange()
    {
        foreach (var layer in SceneObject.GetComponentsInChildren<Layer>(includeInactive: true))
            layer.SceneObject.SetActive(layer.Visible && _layers.Contains(layer));
        foreach (var layer in _layers) layer.SceneObject.SetSiblingIndex(int.MaxValue);
        Version++;
    }
}
