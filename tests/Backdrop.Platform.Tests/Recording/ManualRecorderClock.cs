using Backdrop.Platform.Recording;

namespace Backdrop.Platform.Tests.Recording;

/// <summary>A recording clock that moves only when told, so inputs stamp exactly known times.</summary>
sealed class ManualRecorderClock : IRecorderClock
{
    long _now;

    public long TimestampNs => Interlocked.Read(ref _now);

    public void Advance(TimeSpan step) => Interlocked.Add(ref _now, step.Ticks * 100);

    public void Start() => Interlocked.Exchange(ref _now, 0);

    public void Stop() { }
}
