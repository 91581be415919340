using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Shows which of a row of buttons is the current choice: it takes the accent, the others the plain control colour.</summary>
public sealed class ChoiceHighlight : Component
{
    public Button[] buttons = [];
    public Func<int> chosen = () => 0;

    protected override void LateUpdate()
    {
        var current = chosen();
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].TargetGraphic is { } background) background.Color = i == current ? Theme.Accent : Theme.Control;
            foreach (var label in buttons[i].SceneObject.GetComponentsInChildren<TextLabel>()) label.Color = i == current ? Theme.OnAccent : Theme.Text;
        }
    }
}
