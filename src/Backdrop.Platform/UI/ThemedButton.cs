using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.UI;

/// <summary>A dialog button as <see cref="UiKit.DialogButton"/> and <see cref="UiKit.FlatButton"/> make it: its panel, icon and a label that dims with it.</summary>
public sealed class ThemedButton
{
    readonly Color _textColor;

    internal ThemedButton(Button button, TextLabel label, SpriteView? icon, Color textColor)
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
}
