using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Playback;

/// <summary>A probed video with its running decoders, opened off the main thread: what a player holds once prepared.</summary>
sealed class PreparedVideo : IDisposable
{
    static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(10);

    readonly FfmpegTools _tools;

    PreparedVideo(FfmpegTools tools, string path, MediaInfo info, VideoDecoder video)
    {
        _tools = tools;
        Path = path;
        Info = info;
        Video = video;
    }

    public string Path { get; }
    public MediaInfo Info { get; }
    public VideoDecoder Video { get; }
    public AudioDecoder? Audio { get; private set; }

    /// <summary>
    /// Probes, starts decoding at <paramref name="start"/> and waits for the first frame, holding no thread while ffprobe
    /// and ffmpeg work; faults with <see cref="MediaException"/> on failure.
    /// </summary>
    public static async Task<PreparedVideo> OpenAsync(FfmpegTools tools, string path, (int Width, int Height)? size, double start, bool loop, AudioSettings? audio)
    {
        var info = await MediaProbe.ProbeAsync(path, tools).ConfigureAwait(false);
        var options = new VideoDecoderOptions { Width = size?.Width, Height = size?.Height, Loop = loop };
        var prepared = new PreparedVideo(tools, path, info, new VideoDecoder(path, info, options, tools));
        try
        {
            prepared.Video.Start(start);
            if (audio is not null) prepared.OpenAudio(audio, start);
            if (!await prepared.Video.Frames.WaitForFrameAsync(FirstFrameTimeout).ConfigureAwait(false))
                throw new MediaException($"\"{System.IO.Path.GetFileName(path)}\" gave no picture within {FirstFrameTimeout.TotalSeconds:0} seconds.");
            if (prepared.Video.Frames.Count == 0)
                throw new MediaException(prepared.Video.Error ?? $"\"{System.IO.Path.GetFileName(path)}\" has no picture that can be decoded.");
            return prepared;
        }
        catch
        {
            prepared.Dispose();
            throw;
        }
    }

    /// <summary>Starts decoding the sound for an audio source attached after preparing; none when the file has no sound.</summary>
    public AudioDecoder? OpenAudio(AudioSettings settings, double start)
    {
        if (Audio is not null || !Info.HasAudio) return Audio;
        Audio = new AudioDecoder(Path, Info, settings.SampleRate, settings.Channels, tools: _tools) { IsLooping = Video.IsLooping };
        Audio.Start(start);
        return Audio;
    }

    public void Restart(double time)
    {
        Video.Start(time);
        Audio?.Start(time);
    }

    public void SetLooping(bool loop)
    {
        Video.IsLooping = loop;
        if (Audio is not null) Audio.IsLooping = loop;
    }

    public void Dispose()
    {
        Video.Dispose();
        Audio?.Dispose();
    }
}
