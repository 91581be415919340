namespace Backdrop.Platform.Recording;

/// <summary>The time line the recorder's inputs stamp frames and samples on, in nanoseconds.</summary>
public interface IRecorderClock
{
    /// <summary>Nanoseconds on this clock's time line now; safe from any thread.</summary>
    long TimestampNs { get; }
}
