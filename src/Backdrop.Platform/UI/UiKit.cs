using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Builders for the screens' common pieces: panels, labels, buttons and rows in the theme.</summary>
public static class UiKit
{
    /// <summary>A rectangle stretched between two anchors with pixel insets: left, bottom, right, top.</summary>
    public static RectTransform Place(SceneObject node, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rect = node.GetRectTransform();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of its parent, moved by <paramref name="position"/>.</summary>
    public static RectTransform Pin(SceneObject node, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rect = node.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static SceneObject Fill(Scene scene, string name, SceneObject? parent) =>
        Place(scene.CreateUiObject(name, parent), Vector2.Zero, Vector2.One).SceneObject;

    public static SpriteView Panel(Scene scene, string name, SceneObject parent, Color color, float roundness = 0)
    {
        var view = scene.CreateUiObject(name, parent).AddComponent<SpriteView>();
        view.Sprite = Sprite.Shape(roundness);
        view.Color = color;
        view.RaycastTarget = true;
        return view;
    }

    public static TextLabel Label(Scene scene, string name, SceneObject parent, string text, float size = Theme.BodySize, Color? color = null,
        HorizontalAlignment align = HorizontalAlignment.Left)
    {
        var label = scene.CreateUiObject(name, parent).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Theme.Text;
        label.HorizontalAlignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with an optional icon left of its label; an icon alone is centred.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string text, Icon? icon = null, Color? fill = null, Color? ink = null)
    {
        var node = scene.CreateUiObject(name, parent);
        var background = node.AddComponent<SpriteView>();
        background.Sprite = Sprite.Shape(0.32f);
        background.Color = fill ?? Theme.Control;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.HoverTint = Theme.HoverTint;
        var textColor = ink ?? Theme.Text;
        if (icon is { } glyph)
        {
            var picture = scene.CreateUiObject("icon", node).AddComponent<SpriteView>();
            picture.Sprite = Sprite.FromIcon(glyph);
            picture.Color = textColor;
            picture.RaycastTarget = false;
            if (text.Length == 0) Place(picture.SceneObject, Vector2.Zero, Vector2.One, 6, 6, 6, 6);
            else Place(picture.SceneObject, Vector2.Zero, new Vector2(0, 1), 8, 7, -28, 7);
        }
        if (text.Length > 0)
        {
            var label = Label(scene, "label", node, text, Theme.BodySize, textColor, icon is null ? HorizontalAlignment.Center : HorizontalAlignment.Left);
            Place(label.SceneObject, Vector2.Zero, Vector2.One, icon is null ? 8 : 36, 0, 8, 0);
        }
        return button;
    }

    /// <summary>A small capitalised section heading, like the ones that group a pro tool's inspector.</summary>
    public static TextLabel Header(Scene scene, SceneObject parent, string text, float top)
    {
        var label = Label(scene, "header " + text, parent, text.ToUpperInvariant(), Theme.HeaderSize, Theme.TextDim);
        Row(label.SceneObject, top, 20);
        return label;
    }

    /// <summary>Gives a top-anchored row <paramref name="height"/> at <paramref name="top"/> pixels below its parent's top.</summary>
    public static RectTransform Row(SceneObject node, float top, float height, float left = 16, float right = 16)
    {
        var rect = Place(node, new Vector2(0, 1), Vector2.One, left, 0, right, 0);
        SetHeight(rect, top, height);
        return rect;
    }

    /// <summary>Lays a control out as a row (see the overload) and hands it back, so a builder can keep it.</summary>
    public static T Row<T>(T control, float top, float height, float left = 16, float right = 16) where T : Component
    {
        Row(control.SceneObject, top, height, left, right);
        return control;
    }

    static void SetHeight(RectTransform rect, float top, float height)
    {
        rect.OffsetMax = rect.OffsetMax with { Y = -top };
        rect.OffsetMin = rect.OffsetMin with { Y = -top - height };
    }
}
