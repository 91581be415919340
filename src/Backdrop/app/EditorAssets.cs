using Backdrop.Platform.Media;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.App;

/// <summary>The built-in backgrounds: pictures and clips in assets/backgrounds, in name order.</summary>
public static class EditorAssets
{
    public static (List<Texture> Pictures, List<BuiltInClip> Clips) LoadBackgrounds(string assetsFolder, Log log)
    {
        var folder = Path.Combine(assetsFolder, "backgrounds");
        var pictures = new List<Texture>();
        var clips = new List<BuiltInClip>();
        if (!Directory.Exists(folder))
        {
            log.Error($"No built-in backgrounds: {folder} is missing.");
            return (pictures, clips);
        }
        foreach (var path in Directory.GetFiles(folder, "picture*").Order(StringComparer.Ordinal))
        {
            if (TextureFiles.Load(path, mipmaps: true) is { } picture) pictures.Add(picture);
            else log.Error($"Built-in background {path} could not be loaded.");
        }
        foreach (var path in Directory.GetFiles(folder, "clip*.mp4").Order(StringComparer.Ordinal))
        {
            try { clips.Add(BuiltInClip.Load(path)); }
            catch (MediaException fault) { log.Error($"Built-in clip {path} could not be read: {fault.Message}"); }
        }
        return (pictures, clips);
    }
}
