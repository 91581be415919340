using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>
/// The one look of every screen and dialog: a dark desktop-tool palette, corner radii and type sizes in layout
/// units, and the tints controls take under the pointer.
/// </summary>
public static class Theme
{
    public static readonly Color Window = Hex(0x141519);
    public static readonly Color Panel = Hex(0x1D1F24);
    public static readonly Color PanelRaised = Hex(0x2A2C33);
    public static readonly Color PanelHover = Hex(0x33363F);
    public static readonly Color Sidebar = Hex(0x232429);
    public static readonly Color Control = Hex(0x30333B);
    public static readonly Color ControlHover = Hex(0x3A3E47);
    public static readonly Color Stage = Hex(0x0E0F12);
    public static readonly Color Field = Hex(0x16171B);
    public static readonly Color Well = Hex(0x18191D);
    public static readonly Color Border = Hex(0x383B44);
    public static readonly Color Divider = Hex(0x34363E);
    public static readonly Color Outline = Hex(0x3A3D47);
    public static readonly Color Accent = Hex(0x4F8CFF);
    public static readonly Color AccentSoft = Hex(0x4F8CFF).WithAlpha(0.16f);
    public static readonly Color Text = Hex(0xE8E8EC);
    public static readonly Color TextDim = Hex(0x9A9CA5);
    public static readonly Color Faint = Hex(0x6C6F78);
    public static readonly Color Folder = Hex(0x7FA7F5);
    public static readonly Color Danger = Hex(0xFF6B6B);
    public static readonly Color Scrim = new(0, 0, 0, 0.62f);
    public static readonly Color Dim = new(0.03f, 0.035f, 0.045f, 0.62f);

    /// <summary>Text and icons on the accent or another strong fill.</summary>
    public static readonly Color OnAccent = Color.White;

    /// <summary>No fill: an area that takes the pointer, or holds an outline, and shows nothing of its own.</summary>
    public static readonly Color None = Color.Clear;

    /// <summary>The dark, see-through plate under words laid over pictures: a video's length, the model prompt.</summary>
    public static readonly Color Shade = new(0, 0, 0, 0.72f);

    /// <summary>The light knob of toggles, sliders and the scrubber, and the handles of a selected layer.</summary>
    public static readonly Color Knob = Color.White;

    /// <summary>What the live matting screen shows where the matte says background.</summary>
    public static readonly Color MattingBackdrop = Color.FromBytes(0x2E, 0x7D, 0x5B);

    /// <summary>Controls brighten under the pointer; a tint above 1 lifts the dark fills.</summary>
    public static readonly Color HoverTint = new(1.18f, 1.18f, 1.18f);
    public static readonly Color PressedTint = new(0.86f, 0.86f, 0.86f);

    /// <summary>A control that cannot be used now fades to half.</summary>
    public static readonly Color DisabledTint = new(1, 1, 1, 0.5f);

    /// <summary>The track of a slider, light on the dark panels.</summary>
    public static readonly Color SliderTrack = new(0.8f, 0.8f, 0.82f);

    /// <summary>The soft shadow under a slider's handle, scaled by the handle's own alpha.</summary>
    public static readonly Color HandleShadow = new(0, 0, 0, 0.25f);

    /// <summary>The pill of the message line: a dark red that reads as a notice without shouting.</summary>
    public static readonly Color MessagePill = new(0.16f, 0.09f, 0.1f, 0.95f);

    /// <summary>Over the stage while the video loads: lighter than a dialog's scrim, so the stage still shows.</summary>
    public static readonly Color Veil = new(0, 0, 0, 0.55f);

    /// <summary>The pill behind a text layer's words: dark and see-through, so words read on any background.</summary>
    public static readonly Color TextPill = new(0.08f, 0.08f, 0.1f, 0.62f);

    /// <summary>Controls that do not apply now fade further than disabled ones, so what does apply stands out.</summary>
    public static readonly Color FadedTint = new(1, 1, 1, 0.35f);

    /// <summary>The colours a text layer can take: white first, then colours that read on dark and light backgrounds alike.</summary>
    public static readonly Color[] TextLayerColors = [Color.White, Hex(0x1C1C22), Hex(0xFFD34D), Hex(0xFF5C8A), Hex(0x5CC8FF)];

    /// <summary>A link in dim text lights up strongly under the pointer, so it reads as one.</summary>
    public static readonly Color LinkHoverTint = new(1.5f, 1.5f, 1.5f);

    /// <summary>A click area that shows no change of its own, such as a scrim that closes what lies over it.</summary>
    public static readonly Color NoTint = Color.White;

    /// <summary>Hides what it tints: a flat button's panel until the pointer is over it.</summary>
    public static readonly Color HiddenTint = Color.Clear;

    public const float Radius = 8;
    public const float SmallRadius = 6;
    public const float TitleSize = 18;
    public const float BodySize = 14;
    public const float SmallSize = 12;
    public const float HeaderSize = 11;

    /// <summary>The text, shortened with an ellipsis in the middle when it is wider than <paramref name="width"/>, so both a name's start and its ending stay readable.</summary>
    public static string Fit(string text, Font font, float size, float width)
    {
        if (font.MeasureText(text, size).X <= width) return text;
        // Wider with every character kept, so the longest shortening that fits is found by halving, not by trying each:
        // a pasted address thousands of characters long must not cost millions of measurements.
        var (fits, tooWide) = (1, text.Length);
        while (tooWide - fits > 1)
        {
            var keep = (fits + tooWide) / 2;
            if (font.MeasureText(Shortened(text, keep), size).X <= width) fits = keep;
            else tooWide = keep;
        }
        return fits > 1 ? Shortened(text, fits) : "…";
    }

    /// <summary>The text's first and last characters, <paramref name="keep"/> in all, around an ellipsis.</summary>
    static string Shortened(string text, int keep)
    {
        var head = (keep + 1) / 2;
        return text[..head] + "…" + text[^(keep - head)..];
    }

    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
