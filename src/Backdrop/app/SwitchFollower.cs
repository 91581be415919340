using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Keeps a switch showing a state that other ways can change too (a key, undo), without acting on it again.</summary>
public sealed class SwitchFollower : Component
{
    public Toggle toggle = null!;
    public Func<bool> state = () => false;

    protected override void LateUpdate() => toggle.SetIsOnWithoutNotify(state());
}
