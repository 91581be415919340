using System.Globalization;

/// <summary>
/// The CPU time this process and its reaped children (the ffmpeg runs) have used, from /proc/self/stat: what a run
/// costs the machine whatever else runs beside it, which the wall time under load does not tell. Zero off Linux.
/// </summary>
static class CpuClock
{
    /// <summary>The kernel's clock ticks a second for these counters (USER_HZ), 100 on every Linux build.</summary>
    const double TicksPerSecond = 100;

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var stat = File.ReadAllText("/proc/self/stat");
        // Fields after the command's closing bracket: utime, stime, cutime and cstime are the 14th to 17th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Skip(11).Take(4).Sum(field => long.Parse(field, CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}
