using System.Globalization;

namespace Backdrop.Timeline;

/// <summary>Times as the timeline shows them: minutes, seconds and tenths, such as "1:05.3".</summary>
public static class TimeText
{
    public static string Of(double seconds)
    {
        var tenths = (long)Math.Floor(Math.Max(0, seconds) * 10 + 1e-6);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
