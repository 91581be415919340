using System.Diagnostics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Runtime;

/// <summary>
/// The built-in backgrounds loaded once more on their own, with the calls the editor's asset loader makes
/// (pictures decoded with mipmaps, clips probed with ffprobe), to tell how much of building the editor they are.
/// Warm: the files are in the page cache by now.
/// </summary>
static class BackgroundLoad
{
    static readonly EngineServices Images = RaylibServices.Headless();

    public static void Report()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "backgrounds");
        var pictures = Directory.GetFiles(folder, "picture*");
        var clips = Directory.GetFiles(folder, "clip*.mp4");
        var decoding = Time(pictures, path => Images.LoadPicture(path, mipmaps: true)?.Destroy());
        var probing = Time(clips, path => BuiltInClip.LoadAsync(path).GetAwaiter().GetResult());
        Console.WriteLine($"built-in backgrounds alone: {pictures.Length} pictures decoded in {decoding:0} ms, {clips.Length} clips probed in {probing:0} ms, one after another as the editor does");
    }

    static double Time(string[] paths, Action<string> load)
    {
        var clock = Stopwatch.StartNew();
        foreach (var path in paths) load(path);
        return clock.Elapsed.TotalMilliseconds;
    }
}
