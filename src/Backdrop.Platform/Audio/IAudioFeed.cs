namespace Backdrop.Platform.Audio;

/// <summary>Where an audio source's sound comes from. Read on the mixer's thread, in the mixer's format.</summary>
public interface IAudioFeed
{
    /// <summary>Fills the start of <paramref name="destination"/> with interleaved samples; returns how many. Fewer means silence for the rest.</summary>
    int Read(Span<float> destination);

    /// <summary>
    /// <see cref="Read"/>, but waiting up to <paramref name="limit"/> for sound still being decoded, so a reader
    /// that is not paced by the wall clock gets every sample; fewer only at the end of the sound or after the limit.
    /// </summary>
    int ReadWaiting(Span<float> destination, TimeSpan limit) => Read(destination);
}
