namespace Backdrop.Platform.Audio;

/// <summary>A sound device the mixer hands its mix to, on the mixer's thread. Machines without sound have none.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Queues interleaved samples for playing; must not block, dropping what does not fit.</summary>
    void Write(ReadOnlySpan<float> samples);
}
