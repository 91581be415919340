using Backdrop.Platform.Compositing;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Recording;

/// <summary>What a recording is asked to be: frame size and rate, sound layout, bit rates.</summary>
internal sealed record RecorderFormat(
    int Width, int Height, float FrameRate, int SampleRate, int ChannelCount,
    int VideoBitRate, float KeyFrameInterval, int AudioBitRate)
{
    /// <summary>Channels beyond this have no default layout in ffmpeg's AAC encoder.</summary>
    const int MaxChannels = 8;

    public int FrameBytes => Width * Height * 4;
    public bool HasAudio => SampleRate > 0 && ChannelCount > 0;

    /// <summary>Frames between key frames; at least 1, so a very short interval still encodes.</summary>
    public int KeyFrameDistance => Math.Max(1, (int)Math.Round(KeyFrameInterval * FrameRate));

    /// <summary>What the encoder is asked for: frames converted to YUV 4:2:0 have even sides.</summary>
    public EncoderSettings Encoding => new(Yuv420Frame.Even(Width), Yuv420Frame.Even(Height), FrameRate, VideoBitRate,
        KeyFrameDistance, SampleRate, ChannelCount, AudioBitRate);

    /// <summary>Why nothing can be recorded in this format, or null when it is usable.</summary>
    public string? Problem()
    {
        if (Width <= 0 || Height <= 0) return $"A {Width}×{Height} frame is empty: width and height must be positive.";
        if ((long)Width * Height * 4 > Array.MaxLength) return $"A {Width}×{Height} frame is too large to record.";
        if (!(FrameRate > 0) || float.IsInfinity(FrameRate)) return $"The frame rate {FrameRate} is not a positive number.";
        if (VideoBitRate <= 0) return $"The video bit rate {VideoBitRate} is not positive.";
        if (!(KeyFrameInterval > 0) || float.IsInfinity(KeyFrameInterval)) return $"The key-frame interval {KeyFrameInterval} s is not positive.";
        if (SampleRate < 0 || ChannelCount < 0 || ChannelCount > MaxChannels)
            return $"Sound of {ChannelCount} channels at {SampleRate} Hz cannot be recorded (1 to {MaxChannels} channels).";
        if (HasAudio && AudioBitRate <= 0) return $"The audio bit rate {AudioBitRate} is not positive.";
        return null;
    }

    /// <summary>The frame-grid slot a time falls on: the nearest one, so a frame is never more than half a slot off.</summary>
    public long SlotAt(long timestampNs) => (long)Math.Round(timestampNs * (double)FrameRate / 1e9);

    public long SampleAt(long timestampNs) => (long)Math.Round(timestampNs * (double)SampleRate / 1e9);

    public long SamplesForSlots(long slots) => (long)Math.Round(slots * (double)SampleRate / FrameRate);

    public long SlotsForSamples(long samples) => SampleRate == 0 ? 0 : (long)Math.Round(samples * (double)FrameRate / SampleRate);
}
