using System.Text.RegularExpressions;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>One stretch of a laid-out line: its text, its colour (null for the label's) and where it starts.</summary>
readonly record struct TextPiece(string Text, Color? Color, float X);

/// <summary>One laid-out line and its width.</summary>
sealed record TextLine(TextPiece[] Pieces, float Width);

/// <summary>
/// Breaks coloured runs into lines: at line breaks, and when wrapping, between words so no line is wider than
/// the limit; a word longer than a whole line is broken between characters. Spaces at a wrap are dropped.
/// </summary>
static partial class TextLayout
{
    public static TextLine[] Arrange(IReadOnlyList<TextRun> runs, Font font, float size, float maxWidth)
    {
        var builder = new LineBuilder();
        foreach (var run in runs)
        {
            foreach (Match token in Tokens().Matches(run.Text))
            {
                var text = token.Value;
                if (text == "\n") builder.Break();
                else if (text[0] == ' ') builder.AddSpace(text, run.Color, font.MeasureText(text, size).X);
                else AddWord(builder, text, run.Color, font, size, maxWidth);
            }
        }
        return builder.Finish();
    }

    static void AddWord(LineBuilder builder, string word, Color? colour, Font font, float size, float maxWidth)
    {
        var width = font.MeasureText(word, size).X;
        if (!builder.Fits(width, maxWidth)) builder.Wrap();
        if (width <= maxWidth || !builder.IsEmpty)
        {
            builder.AddWord(word, colour, width);
            return;
        }
        var start = 0;
        for (var end = 1; end <= word.Length; end++)
        {
            if (end < word.Length && font.MeasureText(word[start..(end + 1)], size).X <= maxWidth) continue;
            var chunk = word[start..end];
            builder.AddWord(chunk, colour, font.MeasureText(chunk, size).X);
            if (end < word.Length) builder.Wrap();
            start = end;
        }
    }

    [GeneratedRegex(@"\n| +|[^ \n]+")]
    private static partial Regex Tokens();

    sealed class LineBuilder
    {
        readonly List<TextLine> _lines = new();
        readonly List<TextPiece> _pieces = new();
        readonly List<(string Text, Color? Color, float Width)> _spaces = new();
        float _width;

        public bool IsEmpty => _pieces.Count == 0;

        public bool Fits(float wordWidth, float maxWidth) => IsEmpty || _width + _spaces.Sum(s => s.Width) + wordWidth <= maxWidth;

        /// <summary>Spaces wait for the next word, so spaces at the end of a wrapped line take no room.</summary>
        public void AddSpace(string text, Color? colour, float width) => _spaces.Add((text, colour, width));

        public void AddWord(string text, Color? colour, float width)
        {
            foreach (var space in _spaces) Append(space.Text, space.Color, space.Width);
            _spaces.Clear();
            Append(text, colour, width);
        }

        public void Wrap()
        {
            _spaces.Clear();
            EndLine();
        }

        public void Break()
        {
            foreach (var space in _spaces) Append(space.Text, space.Color, space.Width);
            _spaces.Clear();
            EndLine();
        }

        public TextLine[] Finish()
        {
            if (!IsEmpty || _spaces.Count > 0) Break();
            return _lines.ToArray();
        }

        void Append(string text, Color? colour, float width)
        {
            if (_pieces.Count > 0 && _pieces[^1].Color == colour) _pieces[^1] = _pieces[^1] with { Text = _pieces[^1].Text + text };
            else _pieces.Add(new TextPiece(text, colour, _width));
            _width += width;
        }

        void EndLine()
        {
            _lines.Add(new TextLine(_pieces.ToArray(), _width));
            _pieces.Clear();
            _width = 0;
        }
    }
}
