using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// A question over whatever screen is on show: a title, a sentence, and a row of answers, the first of them the
/// accent. It owns the keyboard while it is open (its canvas is modal); an answer closes it and then does its work.
/// </summary>
public static class ChoiceDialog
{
    public sealed record Choice(string Label, Action Act);

    const float Width = 520;
    const float ButtonHeight = 36;

    /// <summary>Opens the dialog; <paramref name="content"/> may add a control (a name field) under the sentence, in its own 40 units.</summary>
    public static SceneObject Show(Scene scene, string title, string message, IReadOnlyList<Choice> choices, Action<SceneObject>? content = null)
    {
        var root = scene.CreateUiObject("dialog " + title.ToLowerInvariant());
        root.AddComponent(new WindowScale { canvas = root.AddComponent(new Canvas { SortOrder = AppShell.ModalSortOrder, ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f }) });
        UiKit.Place(UiKit.Panel(scene, "scrim", root, Theme.Scrim).SceneObject, Vector2.Zero, Vector2.One);
        var height = 176f + (content is null ? 0 : 44);
        var card = UiKit.Panel(scene, "card", root, Theme.PanelRaised, 0.08f).SceneObject;
        UiKit.Pin(card, new Vector2(0.5f), new Vector2(Width, height));
        UiKit.Row(UiKit.Label(scene, "title", card, title, Theme.TitleSize).SceneObject, 20, 28, 24, 24);
        var text = UiKit.Label(scene, "message", card, message, Theme.BodySize, Theme.TextDim);
        text.VerticalAlignment = VerticalAlignment.Top;
        UiKit.Row(text.SceneObject, 54, 44, 24, 24);
        if (content is not null)
        {
            var slot = scene.CreateUiObject("content", card);
            UiKit.Row(slot, 100, 36, 24, 24);
            content(slot);
        }
        // The answers sit at the card's right, in their order, the first (the accent) leftmost.
        var widths = choices.Select(choice => 40 + scene.Engine.Services.Fonts.Regular.MeasureText(choice.Label, Theme.BodySize).X).ToArray();
        for (var i = 0; i < choices.Count; i++)
        {
            var choice = choices[i];
            var right = 24 + widths.Skip(i + 1).Sum(width => width + 10);
            var button = UiKit.Button(scene, "choice " + choice.Label.ToLowerInvariant(), card, choice.Label, null, i == 0 ? Theme.Accent : Theme.Control, i == 0 ? Theme.OnAccent : Theme.Text);
            UiKit.Pin(button.SceneObject, new Vector2(1, 0), new Vector2(widths[i], ButtonHeight), new Vector2(-right - widths[i] / 2, 20 + ButtonHeight / 2));
            button.OnClick.AddListener(() =>
            {
                root.Destroy();
                choice.Act();
            });
        }
        return root;
    }
}
