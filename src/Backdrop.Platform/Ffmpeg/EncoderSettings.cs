namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// What the encoder is asked to make: the size of the YUV 4:2:0 frames it is fed (both sides even), their rate and
/// bit rate, the frames between key frames, and the sound's layout and bit rate (no sound at 0 channels).
/// </summary>
internal sealed record EncoderSettings(
    int Width, int Height, float FrameRate, int VideoBitRate, int KeyFrameDistance, int SampleRate, int ChannelCount, int AudioBitRate);
