namespace Backdrop.Platform.Audio;

/// <summary>The speaker layout of the audio output; each value is its channel count.</summary>
public enum SpeakerMode
{
    Mono = 1,
    Stereo = 2,
}
