using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// Text in a TrueType font inside its rectangle: aligned, wrapped between words when asked, and coloured by
/// rich-text colour tags unless they are switched off. Sizes are in the canvas's layout units.
/// </summary>
public sealed class TextLabel : Graphic
{
    string _text = "";
    Font? _font;
    float _fontSize = 24;
    (string Text, Font Font, float Size, float Width, bool Rich)? _laidOutFor;
    TextLine[] _lines = [];

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The face to draw with; the engine's regular face unless one is set.</summary>
    public Font Font
    {
        get => _font ?? Engine.Services.Fonts.Regular;
        set => _font = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Height of the letters in layout units; NaN is ignored and sizes are held between 1 and 1000.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (!float.IsNaN(value)) _fontSize = Math.Clamp(value, 1, 1000); }
    }

    public HorizontalAlignment HorizontalAlignment { get; set; }
    public VerticalAlignment VerticalAlignment { get; set; }
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;

    public float LineHeight => Font.LineHeight(_fontSize);

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var local = RectTransform!.Rect;
        var scale = new Vector2(rect.Width / local.Width, rect.Height / local.Height);
        var lines = LinesFor(local.Width);
        var lineHeight = LineHeight;
        var top = VerticalAlignment switch
        {
            VerticalAlignment.Top => local.YMax,
            VerticalAlignment.Middle => local.YMax - (local.Height - lines.Length * lineHeight) / 2,
            _ => local.Y + lines.Length * lineHeight,
        };
        // Letters are _fontSize tall inside a taller line; centring them keeps single lines visually centred.
        top -= (lineHeight - _fontSize) / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var left = local.X + HorizontalAlignment switch
            {
                HorizontalAlignment.Left => 0,
                HorizontalAlignment.Center => (local.Width - line.Width) / 2,
                _ => local.Width - line.Width,
            };
            foreach (var piece in line.Pieces)
            {
                var corner = new Vector2(left + piece.X, top - i * lineHeight);
                painter.DrawText(Font, piece.Text, rect.Min + (corner - local.Min) * scale, _fontSize * scale.Y, PieceColor(piece.Color));
            }
        }
    }

    Color PieceColor(Color? tagged) => (tagged is { } colour ? colour with { A = colour.A * Color.A } : Color) * Tint;

    TextLine[] LinesFor(float width)
    {
        var wrapWidth = Wrap ? width : float.PositiveInfinity;
        var key = (_text, Font, _fontSize, wrapWidth, RichText);
        if (_laidOutFor == key) return _lines;
        var runs = RichText ? UI.RichText.Parse(_text) : [new TextRun(_text, null)];
        _lines = TextLayout.Arrange(runs, Font, _fontSize, wrapWidth);
        _laidOutFor = key;
        return _lines;
    }
}
