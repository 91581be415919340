using Backdrop.Layers;
using Backdrop.Platform.Rendering;

namespace Backdrop.Preview;

/// <summary>
/// What decides how a sticker or text layer looks in the frame: whether it shows, its rectangle, and a text's words,
/// size, colour and pill. Two equal lists of these rasterise alike, so the layers are drawn again only when one differs.
/// The foreground's entry keeps only its place in the order, as the layers below and above it are rasterised apart.
/// </summary>
public readonly record struct LayerLook(Layer Layer, bool Shown, Rect Rect, string? Text, float FontSize, Color Color, bool Pill)
{
    public static LayerLook Of(Layer layer, Layer foreground)
    {
        if (layer == foreground) return new LayerLook(layer, true, default, null, 0, default, false);
        var shown = layer.SceneObject.ActiveInHierarchy;
        return layer.GetComponent<TextLayer>() is { } text
            ? new LayerLook(layer, shown, layer.Rect, text.text, text.FontSize, text.color, text.ShowPill)
            : new LayerLook(layer, shown, layer.Rect, null, 0, default, false);
    }
}
