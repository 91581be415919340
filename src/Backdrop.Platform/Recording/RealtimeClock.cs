using System.Diagnostics;

namespace Backdrop.Platform.Recording;

/// <summary>Stamps recordings with real time: the first stamp is 0, each later one the nanoseconds elapsed since it.</summary>
public sealed class RealtimeClock : IRecorderClock
{
    const long NotStarted = long.MinValue;

    long _origin = NotStarted;

    public long TimestampNs
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            // The first reader on any thread fixes the origin; a racing reader whose 'now' came just before it
            // would see a tiny negative time, which is held at 0 so stamps never run backwards past the start.
            var origin = Interlocked.CompareExchange(ref _origin, now, NotStarted);
            if (origin == NotStarted) return 0;
            return Math.Max(0, (long)((Int128)(now - origin) * 1_000_000_000 / Stopwatch.Frequency));
        }
    }

    /// <summary>The next reading is 0 again, so one clock serves recording after recording.</summary>
    public void Start() => Interlocked.Exchange(ref _origin, NotStarted);

    public void Stop() { }
}
