using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Audio;

/// <summary>
/// A sound in the scene, fed by a video player or by samples in memory. While enabled it plays into its mixer;
/// <see cref="SamplesRead"/> lets a recorder take its samples before volume and mute apply, and a capture hands
/// them to a recorder that runs on its own time instead of the mixer's.
/// </summary>
public sealed class AudioSource : Component
{
    AudioMixer? _mixer;
    AudioMixer? _registeredWith;
    volatile IAudioFeed? _feed;
    volatile float _volume = 1;
    volatile bool _mute;
    bool _captured;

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
    public AudioMixer OutputMixer => _mixer ?? Engine.Audio;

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

    /// <summary>True between <see cref="BeginCapture"/> and <see cref="EndCapture"/>.</summary>
    public bool IsCaptured => _captured;

    /// <summary>
    /// Takes the sound away from the mixer for a reader on its own time line, such as a frame-exact recording:
    /// until <see cref="EndCapture"/> nothing of it is heard or tapped, and <see cref="ReadCaptured"/> hands
    /// over the feed's samples in order, none lost to the mixer. Main thread only.
    /// </summary>
    public void BeginCapture()
    {
        if (_captured) throw new InvalidOperationException($"{this} is captured already.");
        _captured = true;
        // Removing waits for a block being mixed, so once this returns the mixer no longer reads the feed.
        Unregister();
    }

    public void EndCapture()
    {
        if (!_captured) return;
        _captured = false;
        if (IsActiveAndEnabled) Register();
    }

    /// <summary>
    /// The next samples of the feed, waiting up to <paramref name="limit"/> for sound still being decoded; the rest
    /// of <paramref name="destination"/> is silence. Only while captured; from the capturing thread.
    /// </summary>
    public void ReadCaptured(Span<float> destination, TimeSpan limit)
    {
        if (!_captured) throw new InvalidOperationException($"{this} is not captured.");
        var read = _feed?.ReadWaiting(destination, limit) ?? 0;
        destination[Math.Max(read, 0)..].Clear();
    }

    protected internal override void OnEnable()
    {
        if (!_captured) Register();
    }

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
        if (_registeredWith is not null) return;
        _registeredWith = OutputMixer;
        _registeredWith.Add(this);
    }

    void Unregister()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
    }
}
