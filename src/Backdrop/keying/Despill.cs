using System.Runtime.Intrinsics;

namespace Backdrop.Keying;

/// <summary>
/// Spill: the screen's colour (green, or blue on a blue screen) standing above the mean of the other two channels
/// on a kept pixel, pulled down by the spill control. The one rule the CPU keyer applies, in a scalar and a vector
/// form that give the same values.
/// </summary>
static class Despill
{
    /// <summary>The screen's channel with <paramref name="spill"/> of its excess over the other two taken off.</summary>
    public static float Channel(float screen, float other, float third, float spill) =>
        screen - spill * MathF.Max(screen - 0.5f * (other + third), 0);

    public static Vector256<float> Channel(Vector256<float> screen, Vector256<float> other, Vector256<float> third, Vector256<float> spill) =>
        screen - spill * Vector256.Max(screen - Vector256.Create(0.5f) * (other + third), Vector256<float>.Zero);
}
