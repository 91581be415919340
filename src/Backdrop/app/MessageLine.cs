using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>A line of text that tells the user what went wrong (or right) and fades after a few seconds.</summary>
public sealed class MessageLine : Component
{
    const float ShownSeconds = 6;
    float _remaining;

    public TextLabel Label = null!;

    /// <summary>A hidden pill for the line, centred <paramref name="bottom"/> layout units above the bottom of <paramref name="root"/>.</summary>
    public static MessageLine Build(Scene scene, SceneObject root, float bottom)
    {
        var pill = UiKit.Panel(scene, "message", root, Theme.MessagePill, 1).SceneObject;
        UiKit.Pin(pill, new Vector2(0.5f, 0), new Vector2(720, 44), new Vector2(0, bottom));
        var text = UiKit.Label(scene, "message text", pill, "", Theme.BodySize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(text.SceneObject, Vector2.Zero, Vector2.One, 16, 0, 16, 0);
        var line = pill.AddComponent(new MessageLine { Label = text });
        pill.SetActive(false);
        return line;
    }

    public void Show(string message)
    {
        Label.Text = message;
        _remaining = ShownSeconds;
        SceneObject.SetActive(true);
        Enabled = true;
    }

    protected override void Update()
    {
        _remaining -= Time.DeltaTime;
        Engine.WantNextFrame();
        Label.Color = Label.Color.WithAlpha(Math.Clamp(_remaining, 0, 1));
        if (_remaining <= 0) SceneObject.SetActive(false);
    }
}
