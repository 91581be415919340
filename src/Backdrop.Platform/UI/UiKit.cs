using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// The one set of builders for the pieces of screens and dialogs alike: placed nodes, panels, labels, buttons and rows
/// in the theme. A position is a <see cref="UI.Place"/> (anchors and offsets) or a pin (anchor, size, position).
/// </summary>
public static class UiKit
{
    /// <summary>A rectangle stretched between two anchors with pixel insets: left, bottom, right, top.</summary>
    public static RectTransform Place(SceneObject node, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rect = node.GetRectTransform();
        new UI.Place(anchorMin, anchorMax, new Vector2(left, bottom), new Vector2(-right, -top)).Apply(rect);
        return rect;
    }

    /// <summary>A new node at <paramref name="place"/> in <paramref name="parent"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, UI.Place place)
    {
        var node = parent.Scene.CreateUiObject(name, parent);
        place.Apply(node.GetRectTransform());
        return node;
    }

    /// <summary>One line of plain text at <paramref name="place"/>: no wrapping, no colour tags, no clicks.</summary>
    public static TextLabel Text(SceneObject parent, string name, UI.Place place, string text, float size, Color color,
        HorizontalAlignment align = HorizontalAlignment.Left) =>
        Node(parent, name, place).AddComponent(new TextLabel
        {
            Text = text, FontSize = size, Color = color, HorizontalAlignment = align, VerticalAlignment = VerticalAlignment.Middle,
            Wrap = false, RichText = false, RaycastTarget = false,
        });

    /// <summary>A thin divider at <paramref name="place"/>.</summary>
    public static SpriteView Rule(SceneObject parent, string name, UI.Place place)
    {
        var rule = Panel(parent, name, place, Theme.Divider);
        rule.RaycastTarget = false;
        return rule;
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

    /// <summary>A filled shape in <paramref name="color"/> rounded by a fraction of its shorter side, for the caller to place.</summary>
    public static SpriteView Panel(Scene scene, string name, SceneObject parent, Color color, float roundness = 0) =>
        scene.CreateUiObject(name, parent).AddComponent(new SpriteView { Sprite = Sprite.Shape(roundness), Color = color, RaycastTarget = true });

    /// <summary>A panel at <paramref name="place"/> with corners <paramref name="radius"/> layout units round and an optional outline.</summary>
    public static SpriteView Panel(SceneObject parent, string name, UI.Place place, Color color, float radius = 0, Color? outline = null) =>
        Node(parent, name, place).AddComponent(new SpriteView { Sprite = Sprite.Rounded(radius), Color = color, Outline = outline, RaycastTarget = true });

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
        var button = node.AddComponent(new Button { TargetGraphic = background, ContentDisabledTint = Theme.FadedTint });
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

    /// <summary>A filled button: the accent for the main action, the panel colour with an outline for the others.</summary>
    public static Button DialogButton(SceneObject parent, string name, UI.Place place, string text, bool primary, Icon? icon = null)
    {
        var panel = Panel(parent, name, place, primary ? Theme.Accent : Theme.PanelRaised, Theme.SmallRadius, primary ? null : Theme.Outline);
        var button = panel.SceneObject.AddComponent(new Button { TargetGraphic = panel, ContentDisabledTint = Theme.FadedTint });
        Decorate(button, text, icon, primary ? Theme.OnAccent : Theme.Text, HorizontalAlignment.Center);
        return button;
    }

    /// <summary>A flat button that shows its panel only under the pointer, for lists of places and targets.</summary>
    public static Button FlatButton(SceneObject parent, string name, UI.Place place, string text, Icon? icon)
    {
        var panel = Panel(parent, name, place, Theme.PanelHover, Theme.SmallRadius);
        panel.Tint = Theme.HiddenTint;
        var button = panel.SceneObject.AddComponent(new Button
        {
            TargetGraphic = panel, NormalTint = Theme.HiddenTint, HoverTint = Theme.NoTint, DisabledTint = Theme.HiddenTint, ContentDisabledTint = Theme.FadedTint,
        });
        Decorate(button, text, icon, Theme.Text, HorizontalAlignment.Left);
        return button;
    }

    static void Decorate(Button button, string text, Icon? icon, Color textColor, HorizontalAlignment alignment)
    {
        var node = button.SceneObject;
        var left = alignment == HorizontalAlignment.Left ? 12f : 0f;
        if (icon is { } shown)
        {
            var iconPlace = alignment == HorizontalAlignment.Left ? LeftIcon() : CentredIcon(node.Scene.Engine.Services.Fonts.Regular, text);
            Node(node, "Icon", iconPlace).AddComponent(new SpriteView { Sprite = Sprite.FromIcon(shown), Color = textColor, RaycastTarget = false });
            left = alignment == HorizontalAlignment.Left ? 44 : 26;
        }
        Text(node, "Label", UI.Place.Stretch(left, 0, alignment == HorizontalAlignment.Left ? 10 : 0), text, Theme.BodySize, textColor, alignment);
    }

    static UI.Place LeftIcon() => new(new(0, 0.5f), new(0, 0.5f), new(14, -10), new(34, 10));

    /// <summary>An icon left of a centred label: half the label's estimated width plus a gap to the left of the centre.</summary>
    static UI.Place CentredIcon(Font font, string text)
    {
        var half = font.MeasureText(text, Theme.BodySize).X / 2;
        return new(new(0.5f), new(0.5f), new(-half - 14, -9), new(-half + 4, 9));
    }
}
