using System.Globalization;
using System.Numerics;

namespace Backdrop.Platform.Runtime;

/// <summary>How values are written into log lines: vectors as "(x, y, z)" with two decimals, numbers culture-free.</summary>
public static class LogText
{
    public static string Of(Vector2 value) => string.Create(CultureInfo.InvariantCulture, $"({value.X:F2}, {value.Y:F2})");
    public static string Of(Vector3 value) => string.Create(CultureInfo.InvariantCulture, $"({value.X:F2}, {value.Y:F2}, {value.Z:F2})");
    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Of(double value) => value.ToString(CultureInfo.InvariantCulture);
}
