using System.Globalization;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Runtime;

namespace Backdrop.Editor;

/// <summary>
/// What "Identify a file…" found, in words for the editor: the file's kind by its content, its size on disk, and
/// for a picture its size in pixels, for a video its length, size, rate and codecs. A video is probed off the main
/// thread; the words come back in the frame loop.
/// </summary>
public static class FileFinding
{
    public static void Describe(Engine engine, MediaGallery gallery, string path, Action<string> show)
    {
        var name = Path.GetFileName(path);
        var bytes = SizeOf(path);
        switch (gallery.GetMediaTypeOfFile(path))
        {
            case MediaKind.Image:
                var picture = gallery.LoadImageAtPath(path, -1, markNonReadable: true, generateMipmaps: false);
                show(picture is null
                    ? $"{name}: a picture file · {bytes}, but it could not be decoded."
                    : $"{name}: a picture · {bytes} · {picture.Width}×{picture.Height}");
                picture?.Destroy();
                break;
            case MediaKind.Video:
                show($"{name}: a video · {bytes} · reading it…");
                MediaProbe.ProbeAsync(path, gallery.Tools).ContinueWith(probed => show(probed.IsCompletedSuccessfully
                    ? $"{name}: a video · {bytes} · {Video(probed.Result)}"
                    : $"{name}: looks like a video · {bytes}, but {probed.Exception?.InnerException?.Message}"), engine.MainThreadScheduler);
                break;
            default:
                show($"{name}: neither a picture nor a video · {bytes}");
                break;
        }
    }

    static string Video(MediaInfo info)
    {
        var sound = info.HasAudio ? $"{info.AudioCodec} {Channels(info.AudioChannels)} {info.AudioSampleRate / 1000.0:0.#} kHz" : "no sound";
        return string.Create(CultureInfo.InvariantCulture,
            $"{info.Duration:0.0} s · {info.Width}×{info.Height} · {info.FrameRate:0.##} fps · {info.VideoCodec}, {sound}");
    }

    static string Channels(int count) => count switch { 1 => "mono", 2 => "stereo", _ => $"{count} channels" };

    static string SizeOf(string path)
    {
        try { return Size(new FileInfo(path).Length); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { return "size unknown"; }
    }

    /// <summary>Sizes as the media browser shows them: 1024 bytes to a kilobyte.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => FormattableString.Invariant($"{bytes} B"),
        < 1024 * 1024 => FormattableString.Invariant($"{bytes / 1024.0:0} KB"),
        < 1024L * 1024 * 1024 => FormattableString.Invariant($"{bytes / (1024.0 * 1024):0.0} MB"),
        _ => FormattableString.Invariant($"{bytes / (1024.0 * 1024 * 1024):0.0} GB"),
    };
}
