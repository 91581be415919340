using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>A line of text that tells the user what went wrong (or right) and fades after a few seconds.</summary>
public sealed class MessageLine : Component
{
    const float ShownSeconds = 6;
    float _remaining;

    public TextLabel label = null!;

    public void Show(string message)
    {
        label.Text = message;
        _remaining = ShownSeconds;
        SceneObject.SetActive(true);
        Enabled = true;
    }

    protected override void Update()
    {
        _remaining -= Time.DeltaTime;
        label.Color = label.Color.WithAlpha(Math.Clamp(_remaining, 0, 1));
        if (_remaining <= 0) SceneObject.SetActive(false);
    }
}
