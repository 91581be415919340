namespace Backdrop.Platform.Audio;

/// <summary>The audio output's settings: every source, tap and recording works at this sample rate and channel count.</summary>
public sealed record AudioSettings
{
    public AudioSettings(int sampleRate = 48000, SpeakerMode speakerMode = SpeakerMode.Stereo)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        if (!Enum.IsDefined(speakerMode)) throw new ArgumentOutOfRangeException(nameof(speakerMode), speakerMode, "Only mono and stereo output is supported.");
        SampleRate = sampleRate;
        SpeakerMode = speakerMode;
    }

    /// <summary>Samples per second, per channel.</summary>
    public int SampleRate { get; }

    public SpeakerMode SpeakerMode { get; }

    public int Channels => (int)SpeakerMode;
}
