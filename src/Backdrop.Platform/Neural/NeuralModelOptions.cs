namespace Backdrop.Platform.Neural;

/// <summary>How a model runs: how many threads one run may use.</summary>
public sealed record NeuralModelOptions
{
    /// <summary>
    /// Half the machine's cores, at most eight: a network run every frame must leave cores for drawing and for the
    /// ffmpeg decoders, and networks of this size gain little from more threads.
    /// </summary>
    public int IntraOpThreads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
}
