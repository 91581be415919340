using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Frame;

/// <summary>One preset button: tints its own graphics when chosen and applies its preset through the adjuster.</summary>
public sealed class Selector : Component
{
    public enum Type { AspectRatio = 0, Resolution = 1 }

    public Type selectorType;
    public int scaleIndex;
    public Adjuster adjusterScript = null!;
    public SpriteView[] childImages = [];
    public TextLabel[] texts = [];

    /// <summary>The theme's accent, the colour every chosen thing in the editor takes.</summary>
    readonly Color selectColor = Theme.Accent;
    readonly Color defaultColor = Theme.NoTint;

    protected override void Awake()
    {
        childImages = SceneObject.GetComponentsInChildren<SpriteView>();
        texts = SceneObject.GetComponentsInChildren<TextLabel>();
    }

    public void Select()
    {
        Tint(selectColor);
        switch (selectorType)
        {
            case Type.Resolution: adjusterScript.SetResolution(scaleIndex); break;
            case Type.AspectRatio: adjusterScript.SetScale(scaleIndex); break;
        }
    }

    public void DeSelect() => Tint(defaultColor);

    void Tint(Color color)
    {
        foreach (var image in childImages) image.Color = color;
        foreach (var text in texts) text.Color = color;
    }
}
