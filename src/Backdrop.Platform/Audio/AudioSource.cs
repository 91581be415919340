using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Audio;

/// <summary>
/// A sound in the scene, fed by a video player or by samples in memory. While enabled it plays into its mixer;
/// <see cref="SamplesRead"/> lets a recorder take its samples before volume and mute apply.
/// </summary>
public sealed class AudioSource : Component
{
    AudioMixer? _mixer;
    AudioMixer? _registeredWith;
    volatile IAudioFeed? _feed;
    volatile float _volume = 1;
    volatile bool _mute;

    /// <summary>The mixer to play into; the engine's when not set.</summary>
    public AudioMixer? Mixer
    {
        get => _mixer;
        set
        {
            _mixer = value;
            if (_registeredWith is null) return;
            Unregister();
            Register();
        }
    }

    /// <summary>The mixer this source plays into, whose settings its feed must deliver.</summary>
    public AudioMixer OutputMixer => _mixer ?? Engine.Services.Audio;

    public IAudioFeed? Feed
    {
        get => _feed;
        set => _feed = value;
    }

    /// <summary>Loudness from 0 to 1; values outside are clamped and NaN is ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0, 1);
        }
    }

    /// <summary>Silences the output; <see cref="SamplesRead"/> still receives the sound.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>
    /// The source's samples each time the mixer takes a block (silence while nothing feeds it), on the mixer's
    /// thread, before volume and mute. Changes a handler makes are what is heard.
    /// </summary>
    public event AudioSamplesHandler? SamplesRead;

    /// <summary>Plays interleaved samples in the output's format from memory.</summary>
    public void PlayPcm(float[] samples, bool loop = false) => Feed = new PcmFeed(samples, loop);

    public void Stop() => Feed = null;

    protected internal override void OnEnable() => Register();

    protected internal override void OnDisable() => Unregister();

    /// <summary>Called by the mixer for each block: reads the feed into <paramref name="scratch"/> and adds it to <paramref name="mix"/>.</summary>
    internal void MixInto(Span<float> mix, Span<float> scratch, AudioSettings settings)
    {
        var read = _feed?.Read(scratch) ?? 0;
        read -= read % settings.Channels;
        scratch[Math.Max(read, 0)..].Clear();
        SamplesRead?.Invoke(scratch, settings.Channels, settings.SampleRate);
        var volume = _volume;
        if (_mute || volume <= 0) return;
        for (var i = 0; i < mix.Length; i++) mix[i] += scratch[i] * volume;
    }

    void Register()
    {
        _registeredWith = OutputMixer;
        _registeredWith.Add(this);
    }

    void Unregister()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
    }
}
