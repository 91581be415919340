namespace Backdrop.Platform.Tests.Playback;

/// <summary>A wall clock that moves only when told, so mixer tests count exact sample frames.</summary>
sealed class ManualTime : TimeProvider
{
    long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public void Advance(TimeSpan step) => Interlocked.Add(ref _ticks, step.Ticks);
}
