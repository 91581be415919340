using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Keeps a button available only while a condition holds, such as the export control while no export runs. An
/// unavailable button's icon and label fade with it, so it does not look like a pressable one.
/// </summary>
public sealed class EnabledWhen : Component
{
    static readonly Color Faded = Theme.FadedTint;

    public Button button = null!;
    public Func<bool> Condition = () => true;

    protected override void Update()
    {
        var available = Condition();
        button.Interactable = available;
        foreach (var graphic in button.SceneObject.GetComponentsInChildren<Graphic>())
            if (graphic != button.TargetGraphic) graphic.Tint = available ? Color.White : Faded;
    }
}
