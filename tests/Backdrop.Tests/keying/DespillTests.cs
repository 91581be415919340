using System.Numerics;
using Backdrop.Keying;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The despill's reference maths on colours as a screen's veil leaves them, (1 − s)·subject + s·screen, in the
/// chart colours (ColorChecker sRGB) a keyer most often spoils: neutrals come back whole with their brightness,
/// colours that hold no screen keep their hue, on green and blue screens alike.
/// </summary>
public class DespillTests
{
    static readonly Vector3 Pure = Rgb(0, 255, 0), Studio = Rgb(0, 177, 64), Dim = Rgb(0, 110, 40), BlueScreen = Rgb(0, 71, 187);
    static readonly Vector3 White = Rgb(243, 243, 242), Grey = Rgb(200, 200, 200), Yellow = Rgb(231, 199, 31), Cyan = Rgb(8, 133, 161),
        LightSkin = Rgb(194, 150, 130), DarkSkin = Rgb(115, 82, 68), Orange = Rgb(214, 126, 44);

    public static TheoryData<string, string, float> Neutrals => new()
    {
        { "white", "pure", 0.03f }, { "white", "pure", 0.2f }, { "white", "studio", 0.05f }, { "white", "studio", 0.3f },
        { "grey", "pure", 0.05f }, { "grey", "dim", 0.2f }, { "white", "blue", 0.05f }, { "grey", "blue", 0.25f },
    };

    /// <summary>The veil comes off a neutral whole and the brightness it replaced comes back (242 stays 242, not 230).</summary>
    [Theory]
    [MemberData(nameof(Neutrals))]
    public void A_veiled_neutral_comes_back_as_it_was(string subject, string screen, float veil)
    {
        var (colour, key) = (Colour(subject), Screen(screen));
        var seen = Vector3.Lerp(colour, key, veil);

        Near(colour, Despill.Apply(seen, key, 1), 1.5f);
        Assert.Equal(veil, Despill.Share(seen, key), 0.01f);
    }

    public static TheoryData<string, string, float> VeiledColours => new()
    {
        { "yellow", "pure", 0.05f }, { "yellow", "pure", 0.2f }, { "yellow", "studio", 0.2f }, { "cyan", "pure", 0.2f }, { "cyan", "studio", 0.05f },
        { "light skin", "pure", 0.2f }, { "dark skin", "studio", 0.2f }, { "orange", "studio", 0.1f }, { "yellow", "blue", 0.2f },
    };

    /// <summary>
    /// A veiled colour whose own hue could hold some of the screen is taken back only as far as both readings agree:
    /// never further from the truth than the camera saw it, never pushed past its own hue.
    /// </summary>
    [Theory]
    [MemberData(nameof(VeiledColours))]
    public void A_veiled_colour_only_moves_towards_what_it_was(string subject, string screen, float veil)
    {
        var (colour, key) = (Colour(subject), Screen(screen));
        var seen = Vector3.Lerp(colour, key, veil);
        var despilled = Despill.Apply(seen, key, 1);

        Assert.True(Vector3.Distance(despilled, colour) <= Vector3.Distance(seen, colour) + 1e-4f, $"{despilled * 255} is further from {colour * 255} than {seen * 255}");
        Assert.InRange(MathF.Abs(Hue(despilled) - Hue(colour)), 0, MathF.Abs(Hue(seen) - Hue(colour)) + 0.01f);
    }

    public static TheoryData<string, string> Unveiled => new()
    {
        { "yellow", "pure" }, { "yellow", "studio" }, { "cyan", "pure" }, { "cyan", "studio" }, { "light skin", "pure" },
        { "light skin", "studio" }, { "dark skin", "dim" }, { "orange", "studio" }, { "yellow", "blue" }, { "light skin", "blue" },
        { "white", "pure" }, { "grey", "studio" },
    };

    /// <summary>Pulling the screen's channel towards the mean of the others would turn yellow orange and cyan azure.</summary>
    [Theory]
    [MemberData(nameof(Unveiled))]
    public void A_colour_holding_no_screen_keeps_its_hue_and_brightness(string subject, string screen)
    {
        var (colour, key) = (Colour(subject), Screen(screen));

        Assert.Equal(0, Despill.Share(colour, key));
        Near(colour, Despill.Apply(colour, key, 1), 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(1f, 0.2f)]
    [InlineData(3f, 0.2f)]
    [InlineData(-1f, 0f)]
    public void The_amount_sets_how_much_of_the_share_comes_off(float amount, float takenOff)
    {
        var seen = Vector3.Lerp(White, Studio, 0.2f);
        var expected = (seen - takenOff * Studio) / (1 - takenOff);

        Near(expected, Despill.Apply(seen, Studio, amount), 0.5f);
    }

    /// <summary>The screen itself and a pale one: nothing is divided by next to nothing, and a screen without its own channel on top takes nothing off.</summary>
    [Theory]
    [InlineData(0, 255, 0, 0, 255, 0, 0.5f)]
    [InlineData(0, 177, 64, 0, 177, 64, 0.5f)]
    [InlineData(200, 205, 200, 200, 205, 200, 0f)]
    [InlineData(120, 90, 60, 200, 205, 200, 0f)]
    public void The_share_is_bounded_and_a_pale_screen_has_none(byte r, byte g, byte b, byte sr, byte sg, byte sb, float share)
    {
        Assert.Equal(share, Despill.Share(Rgb(r, g, b), Rgb(sr, sg, sb)), 0.001f);
        Assert.All(new[] { Despill.Apply(Rgb(r, g, b), Rgb(sr, sg, sb), 1) }, c => Assert.True(float.IsFinite(c.X + c.Y + c.Z)));
    }

    static float Hue(Vector3 c) => Chroma.HueAndSaturation(c.X, c.Y, c.Z).Hue;

    static Vector3 Colour(string name) => name switch
    {
        "white" => White, "grey" => Grey, "yellow" => Yellow, "cyan" => Cyan, "light skin" => LightSkin, "dark skin" => DarkSkin, _ => Orange,
    };

    static Vector3 Screen(string name) => name switch { "pure" => Pure, "studio" => Studio, "dim" => Dim, _ => BlueScreen };

    static Vector3 Rgb(byte r, byte g, byte b) => new Vector3(r, g, b) / 255;

    static void Near(Vector3 expected, Vector3 actual, float levels) =>
        Assert.True(Vector3.Distance(expected * 255, actual * 255) <= levels * MathF.Sqrt(3), $"expected {expected * 255}, got {actual * 255}");
}
