using System.Numerics;
using Backdrop.Keying;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The veil of screen light read from a frame's neutral parts: a frame half screen, half subject, where the subject
/// is a white or grey shirt beside a yellow one and a strip of hair half mixed with the screen, all under one veil.
/// </summary>
public class SubjectVeilTests
{
    internal const int Width = 192, Height = 96;
    internal static readonly Vector3 Studio = new Vector3(0, 177, 64) / 255, Pure = new Vector3(0, 255, 0) / 255;

    [Theory]
    [InlineData(0f, "studio", true)]
    [InlineData(0.03f, "studio", true)]
    [InlineData(0.08f, "studio", true)]
    [InlineData(0.05f, "pure", true)]
    [InlineData(0.12f, "pure", true)]
    [InlineData(0.05f, "studio", false)]
    public void The_veil_is_read_off_the_neutral_shirt_and_not_the_screen_the_yellow_or_the_hair(float veil, string screen, bool neutralShirt)
    {
        var key = screen == "pure" ? Pure : Studio;
        var (frame, cells) = (Frame(key, veil, neutralShirt), Cells(key));

        var read = SubjectVeil.Estimate(frame, Width, Height, cells, 4, 2);

        Assert.Equal(neutralShirt ? veil : 0, read, 0.006f);
    }

    [Fact]
    public void The_despill_takes_the_veil_off_a_colour_that_cannot_show_it()
    {
        var yellow = new Vector3(231, 199, 31) / 255;
        var seen = Vector3.Lerp(yellow, Studio, 0.04f);

        Assert.Equal(0, Despill.Share(seen, Studio));
        Assert.True(Vector3.Distance(yellow, Despill.Apply(seen, Studio, 1, veil: 0.04f)) * 255 < 1, "the veil stayed on the yellow");
    }

    /// <summary>Screen on the left half; on the right a shirt (white or yellow), a yellow one and a hair strip half screen, all veiled.</summary>
    internal static byte[] Frame(Vector3 screen, float veil, bool neutralShirt)
    {
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var colour = x < 96 ? screen
                : x < 144 ? Vector3.Lerp(neutralShirt ? new Vector3(0.95f, 0.95f, 0.95f) : new Vector3(0.9f, 0.78f, 0.12f), screen, veil)
                : x < 168 ? Vector3.Lerp(new Vector3(0.9f, 0.78f, 0.12f), screen, veil)
                : Vector3.Lerp(new Vector3(0.23f, 0.16f, 0.13f), screen, 0.5f);
            var i = (y * Width + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (ToByte(colour.X), ToByte(colour.Y), ToByte(colour.Z), 255);
        }
        return pixels;
    }

    static byte[] Cells(Vector3 screen) => Enumerable.Range(0, 8).SelectMany(_ => new[] { ToByte(screen.X), ToByte(screen.Y), ToByte(screen.Z), (byte)255 }).ToArray();

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
