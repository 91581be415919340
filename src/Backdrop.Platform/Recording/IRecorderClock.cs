namespace Backdrop.Platform.Recording;

/// <summary>The time line the recorder's inputs stamp frames and samples on, in nanoseconds.</summary>
public interface IRecorderClock
{
    /// <summary>Nanoseconds on this clock's time line now; safe from any thread.</summary>
    long TimestampNs { get; }

    /// <summary>
    /// Steps a second when time moves only as the frame loop steps, or null for a clock that runs by itself. On a
    /// stepped clock the inputs record every step: the camera waits for the encoder instead of dropping a frame,
    /// and the sound is taken from its source one step's worth at a time.
    /// </summary>
    double? StepRate => null;

    /// <summary>Begins a recording's time line: the next stamp is 0.</summary>
    void Start();

    /// <summary>Ends the time line; a stepped clock lets the frame loop follow the wall clock again.</summary>
    void Stop();
}
