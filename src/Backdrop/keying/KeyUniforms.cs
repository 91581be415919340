namespace Backdrop.Keying;

/// <summary>
/// The key's constants as the maths uses them, made from the controls in one place, so the shader and the CPU
/// keyer key alike. Strength sets where the alpha ramp starts over the distance from the screen's colour, measured
/// as a share of the screen's own saturation: up to the middle of its range it only raises the floor kept above the
/// camera's noise, beyond that it keys colours further and further from the screen's. Softness is the ramp's width.
/// The veil is the share of the screen's light over the whole subject, read off the frame (<see cref="SubjectVeil"/>).
/// </summary>
public readonly record struct KeyUniforms(float KeyR, float KeyG, float KeyB, float NoiseFloor, float Threshold, float Ramp,
    float Spill, float Veil, float Shrink, bool ShowMatte)
{
    public static KeyUniforms From(KeyParameters parameters, float veil = 0)
    {
        var p = parameters.Clamped();
        return new KeyUniforms(p.KeyColor.R, p.KeyColor.G, p.KeyColor.B, 0.03f * p.Strength, Math.Max(0, p.Strength - 0.5f) * 0.8f,
            0.1f + p.Softness, p.Spill, veil, p.Shrink, p.ShowMatte);
    }
}
