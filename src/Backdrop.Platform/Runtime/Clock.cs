namespace Backdrop.Platform.Runtime;

/// <summary>Frame time as the engine was told it, never read from the wall clock.</summary>
public sealed class Clock
{
    double? _fixedStep;

    public float DeltaTime { get; private set; }

    /// <summary>
    /// This frame's step at full precision. Whatever adds steps up over thousands of frames reads this one: 1/30 s
    /// in single precision is 1.3 ns long, which at 59.94 fps puts a source frame on the wrong side of an output
    /// frame within minutes.
    /// </summary>
    public double DeltaSeconds { get; private set; }
    public double TimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; a hint, the host does the pacing.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// A request for frames of exactly this many seconds whatever the wall clock does, or null to follow it. The
    /// host passes this step to every frame while it is set and runs frames back to back instead of pacing them;
    /// players wait for each due frame rather than skip, since nothing here has to keep up with real time.
    /// </summary>
    public double? FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value is not { } step || (step > 0 && double.IsFinite(step))
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A fixed step must be a positive number of seconds.");
    }

    /// <summary>True while frames run on <see cref="FixedStep"/>.</summary>
    public bool IsStepped => _fixedStep is not null;

    internal void Advance(double deltaSeconds)
    {
        DeltaSeconds = deltaSeconds;
        DeltaTime = (float)deltaSeconds;
        TimeSinceStart += deltaSeconds;
        FrameCount++;
    }
}
