namespace Backdrop.Platform.Ffmpeg;

/// <summary>How a <see cref="VideoDecoder"/> delivers frames: their size, how many it may queue, and whether it starts over at the end.</summary>
public sealed record VideoDecoderOptions
{
    /// <summary>Output width in pixels; the video's own when not set. ffmpeg scales when it differs.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Decoded frames waiting for the consumer; small, since a 1080p frame is 8 MB.</summary>
    public int QueueCapacity { get; init; } = 3;

    public bool Loop { get; init; }
}
