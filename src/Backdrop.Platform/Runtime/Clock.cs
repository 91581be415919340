namespace Backdrop.Platform.Runtime;

/// <summary>Frame time as the engine was told it, never read from the wall clock.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; a hint, the host does the pacing.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float deltaSeconds)
    {
        DeltaTime = deltaSeconds;
        TimeSinceStart += deltaSeconds;
        FrameCount++;
    }
}
