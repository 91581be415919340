using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// The words of a text layer: what they say, their size and colour, and whether a dark pill sits behind them.
/// The layer's natural size follows the words, so the outline hugs them as they are typed.
/// </summary>
public sealed class TextLayer : Component
{
    public const float SmallestSize = 16;
    public const float LargestSize = 240;

    public Layer layer = null!;
    public TextLabel label = null!;
    public SpriteView pill = null!;
    public string text = "Your text";
    public float fontSize = 72;
    public Color color = Theme.TextLayerColors[0];
    public bool showPill = true;

    /// <summary>The pill's colour: dark and see-through, so light words read on any background.</summary>
    public static readonly Color PillColor = Theme.TextPill;

    protected override void Awake() => Refresh();
    protected override void Update() => Refresh();

    public void SetFontSize(float size)
    {
        fontSize = Math.Clamp(size, SmallestSize, LargestSize);
        Refresh();
    }

    /// <summary>Words that measure nothing (an empty text) still keep a caret-wide box, so the layer can be found and typed into.</summary>
    public void Refresh()
    {
        layer.title = text.Length == 0 ? "Text" : text.Length > 24 ? text[..23] + "…" : text;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        pill.SceneObject.SetActive(showPill);
        var words = label.Font.MeasureText(text.Length > 0 ? text : " ", fontSize);
        layer.naturalSize = new Vector2(words.X + fontSize * 0.9f, label.LineHeight + fontSize * 0.3f);
    }
}
