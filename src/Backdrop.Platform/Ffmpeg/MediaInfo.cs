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

    /// <summary>The picture's size as stored, before the sample aspect widens or narrows it to <see cref="Width"/>.</summary>
    public int StoredWidth { get; init; }
    public int StoredHeight { get; init; }

    /// <summary>Where the picture's first frame and the sound's first sample sit on the file's own clock, in seconds.</summary>
    public double VideoStart { get; init; }
    public double AudioStart { get; init; }

    /// <summary>The stream's field order as ffprobe names it ("progressive", "tt", "bb", "tb", "bt"); empty when unstated.</summary>
    public string FieldOrder { get; init; } = "";

    public bool IsInterlaced => FieldOrder is "tt" or "bb" or "tb" or "bt";

    /// <summary>A VP8 or VP9 stream whose alpha rides beside it, which only the libvpx decoders read.</summary>
    public bool HasSideAlpha { get; init; }

    /// <summary>The transfer the picture is coded with ("smpte2084" is PQ, "arib-std-b67" HLG); empty when unstated.</summary>
    public string ColorTransfer { get; init; } = "";

    public bool IsHdr => ColorTransfer is "smpte2084" or "arib-std-b67";

    /// <summary>The picture's pixel format, its colour matrix and its range as ffprobe names them ("yuv420p", "bt709", "tv"); empty when unstated.</summary>
    public string PixelFormat { get; init; } = "";
    public string ColorMatrix { get; init; } = "";
    public string ColorRange { get; init; } = "";

    /// <summary>Frames that do not keep one rate (phones): their own timestamps, not a frame count, place them.</summary>
    public bool IsVariableRate { get; init; }

    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;

    /// <summary>The frame rate as ffmpeg's filters read it.</summary>
    public string FrameRateText => $"{FrameRateNumerator}/{FrameRateDenominator}";

    /// <summary>Frames at the declared rate over the declared length; the file may hold a few fewer.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Round(Duration * FrameRate));
}
