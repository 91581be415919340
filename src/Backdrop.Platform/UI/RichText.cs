using System.Text;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// Reads colour tags in label text: <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>, also #rgb, #rrggbbaa, quoted values
/// and colour names, nested to any depth. Anything else that looks like a tag, a colour that cannot be read
/// and a closing tag with nothing open are shown as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    const string Open = "<color=";
    const string Close = "</color>";

    public static IReadOnlyList<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        var colours = new Stack<Color>();
        var pending = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Text so far takes the colour from before the tag; a '<' that is no tag rejoins it as one run.
                Flush();
                if (TryReadTag(text, i, colours, out var next))
                {
                    i = next;
                    continue;
                }
            }
            pending.Append(text[i++]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (pending.Length == 0) return;
            Color? colour = colours.Count > 0 ? colours.Peek() : null;
            if (runs.Count > 0 && runs[^1].Color == colour) runs[^1] = runs[^1] with { Text = runs[^1].Text + pending };
            else runs.Add(new TextRun(pending.ToString(), colour));
            pending.Clear();
        }
    }

    /// <summary>Applies the tag at <paramref name="start"/> to the colour stack, or returns false when it is plain text.</summary>
    static bool TryReadTag(string text, int start, Stack<Color> colours, out int next)
    {
        next = start;
        if (string.Compare(text, start, Close, 0, Close.Length, StringComparison.OrdinalIgnoreCase) == 0)
        {
            if (colours.Count == 0) return false;
            colours.Pop();
            next = start + Close.Length;
            return true;
        }
        if (string.Compare(text, start, Open, 0, Open.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        var end = text.IndexOf('>', start + Open.Length);
        if (end < 0 || Color.Parse(text[(start + Open.Length)..end]) is not { } colour) return false;
        colours.Push(colour);
        next = end + 1;
        return true;
    }
}
