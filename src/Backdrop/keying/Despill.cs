using System.Numerics;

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
/// spill comes back white rather than grey. The shader does the same in GLSL.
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
        var share = Math.Clamp(MathF.Max(Share(colour, screen), veil), 0, MaxShare) * Math.Clamp(amount, 0, 1);
        return Vector3.Clamp((colour - share * screen) / (1 - share), Vector3.Zero, Vector3.One);
    }

    /// <summary>The share of the screen's colour a colour holds, 0 to <see cref="MaxShare"/>.</summary>
    public static float Share(Vector3 colour, Vector3 screen)
    {
        var saturation = MathF.Max(Chroma.Of(screen).Length(), 0.02f);
        var missing = 1 - Vector2.Distance(Chroma.Of(colour), Chroma.Of(screen)) / saturation;
        // A blue screen is read as a green one with the green and blue channels swapped.
        if (screen.Z > screen.Y) (colour, screen) = (new Vector3(colour.X, colour.Z, colour.Y), new Vector3(screen.X, screen.Z, screen.Y));
        float reachRed = screen.Y - screen.X, reachBlue = screen.Y - screen.Z;
        if (MathF.Min(reachRed, reachBlue) < LeastReach) return 0;
        var dominance = MathF.Min((colour.Y - colour.X) / reachRed, (colour.Y - colour.Z) / reachBlue);
        return Math.Clamp(MathF.Min(dominance, missing), 0, MaxShare);
    }
}
