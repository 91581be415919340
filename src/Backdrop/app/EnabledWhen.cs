using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Keeps a button available only while a condition holds, such as the export control while no export runs. An
/// unavailable button's icon and label fade with it (the kit's buttons fade their content), so it does not look like
/// a pressable one.
/// </summary>
public sealed class EnabledWhen : Component
{
    public Button button = null!;
    public Func<bool> condition = () => true;

    protected override void Update() => button.Interactable = condition();
}
