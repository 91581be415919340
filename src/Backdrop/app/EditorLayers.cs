using System.Numerics;
using Backdrop.Document;
using Backdrop.Layers;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The editor's tools for layers: the selection with its handles and snap guides on the editor's own canvas, the
/// layer section of the left panel, and adding stickers and texts.
/// </summary>
public static class EditorLayers
{
    /// <summary>Over the video panel, inside the wrapper, so the outline of a layer that overflows the frame still shows.</summary>
    public static void BuildSelection(EditorParts parts, SceneObject wrapper)
    {
        var scene = parts.Scene;
        var root = UiKit.Fill(scene, "selection", wrapper);
        var outline = scene.CreateUiObject("selection outline", root);
        outline.AddComponent(new OutlineBox { Color = Theme.Accent, Thickness = 2 });
        var handles = new RectTransform[4];
        Vector2[] corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        for (var i = 0; i < corners.Length; i++)
        {
            var handle = scene.CreateUiObject($"handle {corners[i].X}{corners[i].Y}", outline);
            handle.AddComponent(new OutlineBox { Color = Theme.Accent, Fill = Theme.Knob, Thickness = 2, RaycastTarget = true });
            handle.AddComponent(new LayerHandle { stack = parts.Stage.Layers, space = parts.Stage.FrameSpace, corner = corners[i] });
            handles[i] = handle.GetRectTransform();
        }
        var remove = UiKit.Button(scene, "remove layer", outline, "", Icon.Close, Theme.Danger, Theme.OnAccent);
        ((SpriteView)remove.TargetGraphic!).Sprite = Sprite.Shape(1);
        parts.Selection = root.AddComponent(new SelectionFrame
        {
            stack = parts.Stage.Layers, mover = parts.Stage.Mover, space = parts.Stage.FrameSpace, outline = outline.GetRectTransform(), handles = handles, remove = remove,
            guideX = Guide(scene, root, "guide x"), guideY = Guide(scene, root, "guide y"),
        });
    }

    static RectTransform Guide(Scene scene, SceneObject parent, string name)
    {
        var line = UiKit.Panel(scene, name, parent, Theme.Accent.WithAlpha(0.9f));
        line.RaycastTarget = false;
        line.SceneObject.SetActive(false);
        return line.RectTransform!;
    }

    const float StickerButton = 40;

    /// <summary>The layer section of the left panel: a button per built-in sticker, Add text, the layer list, and the text controls.</summary>
    public static LayerControls BuildPanel(EditorParts parts, ScrollView column)
    {
        var scene = parts.Scene;
        var section = new PanelSection(scene, column.Content.SceneObject, "Layers");
        var stickers = new List<Button>();
        var row = section.Add(scene.CreateUiObject("stickers", section.Node), StickerButton);
        for (var i = 0; i < parts.Stickers.Count; i++)
        {
            var sticker = parts.Stickers[i];
            var button = UiKit.Button(scene, "sticker " + sticker.Name, row, "", null, Theme.Control);
            var picture = scene.CreateUiObject("picture", button.SceneObject).AddComponent(new SpriteView { Sprite = Sprite.FromTexture(sticker), RaycastTarget = false, PreserveAspect = true });
            UiKit.Place(picture.SceneObject, Vector2.Zero, Vector2.One, 5, 5, 5, 5);
            UiKit.Pin(button.SceneObject, new Vector2(0, 0.5f), new Vector2(StickerButton), new Vector2(i * (StickerButton + 8), 0));
            button.OnClick.AddListener(() => AddSticker(parts, sticker));
            stickers.Add(button);
        }
        var addText = section.Add(UiKit.Button(scene, "add text", section.Node, "Add text", Icon.Text), 32);
        addText.OnClick.AddListener(() => AddText(parts));
        // The rows hang from the list's top edge; the section makes room for them as they come and go.
        var list = scene.CreateUiObject("layer list", section.Node);
        UiKit.Row(list, section.Next, 1);
        list.AddComponent(new LayerList { stack = parts.Stage.Layers, heightChanged = section.SetTail });
        BuildTextPanel(parts, column);
        return new LayerControls(stickers, addText);
    }

