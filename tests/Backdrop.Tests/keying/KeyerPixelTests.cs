using System.Numerics;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The keyer's own shader, screen map and controls drawn under Xvfb over a flat background, on a small frame whose
/// truth is known pixel by pixel: a screen lit unevenly (full light on the left, half on the right), a skin-coloured
/// block, a four-pixel strand of dark hair half mixed with the screen, a one-pixel rod sharing its colour sample
/// with the screen beside it, as video decodes it, and a white shirt block under a veil of the screen's light.
/// Regions sit on even pixels, as video keeps colour per 2×2 block.
/// </summary>
[Collection(WindowCollection.Name)]
public class KeyerPixelTests(WindowFixture window)
{
    const int Width = 128, Height = 64;
    static readonly Color Skin = Color.FromBytes(226, 178, 146), Hair = Color.FromBytes(58, 40, 32), Rod = Color.FromBytes(210, 210, 214);
    static readonly Color Shirt = Color.FromBytes(243, 243, 242);
    static readonly Color Background = new(0, 0, 1), OnBlueScreen = new(1, 0, 0);

    /// <summary>Without the estimate the key colour stays the default chroma green; the screen map still finds a brighter green.</summary>
    [Theory]
    [InlineData(22, 134, 60, true)]
    [InlineData(0, 255, 0, true)]
    [InlineData(0, 255, 0, false)]
    public void The_screen_goes_the_subject_stays_a_strand_is_half_kept_and_a_veiled_white_comes_back_white(byte r, byte g, byte b, bool estimated)
    {
        var frame = Frame(Color.FromBytes(r, g, b));
        var screen = Draw(frame, estimated ? KeyParameters.Default with { KeyColor = Estimate(frame) } : KeyParameters.Default, Background);

        foreach (var (x, y) in new[] { (4, 4), (60, 60), (124, 4), (124, 60), (76, 30) })
            ColorAssert.Near(Background, At(screen, x, y), 0.06f);
        ColorAssert.Near(Skin, At(screen, 32, 32), 0.06f);
        ColorAssert.Near(Color.Lerp(Background, Hair, 0.5f), At(screen, 65, 32), 0.1f);
        ColorAssert.Near(Rod, At(screen, 80, 32), 0.1f);
        ColorAssert.Near(Background, At(screen, 81, 32), 0.1f);

        // The veiled white block stays opaque and comes back white: the veil comes off with the brightness it replaced.
        var spilled = Pixel(frame, 100, 32);
        Assert.True(GreenExcess(spilled) > 0.01f, $"the fixture's spill is too faint: {spilled}");
        ColorAssert.Near(Shirt, At(screen, 100, 32), 0.07f);
    }

    [Fact]
    public void A_blue_screen_keys_as_well_with_its_estimated_colour()
    {
        var frame = Frame(Color.FromBytes(0, 71, 187));
        var screen = Draw(frame, KeyParameters.Default with { KeyColor = Estimate(frame) }, OnBlueScreen);

        ColorAssert.Near(OnBlueScreen, At(screen, 4, 4), 0.06f);
        ColorAssert.Near(OnBlueScreen, At(screen, 124, 60), 0.06f);
        ColorAssert.Near(Skin, At(screen, 32, 32), 0.06f);
    }

