namespace Backdrop.Tests.Keying;

/// <summary>The backdrops a subject is shot on: three greens a keyer must handle untouched, and two it must refuse or tell apart.</summary>
public enum SceneBackdrop { PureGreen, StudioGreen, UnevenGreen, BlueScreen, NoScreen }

/// <summary>One camera frame and the truth behind it: the subject's own colour (without spill) and its matte.</summary>
sealed record SceneFrame(int Width, int Height, byte[] Camera, byte[] Subject, float[] Alpha, byte[] Backdrop);

/// <summary>
/// A subject shot on a backdrop, drawn from its parts so the true matte is known: a head with hair, a torso whose
/// edge is soft (as motion blur leaves it), thin half-transparent strands of hair, a one-pixel solid rod, and green
/// light spilled onto the subject's edges. Sizes are laid out on 1280×720 and scale with the frame. The uneven
/// green has light falling off towards the corners, folds in the cloth, the subject's soft shadow beside it and
/// sensor noise. Everything is seeded, so a frame is the same on every run.
/// </summary>
static class GreenScreenScene
{
    public static readonly (byte R, byte G, byte B) Pure = (0, 255, 0), Studio = (22, 134, 60), Cloth = (44, 172, 76), Blue = (0, 71, 187);
    static readonly float[] Skin = [226, 178, 146], Hair = [58, 40, 32], Shirt = [96, 54, 140], Rod = [210, 210, 214];

