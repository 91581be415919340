using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.UI;

/// <summary>A themed dialog button: a rounded panel that lightens under the pointer, an optional icon and a label that dims with the button.</summary>
sealed class ThemedButton
{
    readonly Color _textColor;

    ThemedButton(Button button, TextLabel label, SpriteView? icon, Color textColor)
    {
        Button = button;
        Label = label;
        Icon = icon;
        _textColor = textColor;
    }

    public Button Button { get; }
    public TextLabel Label { get; }
    public SpriteView? Icon { get; }

    public bool Interactable
    {
        get => Button.Interactable;
        set
        {
            Button.Interactable = value;
            var colour = value ? _textColor : _textColor.WithAlpha(0.4f);
            Label.Color = colour;
            if (Icon is not null) Icon.Color = colour;
        }
    }

    /// <summary>A filled button: the accent for the main action, the panel colour with an outline for the others.</summary>
    public static ThemedButton Create(Runtime.SceneObject parent, string name, Place place, string text, bool primary, Rendering.Icon? icon = null)
    {
        var node = place.Create(parent, name);
        var panel = node.AddComponent(new RoundedPanel
        {
            Color = primary ? Theme.Accent : Theme.PanelRaised,
            Outline = primary ? null : Theme.Outline,
            CornerRadius = Theme.SmallRadius,
        });
        var button = node.AddComponent(new Button { TargetGraphic = panel, HoverTint = Theme.HoverTint, PressedTint = Theme.PressedTint, DisabledTint = Theme.DisabledTint });
        var textColor = primary ? Color.White : Theme.Text;
        return Decorate(node, button, text, icon, textColor, HorizontalAlignment.Center);
    }

    /// <summary>A flat button that shows its panel only under the pointer, for lists of places and targets.</summary>
    public static ThemedButton CreateFlat(Runtime.SceneObject parent, string name, Place place, string text, Rendering.Icon? icon)
    {
        var node = place.Create(parent, name);
        var panel = node.AddComponent(new RoundedPanel { Color = Theme.PanelHover, CornerRadius = Theme.SmallRadius });
        var button = node.AddComponent(new Button
        {
            TargetGraphic = panel, NormalTint = Color.Clear, HoverTint = Color.White, PressedTint = Theme.PressedTint,
            DisabledTint = Color.Clear,
        });
        panel.Tint = Color.Clear;
        return Decorate(node, button, text, icon, Theme.Text, HorizontalAlignment.Left);
    }

    static ThemedButton Decorate(Runtime.SceneObject node, Button button, string text, Rendering.Icon? icon, Color textColor, HorizontalAlignment alignment)
    {
        SpriteView? iconView = null;
        var left = alignment == HorizontalAlignment.Left ? 12f : 0f;
        if (icon is { } shown)
        {
            var iconPlace = alignment == HorizontalAlignment.Left ? LeftIcon() : CentredIcon(node.Scene.Engine.Services.Fonts.Regular, text);
            iconView = iconPlace.Create(node, "Icon").AddComponent(new SpriteView { Sprite = Sprite.FromIcon(shown), Color = textColor, RaycastTarget = false });
            left = alignment == HorizontalAlignment.Left ? 44 : 26;
        }
        var label = Place.Stretch(left, 0, alignment == HorizontalAlignment.Left ? 10 : 0).Create(node, "Label").AddComponent(new TextLabel
        {
            Text = text, FontSize = Theme.BodySize, Color = textColor, HorizontalAlignment = alignment,
            VerticalAlignment = VerticalAlignment.Middle, Wrap = false, RichText = false, RaycastTarget = false,
        });
        return new ThemedButton(button, label, iconView, textColor);
    }

    static Place LeftIcon() => new(new(0, 0.5f), new(0, 0.5f), new(14, -10), new(34, 10));

    /// <summary>An icon left of a centred label: half the label's estimated width plus a gap to the left of the centre.</summary>
    static Place CentredIcon(Font font, string text)
    {
        var half = font.MeasureText(text, Theme.BodySize).X / 2;
        return new(new(0.5f), new(0.5f), new(-half - 14, -9), new(-half + 4, 9));
    }
}