    /// <summary>
    /// Colours a grey's measure would leave see-through inside: cyans lie only three quarters (the ColorChecker's) or
    /// two thirds (#40E0E0) as far from a studio green as a grey does, and a white under a tenth of a dim screen's
    /// light stands so little farther from it than the camera's noise that a ramp starting above the noise ends past
    /// it. Each block, with a couple of levels of noise, is kept whole inside by the shader and the CPU keyer alike.
    /// </summary>
    [Theory]
    [InlineData(8, 133, 161, 0, 177, 64, 0f)]
    [InlineData(0x40, 0xE0, 0xE0, 0, 177, 64, 0f)]
    [InlineData(0x40, 0xE0, 0xE0, 0, 177, 64, 0.05f)]
    [InlineData(243, 243, 242, 0, 60, 22, 0.1f)]
    [InlineData(243, 243, 242, 0, 80, 29, 0.25f)]
    [InlineData(200, 200, 200, 0, 60, 22, 0.1f)]
    public void A_subject_nearer_the_screen_than_a_grey_is_kept_whole_inside(byte r, byte g, byte b, byte sr, byte sg, byte sb, float veil)
    {
        var (subject, backdrop) = (Color.FromBytes(r, g, b), Color.FromBytes(sr, sg, sb));
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var (x, y) = (i % Width, i / Width);
            var colour = x is >= 32 and < 96 && y is >= 8 and < 56 ? Color.Lerp(subject, backdrop, veil) : backdrop;
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (ToByte(colour.R, x, y, 0), ToByte(colour.G, x, y, 1), ToByte(colour.B, x, y, 2), 255);
        }
        var frame = Texture.FromPixels(Width, Height, pixels);
        var parameters = KeyParameters.Default with { KeyColor = Estimate(frame) };
        var screen = Draw(frame, parameters, OnBlueScreen);
        var matte = Draw(frame, parameters with { ShowMatte = true }, Background);
        var cpu = CpuKeyed(frame, parameters);

