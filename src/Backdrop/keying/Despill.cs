using System.Numerics;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Backdrop.Keying;

/// <summary>
/// Takes the screen's light back off a subject's colour, on 0–1 RGB. A lit screen lays a veil of its own colour
/// over the subject, a few percent everywhere and more near the edges: the camera sees (1 − s)·subject + s·screen.
/// The share s is the least of two readings of how much screen the colour holds: its distance from the local screen
/// colour against the screen's own saturation (the measure the matte is made of: a grey lies at the full distance,
/// so whatever is missing is screen), and how much of the screen colour can be taken off before the screen's own
/// channel stops standing above both others. A yellow, a cyan or a skin tone already stands that far away or has
/// another channel on top, so it holds no share and keeps its hue; a veiled white holds its veil's share on both
/// readings. That share of the screen is taken off and the brightness it replaced is given back, so a white under
/// spill comes back white rather than grey. The shader does the same in GLSL; the CPU keyer uses the scalar and the
/// vector forms here, which give the same values to the bit.
/// </summary>
public static class Despill
{
    /// <summary>Beyond this share the colour is more screen than subject; it is left to the matte rather than amplified.</summary>
    public const float MaxShare = 0.5f;

    /// <summary>A screen whose own channel stands less than this above the others has no colour to take off.</summary>
    const float LeastReach = 0.05f;

    /// <summary>
    /// The colour with <paramref name="amount"/> (0–1) of its screen share taken off and the brightness given back;
    /// at least the <paramref name="veil"/> that lies over the whole subject (<see cref="SubjectVeil"/>) comes off.
    /// </summary>
    public static Vector3 Apply(Vector3 colour, Vector3 screen, float amount, float veil = 0)
    {
        var taken = Taken(Share(colour, screen), veil, Math.Clamp(amount, 0, 1));
        return new(Off(colour.X, screen.X, taken), Off(colour.Y, screen.Y, taken), Off(colour.Z, screen.Z, taken));
    }

    /// <summary>The share of the screen's colour a colour holds, 0 to <see cref="MaxShare"/>.</summary>
    public static float Share(Vector3 colour, Vector3 screen) => Share(colour.X, colour.Y, colour.Z, screen.X, screen.Y, screen.Z);

    /// <summary>The share of the screen (<paramref name="sr"/>, <paramref name="sg"/>, <paramref name="sb"/>) the colour holds.</summary>
    public static float Share(float r, float g, float b, float sr, float sg, float sb)
    {
        float screenBlue = Chroma.Blue(sr, sg, sb), screenRed = Chroma.Red(sr, sg, sb);
        var saturation = MathF.Max(MathF.Sqrt(screenBlue * screenBlue + screenRed * screenRed), 0.02f);
        float blue = Chroma.Blue(r, g, b) - screenBlue, red = Chroma.Red(r, g, b) - screenRed;
        var missing = 1 - MathF.Sqrt(blue * blue + red * red) / saturation;
        // A blue screen is read as a green one with the green and blue channels swapped.
        if (sb > sg) (g, b, sg, sb) = (b, g, sb, sg);
        float reachRed = sg - sr, reachBlue = sg - sb;
        if (MathF.Min(reachRed, reachBlue) < LeastReach) return 0;
        var dominance = MathF.Min((g - r) / reachRed, (g - b) / reachBlue);
        return MathF.Min(MathF.Max(MathF.Min(dominance, missing), 0), MaxShare);
    }

    /// <summary>What comes off: the share held or the veil, whichever is more, times the amount.</summary>
    public static float Taken(float share, float veil, float amount) => MathF.Min(MathF.Max(MathF.Max(share, veil), 0), MaxShare) * amount;

    /// <summary>One channel with <paramref name="taken"/> of the screen's off and the brightness it replaced given back.</summary>
    public static float Off(float channel, float screen, float taken) => MathF.Min(MathF.Max((channel - taken * screen) / (1 - taken), 0), 1);

    /// <summary><see cref="Share(float, float, float, float, float, float)"/> eight colours at a time.</summary>
    public static V Share(V r, V g, V b, V sr, V sg, V sb)
    {
        V screenBlue = KeyKernelVector.ChromaBlue(sr, sg, sb), screenRed = KeyKernelVector.ChromaRed(sr, sg, sb);
        var saturation = Vector256.Max(Vector256.Sqrt(screenBlue * screenBlue + screenRed * screenRed), Vector256.Create(0.02f));
        V blue = KeyKernelVector.ChromaBlue(r, g, b) - screenBlue, red = KeyKernelVector.ChromaRed(r, g, b) - screenRed;
        var missing = V.One - Vector256.Sqrt(blue * blue + red * red) / saturation;
        var blueScreen = Vector256.GreaterThan(sb, sg);
        (g, b) = (Vector256.ConditionalSelect(blueScreen, b, g), Vector256.ConditionalSelect(blueScreen, g, b));
        (sg, sb) = (Vector256.ConditionalSelect(blueScreen, sb, sg), Vector256.ConditionalSelect(blueScreen, sg, sb));
        V reachRed = sg - sr, reachBlue = sg - sb;
        var dominance = Vector256.Min((g - r) / reachRed, (g - b) / reachBlue);
        var share = Vector256.Min(Vector256.Max(Vector256.Min(dominance, missing), V.Zero), Vector256.Create(MaxShare));
        return Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Min(reachRed, reachBlue), Vector256.Create(LeastReach)), V.Zero, share);
    }

    public static V Taken(V share, V veil, V amount) =>
        Vector256.Min(Vector256.Max(Vector256.Max(share, veil), V.Zero), Vector256.Create(MaxShare)) * amount;

    public static V Off(V channel, V screen, V taken) =>
        Vector256.Min(Vector256.Max((channel - taken * screen) / (V.One - taken), V.Zero), V.One);
}
