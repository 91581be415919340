using Backdrop.Platform.Rendering;

namespace Backdrop.App;

/// <summary>The dark look shared by every screen: colours, corner radii and type sizes in layout units.</summary>
public static class Theme
{
    public static readonly Color Window = Hex(0x141519);
    public static readonly Color Panel = Hex(0x1D1F24);
    public static readonly Color PanelRaised = Hex(0x262930);
    public static readonly Color Control = Hex(0x30333B);
    public static readonly Color ControlHover = Hex(0x3A3E47);
    public static readonly Color Stage = Hex(0x0E0F12);
    public static readonly Color Border = Hex(0x383B44);
    public static readonly Color Accent = Hex(0x4F8CFF);
    public static readonly Color Text = Hex(0xE8E8EC);
    public static readonly Color TextDim = Hex(0x9A9CA5);
    public static readonly Color Danger = Hex(0xFF6B6B);
    public static readonly Color Scrim = new(0, 0, 0, 0.62f);

    /// <summary>Controls brighten under the pointer; a tint above 1 lifts the dark fills.</summary>
    public static readonly Color HoverTint = new(1.18f, 1.18f, 1.18f);

    public const float Radius = 8;
    public const float TitleSize = 18;
    public const float BodySize = 14;
    public const float SmallSize = 12;
    public const float HeaderSize = 11;

    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
