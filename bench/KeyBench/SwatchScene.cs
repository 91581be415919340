using Backdrop.Tests.Keying;

/// <summary>The screens the swatch figures stand on.</summary>
enum SwatchScreen { Pure, Studio, Uneven, Dim }

/// <summary>
/// Figures in the colours a keyer most often gets wrong, drawn independently of the keyer's own tuning scene: seven
/// still figures side by side, each a head and a torso in one colour of the ColorChecker chart (white, light grey,
/// yellow, cyan, light and dark skin) and a light cyan #40E0E0, which lies nearer a studio green than a grey does,
/// with gentle cloth shading. The screen's light lies over each figure as a veil,
/// a few percent everywhere and a fifth at its outline, fading over a few pixels inwards, the way a lit screen
/// bounces onto a subject; the truth is the figure without it. The screens: pure #00FF00, studio #00B140, and the
/// studio green lit unevenly (a lamp to the upper left, folds, each figure's soft shadow to its right), and the
/// studio green lit dimly, at two fifths, with a tenth of its light over the whole subject. Each frame
/// has fresh sensor noise over a subject that does not move, so the matte's flicker from frame to frame can be read.
/// </summary>
static class SwatchScene
{
    public static readonly (string Name, byte R, byte G, byte B)[] Colours =
    [
        ("white", 243, 243, 242), ("light grey", 200, 200, 200), ("yellow", 231, 199, 31),
        ("cyan", 8, 133, 161), ("light skin", 194, 150, 130), ("dark skin", 115, 82, 68), ("light cyan", 0x40, 0xE0, 0xE0),
    ];

    const float VeilAtEdge = 0.17f, VeilFade = 3f;

    /// <summary>Which figure's column a pixel lies in: the figures share the frame's width equally.</summary>
    public static int Column(int x, int width) => Math.Min(Colours.Length - 1, x * Colours.Length / width);

    public static SceneFrame Render(SwatchScreen screen, int width, int height, int frame)
    {
        var camera = new byte[width * height * 4];
        var subject = new byte[width * height * 3];
        var alpha = new float[width * height];
        var ground = new byte[width * height * 3];
        Parallel.For(0, height, y =>
        {
            Span<float> back = stackalloc float[3];
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                var figure = Column(x, width);
                var centre = (figure + 0.5f) * width / Colours.Length;
                var (distance, softness) = Figure(x + 0.5f - centre, y + 0.5f, height);
                var a = Math.Clamp(0.5f - distance / softness, 0, 1);
                Backdrop(screen, x + 0.5f, y + 0.5f, width, height, back);
                var veil = (screen == SwatchScreen.Dim ? 0.1f : 0.03f) + VeilAtEdge * MathF.Exp(MathF.Min(distance, 0) / VeilFade);
                var colour = Colours[figure];
                var shade = 0.95f + 0.05f * MathF.Sin(x * 0.07f + 3 * MathF.Sin(y * 0.02f));
                var noise = screen switch { SwatchScreen.Pure => 1f, SwatchScreen.Studio or SwatchScreen.Dim => 2f, _ => 3.5f };
                for (var c = 0; c < 3; c++)
                {
                    var own = (c == 0 ? colour.R : c == 1 ? colour.G : colour.B) * shade;
                    var lit = (1 - veil) * own + veil * back[c];
                    camera[i * 4 + c] = ToByte(a * lit + (1 - a) * back[c] + noise * GreenScreenScene.Noise(x, y, frame * 3 + c));
                    subject[i * 3 + c] = ToByte(own);
                    ground[i * 3 + c] = ToByte(back[c]);
                }
                camera[i * 4 + 3] = 255;
                alpha[i] = a;
            }
        });
        return new SceneFrame(width, height, camera, subject, alpha, ground);
    }

    /// <summary>
    /// Signed distance in pixels to a figure's outline (negative inside) and the width its edge is blurred over:
    /// a sharp head, a torso softened as a lens slightly out of focus leaves it.
    /// </summary>
    static (float Distance, float Softness) Figure(float x, float y, int height)
    {
        var scale = height / 720f;
        var head = MathF.Sqrt(x * x + (y - 230 * scale) * (y - 230 * scale)) - 52 * scale;
        var torso = RoundedBox(x, y - 540 * scale, 78 * scale, 250 * scale, 30 * scale);
        return head < torso ? (head, 1.2f) : (torso, 3f);
    }

    static float RoundedBox(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        float qx = MathF.Abs(x) - halfWidth + radius, qy = MathF.Abs(y) - halfHeight + radius;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    static void Backdrop(SwatchScreen screen, float x, float y, int width, int height, Span<float> colour)
    {
        (float R, float G, float B) basis = screen == SwatchScreen.Pure ? (0, 255, 0) : (0, 177, 64);
        var light = screen switch { SwatchScreen.Uneven => UnevenLight(x, y, width, height), SwatchScreen.Dim => 0.4f, _ => 1 };
        (colour[0], colour[1], colour[2]) = (basis.R * light, basis.G * light, basis.B * light);
    }

    /// <summary>A lamp to the upper left falling off by about 40 % to the far corner, folds, and each figure's shadow cast to its right.</summary>
    static float UnevenLight(float x, float y, int width, int height)
    {
        var reach = MathF.Sqrt((x - 0.15f * width) * (x - 0.15f * width) + (y - 0.1f * height) * (y - 0.1f * height)) / width;
        var falloff = 1.1f - 0.45f * MathF.Min(1, reach);
        var folds = 1 + 0.05f * MathF.Sin(x / 37 + 1.5f * MathF.Sin(y / 83)) + 0.02f * MathF.Sin(y / 19);
        var shadow = 0f;
        for (var figure = 0; figure < Colours.Length; figure++)
        {
            var centre = (figure + 0.5f) * width / Colours.Length;
            shadow = MathF.Max(shadow, Math.Clamp(0.5f - Figure(x - centre - 28 * height / 720f, y - 12, height).Distance / 40, 0, 1));
        }
        return falloff * folds * (1 - 0.4f * shadow);
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
