namespace Backdrop.Platform.Audio;

/// <summary>
/// Receives interleaved samples as they pass through the mixer, on the mixer's thread. The span is only valid
/// during the call; a handler may change it (a muted recorder clears it after copying) and what it leaves goes on.
/// </summary>
public delegate void AudioSamplesHandler(Span<float> samples, int channels, int sampleRate);
