namespace Backdrop.Platform.Ffmpeg;

/// <summary>What ffprobe reports about a video file: the picture as shown (rotation applied), its length and rate, and its sound.</summary>
public sealed record MediaInfo
{
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>Length of the video in seconds.</summary>
    public required double Duration { get; init; }

    /// <summary>Frames per second as the exact fraction the file declares, e.g. 30000/1001.</summary>
    public required int FrameRateNumerator { get; init; }
    public required int FrameRateDenominator { get; init; }

    public required string VideoCodec { get; init; }
    public bool HasAudio { get; init; }

    /// <summary>The sound's codec, such as "aac"; empty without sound.</summary>
    public string AudioCodec { get; init; } = "";
    public int AudioSampleRate { get; init; }
    public int AudioChannels { get; init; }

    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;

    /// <summary>The frame rate as ffmpeg's filters read it.</summary>
    public string FrameRateText => $"{FrameRateNumerator}/{FrameRateDenominator}";

    /// <summary>Frames at the declared rate over the declared length; the file may hold a few fewer.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Round(Duration * FrameRate));
}
