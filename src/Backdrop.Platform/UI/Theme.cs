using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>The look the media browser and the share dialog share: a dark desktop-tool palette, fonts and sizes in layout units.</summary>
static class Theme
{
    public static readonly Color Dim = new(0.03f, 0.035f, 0.045f, 0.62f);
    public static readonly Color Background = Hex(0x1E1F24);
    public static readonly Color Sidebar = Hex(0x232429);
    public static readonly Color Panel = Hex(0x2A2C33);
    public static readonly Color PanelHover = Hex(0x33363F);
    public static readonly Color Field = Hex(0x16171B);
    public static readonly Color Well = Hex(0x18191D);
    public static readonly Color Divider = Hex(0x34363E);
    public static readonly Color Outline = Hex(0x3A3D47);
    public static readonly Color Accent = Hex(0x4F8CFF);
    public static readonly Color AccentSoft = Hex(0x4F8CFF).WithAlpha(0.16f);
    public static readonly Color Text = Hex(0xE8E8EC);
    public static readonly Color Secondary = Hex(0x9A9CA5);
    public static readonly Color Faint = Hex(0x6C6F78);
    public static readonly Color Folder = Hex(0x7FA7F5);
    public static readonly Color Error = Hex(0xFF7A70);

    public const float Radius = 10;
    public const float SmallRadius = 6;
    public const float TitleSize = 19;
    public const float BodySize = 15;
    public const float SmallSize = 12.5f;

    /// <summary>The text, shortened with an ellipsis in the middle when it is wider than <paramref name="width"/>, so both a name's start and its ending stay readable.</summary>
    public static string Fit(string text, Font font, float size, float width)
    {
        if (font.MeasureText(text, size).X <= width) return text;
        for (var keep = text.Length - 1; keep > 1; keep--)
        {
            var head = (keep + 1) / 2;
            var shortened = text[..head] + "…" + text[^(keep - head)..];
            if (font.MeasureText(shortened, size).X <= width) return shortened;
        }
        return "…";
    }

    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
