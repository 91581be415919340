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

    public required Layer Layer { get; init; }
    public required TextLabel Label { get; init; }
    public required SpriteView Pill { get; init; }
    public string text { get; private set; } = "Your text";
    public float FontSize { get; private set; } = 72;
    public Color color { get; private set; } = Theme.TextLayerColors[0];
    public bool ShowPill { get; private set; } = true;

    /// <summary>The pill's colour: dark and see-through, so light words read on any background.</summary>
    public static readonly Color PillColor = Theme.TextPill;

    protected override void Awake() => Refresh();
    protected override void Update() => Refresh();

    public void SetFontSize(float size)
    {
        FontSize = Math.Clamp(size, SmallestSize, LargestSize);
        Refresh();
    }

    public void SetWords(string words) => Restyle(words, FontSize, color, ShowPill);
    public void SetColor(Color words) => Restyle(text, FontSize, words, ShowPill);
    public void SetPill(bool shown) => Restyle(text, FontSize, color, shown);

    /// <summary>Words, size, colour and pill at once, as a stored layer had them.</summary>
    public void Restyle(string words, float size, Color wordsColor, bool pillShown)
    {
        (text, FontSize, color, ShowPill) = (words, size, wordsColor, pillShown);
        Refresh();
    }

    /// <summary>Words that measure nothing (an empty text) still keep a caret-wide box, so the layer can be found and typed into.</summary>
    public void Refresh()
    {
        Layer.title = text.Length == 0 ? "Text" : text.Length > 24 ? text[..23] + "…" : text;
        Label.Text = text;
        Label.FontSize = FontSize;
        Label.Color = color;
        Pill.SceneObject.SetActive(ShowPill);
        var words = Label.Font.MeasureText(text.Length > 0 ? text : " ", FontSize);
        Layer.NaturalSize = new Vector2(words.X + FontSize * 0.9f, Label.LineHeight + FontSize * 0.3f);
    }
}
