using Backdrop.Platform.Audio;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Feeds a recorder with an audio source's sound as the mixer takes it, stamped on the recording clock, until
/// disposed. With mute, each block is silenced after it is committed: the recording keeps the sound, the device
/// does not play it.
/// </summary>
public sealed class AudioInput : IDisposable
{
    /// <summary>
    /// A disagreement between the block count and the clock beyond this is a real gap (the source was disabled, the
    /// mixer stalled), so stamping starts again from the clock.
    /// </summary>
    const long ResyncNs = 100_000_000;

    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly AudioSource _source;
    readonly bool _mute;
    long _anchorNs = -1;
    long _framesSinceAnchor;
    volatile bool _disposed;

    /// <summary>Starts with the mixer's next block; the source's output must have the recorder's rate and channels.</summary>
    public AudioInput(Mp4Recorder recorder, IRecorderClock clock, AudioSource source, bool mute)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(source);
        var settings = source.OutputMixer.Settings;
        if (settings.SampleRate != recorder.SampleRate || settings.Channels != recorder.ChannelCount)
            throw new ArgumentException($"The source plays {settings.Channels} channels at {settings.SampleRate} Hz; the recorder takes {recorder.ChannelCount} at {recorder.SampleRate} Hz.", nameof(source));
        (_recorder, _clock, _source, _mute) = (recorder, clock, source, mute);
        source.SamplesRead += OnSamplesRead;
    }

    public void Dispose()
    {
        _disposed = true;
        _source.SamplesRead -= OnSamplesRead;
    }

    /// <summary>On the mixer's thread, which is the only one that touches the stamping state.</summary>
    void OnSamplesRead(Span<float> samples, int channels, int sampleRate)
    {
        if (_disposed) return;
        _recorder.CommitSamples(samples, Stamp(samples.Length / channels, sampleRate));
        if (_mute) samples.Clear();
    }

    /// <summary>
    /// The mixer mixes the blocks that have fallen due, so a block ends about now and began its own length ago. It
    /// catches up in bursts, though, several blocks to one clock reading: stamping each block at the end of the
    /// previous one keeps the sound seamless, and the clock only anchors the start and real gaps.
    /// </summary>
    long Stamp(int frames, int sampleRate)
    {
        var began = _clock.TimestampNs - (long)((Int128)frames * 1_000_000_000 / sampleRate);
        var expected = _anchorNs + (long)((Int128)_framesSinceAnchor * 1_000_000_000 / sampleRate);
        if (_anchorNs < 0 || Math.Abs(began - expected) > ResyncNs)
        {
            (_anchorNs, _framesSinceAnchor, expected) = (Math.Max(0, began), 0, Math.Max(0, began));
        }
        _framesSinceAnchor += frames;
        return expected;
    }
}
