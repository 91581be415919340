namespace Backdrop.Platform.Audio;

/// <summary>Where an audio source's sound comes from. Read on the mixer's thread, in the mixer's format.</summary>
public interface IAudioFeed
{
    /// <summary>Fills the start of <paramref name="destination"/> with interleaved samples; returns how many. Fewer means silence for the rest.</summary>
    int Read(Span<float> destination);
}