    public static SceneFrame Render(SceneBackdrop backdrop, int width, int height, int frame)
    {
        var scale = width / 1280f;
        var shift = 8 * MathF.Sin(frame * 0.45f) * scale;
        var strands = StrandAlpha(width, height, scale, shift);
        var camera = new byte[width * height * 4];
        var subject = new byte[width * height * 3];
        var alpha = new float[width * height];
        var ground = new byte[width * height * 3];
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
                Pixel(backdrop, x, y, scale, shift, frame, strands, camera, subject, alpha, ground, y * width + x);
        });
        return new SceneFrame(width, height, camera, subject, alpha, ground);
    }

    static void Pixel(SceneBackdrop backdrop, int x, int y, float scale, float shift, int frame, float[] strands,
        byte[] camera, byte[] subject, float[] alpha, byte[] ground, int i)
    {
        float px = (x + 0.5f) / scale, py = (y + 0.5f) / scale;
        var body = BodyDistance(px - shift / scale, py);
        // The head's outline is sharp, the torso's is blurred over a few pixels, as a moving subject leaves it.
        var softness = py > 420 ? 4f : 1f;
        var bodyAlpha = Math.Clamp(0.5f - body * scale / softness, 0, 1);
        var rodAlpha = RodAlpha(x, y, scale);
        var strandAlpha = strands[i];

        Span<float> back = stackalloc float[3];
        BackdropColor(backdrop, px, py, shift / scale, back);
        Span<float> bodyColour = stackalloc float[3];
        BodyColour(px - shift / scale, py, bodyColour);

        // Spill: backdrop light bounced onto the subject, strongest at its edge and fading a few pixels in.
        var spill = body < 0 ? 0.4f * MathF.Exp(body * scale / 3f) : 0.4f;
        var noise = backdrop is SceneBackdrop.UnevenGreen ? 4f : backdrop is SceneBackdrop.PureGreen ? 0f : 1.5f;
        float over = 1, premultiplied;
        for (var c = 0; c < 3; c++)
        {
            // Layers from the back: backdrop, body, rod, strands; the truth has the same layers without spill.
            var lit = bodyColour[c] + spill * 0.35f * back[c];
            var seen = Layer(Layer(Layer(back[c], lit, bodyAlpha), Rod[c], rodAlpha), Hair[c], strandAlpha);
            premultiplied = Layer(Layer(Layer(0, bodyColour[c], bodyAlpha), Rod[c], rodAlpha), Hair[c], strandAlpha);
            over = 1 - (1 - bodyAlpha) * (1 - rodAlpha) * (1 - strandAlpha);
            camera[i * 4 + c] = ToByte(seen + noise * Noise(x, y, frame * 3 + c));
            subject[i * 3 + c] = ToByte(over > 0 ? premultiplied / over : 0);
            ground[i * 3 + c] = ToByte(back[c]);
        }
        camera[i * 4 + 3] = 255;
        alpha[i] = over;
    }

    static float Layer(float below, float colour, float alpha) => colour * alpha + below * (1 - alpha);

    /// <summary>Signed distance in layout pixels to the body's outline (head, neck, torso), negative inside.</summary>
    static float BodyDistance(float x, float y) =>
        MathF.Min(Ellipse(x - 600, y - 285, 118, 148), MathF.Min(Box(x - 600, y - 440, 44, 50), Ellipse(x - 600, y - 790, 300, 350)));

    /// <summary>Distance to an ellipse's outline, to first order (the implicit function over its gradient).</summary>
    static float Ellipse(float x, float y, float rx, float ry)
    {
        float u = x / rx, v = y / ry;
        var f = u * u + v * v - 1;
        var gradient = 2 * MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry));
        return f / MathF.Max(gradient, 1e-4f);
    }

    static float Box(float x, float y, float halfWidth, float halfHeight) => MathF.Max(MathF.Abs(x) - halfWidth, MathF.Abs(y) - halfHeight);

    static void BodyColour(float x, float y, Span<float> colour)
    {
        var hair = y < 232 + 26 * MathF.Cos((x - 600) / 70) && Ellipse(x - 600, y - 285, 118, 148) < 2;
        var part = hair ? Hair : y > 470 ? Shirt : Skin;
        // Light from the upper left: a gentle shading across the subject.
        var shade = 0.86f + 0.14f * Math.Clamp(1 - ((x - 500) + (y - 200)) / 700, 0, 1);
        for (var c = 0; c < 3; c++) colour[c] = part[c] * shade;
    }

    /// <summary>A one-pixel solid rod (a microphone stand, say) held beside the subject.</summary>
    static float RodAlpha(int x, int y, float scale)
    {
        var column = (int)(930 * scale);
        return x >= column && x < column + Math.Max(1, (int)MathF.Round(scale)) && y >= (int)(110 * scale) && y < (int)(620 * scale) ? 1 : 0;
    }

    /// <summary>Strands of hair curling out of the head's top and right side, about 1.3 pixels wide and half transparent.</summary>
    static float[] StrandAlpha(int width, int height, float scale, float shift)
    {
        var alpha = new float[width * height];
        for (var s = 0; s < 26; s++)
        {
            var angle = -2.6f + s * 0.12f;
            float startX = 600 + 116 * MathF.Cos(angle), startY = 285 + 146 * MathF.Sin(angle);
            float length = 70 + 37 * (s % 4), curl = 14 + 5 * (s % 3), opacity = 0.5f + 0.08f * (s % 2);
            for (var t = 0f; t <= 1; t += 0.25f / (length * scale))
            {
                var bend = curl * MathF.Sin(t * 3.1f + s);
                var x = (startX + MathF.Cos(angle) * length * t - MathF.Sin(angle) * bend) * scale + shift;
                var y = (startY + MathF.Sin(angle) * length * t + MathF.Cos(angle) * bend) * scale;
                Stamp(alpha, width, height, x, y, 0.65f * scale, opacity * (1 - 0.4f * t));
            }
        }
        return alpha;
    }

    static void Stamp(float[] alpha, int width, int height, float cx, float cy, float radius, float opacity)
    {
        for (var y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        for (var x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
        {
            if (x < 0 || y < 0 || x >= width || y >= height) continue;
            var distance = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            var coverage = Math.Clamp(radius + 0.5f - distance, 0, 1) * opacity;
            ref var a = ref alpha[y * width + x];
            a = MathF.Max(a, coverage);
        }
    }

    static void BackdropColor(SceneBackdrop backdrop, float x, float y, float shift, Span<float> colour)
    {
        switch (backdrop)
        {
            case SceneBackdrop.PureGreen: Set(colour, Pure, 1); break;
            case SceneBackdrop.StudioGreen: Set(colour, Studio, 1); break;
            case SceneBackdrop.BlueScreen: Set(colour, Blue, 1); break;
            case SceneBackdrop.UnevenGreen: Set(colour, Cloth, UnevenLight(x, y, shift)); break;
            default: Room(x, y, colour); break;
        }
    }

    static void Set(Span<float> colour, (byte R, byte G, byte B) c, float light) =>
        (colour[0], colour[1], colour[2]) = (c.R * light, c.G * light, c.B * light);

    /// <summary>A lamp high on the right, falling off towards the far corners; folds in the cloth; the subject's soft shadow.</summary>
    static float UnevenLight(float x, float y, float shift)
    {
        var falloff = 1.08f - 0.5f * MathF.Min(1, MathF.Sqrt((x - 980) * (x - 980) + (y - 180) * (y - 180)) / 1150);
        var folds = 1 + 0.06f * MathF.Sin(x / 41 + 2 * MathF.Sin(y / 97)) + 0.03f * MathF.Sin(y / 23 + x / 180);
        var shadow = Math.Clamp(0.5f - BodyDistance(x - shift - 120, y - 24) / 60, 0, 1);
        return falloff * folds * (1 - 0.45f * shadow);
    }

    /// <summary>A room with no screen: a warm wall with a gradient, a wooden floor, a red poster, a plant, a blue box.</summary>
    static void Room(float x, float y, Span<float> colour)
    {
        float[] c = y > 560 ? [120, 84, 58] : [200 - x / 40, 184 - x / 50, 160 - y / 30];
        if (x > 80 && x < 300 && y > 90 && y < 380) c = [176, 44, 48];
        if ((x - 1100) * (x - 1100) + (y - 420) * (y - 420) < 90 * 90) c = [64, 118, 54];
        if (x > 860 && x < 1010 && y > 500 && y < 640) c = [52, 84, 156];
        c.CopyTo(colour);
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);

    /// <summary>Roughly normal noise of unit spread from a hash of the pixel and the frame (a sum of three uniforms).</summary>
    internal static float Noise(int x, int y, int seed)
    {
        var sum = 0f;
        for (var k = 0; k < 3; k++)
        {
            var h = (uint)(x * 73856093 ^ y * 19349663 ^ (seed * 3 + k) * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            sum += (h & 0xFFFF) / 65535f - 0.5f;
        }
        return sum * 2;
    }
}