    static void BuildTextPanel(EditorParts parts, ScrollView column)
    {
        var scene = parts.Scene;
        var section = new PanelSection(scene, column.Content.SceneObject, "Text");
        var field = section.Add(scene.CreateUiObject("text field", section.Node).AddComponent(new TextInputField
        {
            Color = Theme.Field, TextColor = Theme.Text, FontSize = Theme.BodySize, Placeholder = "Type your words", CharacterLimit = 120,
        }), 32);
        section.Add(UiKit.Label(scene, "size caption", section.Node, "Size", Theme.BodySize, Theme.TextDim), 30, 16, 160);
        var smaller = section.Beside(UiKit.Button(scene, "smaller text", section.Node, "", Icon.Minus), 30, 104, 124);
        var size = section.Beside(UiKit.Label(scene, "text size", section.Node, "72", Theme.BodySize, Theme.Text, HorizontalAlignment.Center), 30, 140, 84);
        var larger = section.Beside(UiKit.Button(scene, "larger text", section.Node, "", Icon.Plus), 30, 180, 48);
        var swatchRow = section.Add(scene.CreateUiObject("colours", section.Node), 28);
        var swatches = new Button[TextLayerPanel.Colors.Length];
        // Each colour sits in a ring, so a dark colour still shows on the dark panel; the chosen one's ring is the accent.
        for (var i = 0; i < swatches.Length; i++)
        {
            swatches[i] = UiKit.Button(scene, "colour " + i, swatchRow, "", null, Theme.Border);
            ((SpriteView)swatches[i].TargetGraphic!).Sprite = Sprite.Shape(1);
            UiKit.Pin(swatches[i].SceneObject, new Vector2(0, 0.5f), new Vector2(28), new Vector2(i * 38, 0));
            var colour = UiKit.Panel(scene, "colour", swatches[i].SceneObject, TextLayerPanel.Colors[i], 1);
            colour.RaycastTarget = false;
            UiKit.Place(colour.SceneObject, Vector2.Zero, Vector2.One, 4, 4, 4, 4);
        }
        section.Add(UiKit.Label(scene, "pill caption", section.Node, "Background pill", Theme.BodySize, Theme.Text), 26, 16, 72);
        var pill = section.Beside(scene.CreateUiObject("text pill", section.Node).AddComponent<Toggle>(), 24, 196, 16);
        // The panel shows and hides the section, so it must not sit on it: a hidden section would never be shown again.
        parts.Root.AddComponent(new TextLayerPanel
        {
            stack = parts.Stage.Layers, section = section.Node, column = column, field = field, sizeLabel = size, smaller = smaller, larger = larger, swatches = swatches, pill = pill,
        });
    }

    /// <summary>A sticker goes in at the middle of the frame, a little off the last one, so several can be told apart.</summary>
    public static Layer AddSticker(EditorParts parts, Texture picture) => Place(parts, StickerLayer(parts, picture));

    public static Layer AddText(EditorParts parts)
    {
        var layer = Place(parts, TextLayerObject(parts).layer);
        parts.Root.GetComponentInChildren<TextLayerPanel>(includeInactive: true)?.FocusWords();
        return layer;
    }

    /// <summary>
    /// The layer an entry of the composition's data names, made afresh (an editor showing a composition it was not
    /// built with); it is not in the stack until the composition is put back. Null for a sticker this build lacks.
    /// </summary>
    public static Layer? Recreate(EditorParts parts, LayerEntry entry)
    {
        Layer? layer = entry.Kind switch
        {
            LayerKind.Picture => parts.Stickers.FirstOrDefault(sticker => sticker.Name == entry.Sticker) is { } picture ? StickerLayer(parts, picture) : null,
            LayerKind.Text => TextLayerObject(parts).layer,
            _ => null,
        };
        if (layer is not null) layer.id = entry.Id;
        return layer;
    }

    static Layer StickerLayer(EditorParts parts, Texture picture)
    {
        var node = parts.Stage.LayerObject("sticker", LayerKind.Picture, Title(picture.Name));
        var view = parts.Scene.CreateUiObject("sticker picture", node).AddComponent(new TextureView { Texture = picture, RaycastTarget = false });
        UiKit.Place(view.SceneObject, Vector2.Zero, Vector2.One);
        var layer = node.GetComponent<Layer>()!;
        var longer = MathF.Max(picture.Width, picture.Height);
        layer.naturalSize = new Vector2(picture.Width, picture.Height) * (StickerSize / longer);
        return layer;
    }

    static TextLayer TextLayerObject(EditorParts parts)
    {
        var scene = parts.Scene;
        var node = parts.Stage.LayerObject("text", LayerKind.Text, "Text");
        var pill = UiKit.Panel(scene, "text pill", node, TextLayer.PillColor, 1);
        pill.RaycastTarget = false;
        UiKit.Place(pill.SceneObject, Vector2.Zero, Vector2.One);
        var label = UiKit.Label(scene, "text words", node, "", 72, Theme.TextLayerColors[0], HorizontalAlignment.Center);
        label.Wrap = false;
        label.RichText = false;
        UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One);
        return node.AddComponent(new TextLayer { layer = node.GetComponent<Layer>()!, label = label, pill = pill });
    }

    const float StickerSize = 260;

    static Layer Place(EditorParts parts, Layer layer)
    {
        layer.id = 1 + parts.Stage.VideoCanvas.SceneObject.GetComponentsInChildren<Layer>(includeInactive: true).Max(existing => existing.id);
        var others = parts.Stage.Layers.Layers.Count(existing => existing.kind != LayerKind.Video);
        var step = others % 5 * 0.05f;
        layer.home = LayerPlacement.At(new Vector2(0.5f + step, 0.5f - step));
        layer.placement = layer.home;
        parts.Stage.Layers.Add(layer);
        layer.Apply();
        return layer;
    }

    /// <summary>"heart.png" becomes "Heart".</summary>
    static string Title(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        return name.Length == 0 ? "Sticker" : char.ToUpperInvariant(name[0]) + name[1..];
    }
}