        foreach (var (x, y) in Inside())
        {
            Assert.True(At(matte, x, y).R >= 0.99f, $"the shader's alpha at ({x}, {y}) is {At(matte, x, y).R:0.000}");
            Assert.True(cpu[(y * Width + x) * 4 + 3] >= 253, $"the CPU keyer's alpha at ({x}, {y}) is {cpu[(y * Width + x) * 4 + 3] / 255f:0.000}");
        }
        if (veil == 0)
            foreach (var (x, y) in new[] { (64, 32), (40, 16), (88, 48) })
                ColorAssert.Near(subject, At(screen, x, y), 0.04f);
        ColorAssert.Near(OnBlueScreen, At(screen, 8, 32), 0.06f);
    }

    /// <summary>Every pixel of the block's inside, three pixels in from its outline.</summary>
    static IEnumerable<(int X, int Y)> Inside() =>
        from y in Enumerable.Range(11, 42) from x in Enumerable.Range(35, 58) select (x, y);

    byte[] CpuKeyed(Texture frame, KeyParameters parameters)
    {
        var keyer = new Keyer(new ShaderLibrary(), parameters);
        keyer.Follow(frame);
        var keyed = new byte[Width * Height * 4];
        CpuKeyer.Key(frame.GetPixels().ToArray(), Width, Height, keyer.ScreenCells, keyer.Key, keyed);
        window.Run(keyer.Dispose);
        return keyed;
    }

    [Fact]
    public void The_matte_view_draws_alpha_in_black_and_white()
    {
        var frame = Frame(Color.FromBytes(22, 134, 60));
        var screen = Draw(frame, KeyParameters.Default with { KeyColor = Estimate(frame), ShowMatte = true }, Background);

        ColorAssert.Near(Color.Black, At(screen, 4, 4), 0.06f);
        ColorAssert.Near(Color.White, At(screen, 32, 32), 0.06f);
        ColorAssert.Near(new Color(0.5f, 0.5f, 0.5f), At(screen, 65, 32), 0.1f);
    }

    [Theory]
    [InlineData(0, 17, true)]
    [InlineData(2, 17, false)]
    [InlineData(2, 20, true)]
    [InlineData(3, 32, true)]
    public void A_shrink_chokes_the_edge_by_that_many_pixels_and_leaves_the_inside(float shrink, int x, bool kept)
    {
        var frame = Frame(Color.FromBytes(22, 134, 60));
        var screen = Draw(frame, KeyParameters.Default with { KeyColor = Estimate(frame), Shrink = shrink }, Background);

        ColorAssert.Near(kept ? Skin : Background, At(screen, x, 32), 0.1f);
    }

    [Fact]
    public void The_eyedropper_reads_the_source_frame_not_the_keyed_picture_on_screen()
    {
        var frame = Frame(Color.FromBytes(22, 134, 60));
        var screen = Draw(frame, KeyParameters.Default with { KeyColor = Estimate(frame) }, Background);

        var picked = Eyedropper.Sample(frame, new Vector2(8.5f / Width, 1 - 8.5f / Height));

        ColorAssert.Near(Background, At(screen, 8, 8), 0.06f);
        ColorAssert.Near(Color.FromBytes(22, 134, 60), picked, 0.03f);
    }

    /// <summary>Draws the frame at one pixel per texel in the bottom-left corner of the window over <paramref name="background"/>.</summary>
    Screenshot Draw(Texture frame, KeyParameters parameters, Color background)
    {
        var keyer = new Keyer(new ShaderLibrary(), parameters);
        keyer.Follow(frame);
        var engine = window.NewEngine((_, painter) =>
        {
            painter.Clear(background);
            painter.DrawTexture(frame, new Rect(0, 0, Width, Height), Rect.Unit, Color.White, keyer.Material);
        }, 256, 128);
        try { return window.RunFrameAndRead(engine); }
        finally { window.Run(keyer.Dispose); }
    }

    /// <summary>The drawn colour of frame pixel (x, y), counted from the frame's top-left as its rows are stored.</summary>
    static Color At(Screenshot screen, int x, int y) => screen.At(x, Height - 1 - y);

    static float GreenExcess(Color colour) => colour.G - 0.5f * (colour.R + colour.B);

    static Color Pixel(Texture frame, int x, int y)
    {
        var i = (y * Width + x) * 4;
        var pixels = frame.GetPixels();
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    static Color Estimate(Texture frame)
    {
        var estimate = new BackdropEstimate();
        estimate.Add(frame.GetPixels(), Width, Height);
        return estimate.Result()!.Color;
    }

    static Texture Frame(Color screenColour)
    {
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var light = 1 - 0.45f * x / (Width - 1);
            var screen = new Color(screenColour.R * light, screenColour.G * light, screenColour.B * light);
            var colour = x is >= 16 and < 48 && y is >= 16 and < 48 ? Skin
                : x is >= 64 and < 68 && y is >= 8 and < 56 ? Color.Lerp(screen, Hair, 0.5f)
                : x is >= 88 and < 112 && y is >= 16 and < 48 ? Color.Lerp(Shirt, screen, 0.06f)
                : screen;
            if (x is 80 or 81 && y is >= 8 and < 56) colour = RodBlock(x == 80, screen);
            var i = (y * Width + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (ToByte(colour.R), ToByte(colour.G), ToByte(colour.B), 255);
        }
        return Texture.FromPixels(Width, Height, pixels);
    }

    /// <summary>
    /// A one-pixel rod as video decodes it: the rod's brightness in its own pixel and the screen's in the next, but
    /// one colour difference for both, the mean of the rod's and the screen's, as the pair shares a colour sample.
    /// </summary>
    static Color RodBlock(bool rodPixel, Color screen)
    {
        static (float Y, float Cb, float Cr) Split(Color c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B,
            -0.168736f * c.R - 0.331264f * c.G + 0.5f * c.B, 0.5f * c.R - 0.418688f * c.G - 0.081312f * c.B);
        var (rod, back) = (Split(Rod), Split(screen));
        var (y, cb, cr) = (rodPixel ? rod.Y : back.Y, (rod.Cb + back.Cb) / 2, (rod.Cr + back.Cr) / 2);
        return new Color(y + 1.402f * cr, y - 0.344136f * cb - 0.714136f * cr, y + 1.772f * cb);
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);

    /// <summary>The level with the camera's noise of about two levels over it.</summary>
    static byte ToByte(float value, int x, int y, int channel) =>
        (byte)Math.Clamp(MathF.Round(value * 255 + 2 * GreenScreenScene.Noise(x, y, channel)), 0, 255);
}
