using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.App;

/// <summary>The built-in media: background pictures and clips in assets/backgrounds and stickers in assets/stickers, in name order.</summary>
public static class EditorAssets
{
    public static (List<Texture> Pictures, List<BuiltInClip> Clips) LoadBackgrounds(string assetsFolder, Engine engine, FfmpegTools tools)
    {
        var (folder, log) = (Path.Combine(assetsFolder, "backgrounds"), engine.Log);
        var pictures = new List<Texture>();
        var clips = new List<BuiltInClip>();
        if (!Directory.Exists(folder))
        {
            log.Error($"No built-in backgrounds: {folder} is missing.");
            return (pictures, clips);
        }
        foreach (var path in Directory.GetFiles(folder, "picture*").Order(StringComparer.Ordinal))
        {
            if (engine.Services.LoadPicture(path, mipmaps: true) is { } picture) pictures.Add(picture);
            else log.Error($"Built-in background {path} could not be loaded.");
        }
        // Each clip is probed by its own ffprobe; side by side they cost the start-up one probe instead of four, and
        // waiting for them holds only this thread, not one of the pool's per clip.
        var paths = Directory.GetFiles(folder, "clip*.mp4").Order(StringComparer.Ordinal);
        var probed = Task.WhenAll(paths.Select(path => TryLoadAsync(path, tools))).GetAwaiter().GetResult();
        foreach (var (path, clip, fault) in probed)
        {
            if (clip is not null) clips.Add(clip);
            else log.Error($"Built-in clip {path} could not be read: {fault}");
        }
        return (pictures, clips);
    }

    /// <summary>The built-in stickers: the pictures in assets/stickers, in name order.</summary>
    public static List<Texture> LoadStickers(string assetsFolder, Engine engine)
    {
        var folder = Path.Combine(assetsFolder, "stickers");
        var stickers = new List<Texture>();
        if (!Directory.Exists(folder)) return stickers;
        foreach (var path in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            if (engine.Services.LoadPicture(path, mipmaps: true) is { } sticker) stickers.Add(sticker);
            else engine.Log.Error($"Built-in sticker {path} could not be loaded.");
        }
        return stickers;
    }

    static async Task<(string Path, BuiltInClip? Clip, string? Fault)> TryLoadAsync(string path, FfmpegTools tools)
    {
        try { return (path, await BuiltInClip.LoadAsync(path, tools: tools).ConfigureAwait(false), null); }
        catch (MediaException fault) { return (path, null, fault.Message); }
    }
}
