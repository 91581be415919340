using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Playback;

/// <summary>A video player's sound as an audio source's feed: the decoded samples while the player plays, silence otherwise.</summary>
sealed class PlayerAudioFeed : IAudioFeed
{
    volatile AudioDecoder? _decoder;
    volatile bool _playing;

    public AudioDecoder? Decoder
    {
        get => _decoder;
        set => _decoder = value;
    }

    public bool Playing
    {
        get => _playing;
        set => _playing = value;
    }

    public int Read(Span<float> destination) => _playing && _decoder is { } decoder ? decoder.Read(destination) : 0;

    public int ReadWaiting(Span<float> destination, TimeSpan limit) =>
        _playing && _decoder is { } decoder ? decoder.ReadWaiting(destination, limit) : 0;
}
