using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.UI;

/// <summary>Float comparisons to a thousandth, which is far below a pixel and far above rounding noise.</summary>
static class Approx
{
    const float Tolerance = 1e-3f;

    public static void Equal(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Rect expected, Rect actual) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < Tolerance && Vector2.Distance(expected.Max, actual.Max) < Tolerance,
            $"expected {expected}, got {actual}");
}
