using Backdrop.Platform.Audio;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Recording;

/// <summary>
/// Feeds a recorder with an audio source's sound, stamped on the recording clock, until disposed. On a clock that
/// runs by itself it takes each block as the mixer takes it; with mute, each block is silenced after it is
/// committed: the recording keeps the sound, the device does not play it. On a stepped clock it captures the
/// source instead and, after each drawn frame, takes exactly that step's samples from it, stamped with the step's
/// time, so the sound is sample-exact and in step with the picture however fast or slowly the frames run; the
/// device plays none of it then, since the frames do not run in real time.
/// </summary>
public sealed class AudioInput : IDisposable
{
    /// <summary>
    /// A disagreement between the block count and the clock beyond this is a real gap (the source was disabled, the
    /// mixer stalled), so stamping starts again from the clock.
    /// </summary>
    const long ResyncNs = 100_000_000;

    /// <summary>Longest a step waits for its sound to be decoded: only a decoder that has hung takes this long.</summary>
    static readonly TimeSpan SteppedReadLimit = TimeSpan.FromSeconds(10);

    readonly Mp4Recorder _recorder;
    readonly IRecorderClock _clock;
    readonly AudioSource _source;
    readonly bool _mute;
    readonly Engine? _engine;
    long _anchorNs = -1;
    long _framesSinceAnchor;
    long _taken;
    float[] _step = [];
    volatile bool _disposed;

    /// <summary>Starts with the mixer's next block, or the next drawn frame on a stepped clock; the source's output must have the recorder's rate and channels.</summary>
    public AudioInput(Mp4Recorder recorder, IRecorderClock clock, AudioSource source, bool mute)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(source);
        var settings = source.OutputMixer.Settings;
        if (settings.SampleRate != recorder.SampleRate || settings.Channels != recorder.ChannelCount)
            throw new ArgumentException($"The source plays {settings.Channels} channels at {settings.SampleRate} Hz; the recorder takes {recorder.ChannelCount} at {recorder.SampleRate} Hz.", nameof(source));
        (_recorder, _clock, _source, _mute) = (recorder, clock, source, mute);
        if (clock.StepRate is null)
        {
            source.SamplesRead += OnSamplesRead;
            return;
        }
        _engine = source.Engine;
        source.BeginCapture();
        _engine.FrameDrawn += OnFrameDrawn;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _source.SamplesRead -= OnSamplesRead;
        if (_engine is null) return;
        _engine.FrameDrawn -= OnFrameDrawn;
        _source.EndCapture();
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

    /// <summary>
    /// Takes the sound up to the end of the step just drawn. Counting the end from the step number rather than
    /// adding a rounded step length each time keeps rates that do not divide evenly (44.1 kHz at 29.97 steps a
    /// second) from drifting; the samples follow on from the last ones without a gap or an overlap.
    /// </summary>
    void OnFrameDrawn()
    {
        if (_disposed) return;
        var (rate, sampleRate, channels) = (_clock.StepRate!.Value, _recorder.SampleRate, _recorder.ChannelCount);
        var step = (long)Math.Round(_clock.TimestampNs * rate / 1e9);
        var end = (long)Math.Round((step + 1) * sampleRate / rate);
        var frames = (int)Math.Min(end - _taken, sampleRate);
        if (frames <= 0) return;
        if (_step.Length < frames * channels) _step = new float[frames * channels];
        var samples = _step.AsSpan(0, frames * channels);
        _source.ReadCaptured(samples, SteppedReadLimit);
        _recorder.CommitSamples(samples, (long)((Int128)_taken * 1_000_000_000 / sampleRate));
        _taken += frames;
    }
}
