using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

/// <summary>
/// Tiny pictures and clips in every format the gallery tells apart, made once per test run with ffmpeg's own
/// sources, each also copied under a neutral name so tests can show that the content, not the name, decides.
/// </summary>
static class GalleryMedia
{
    static readonly Lazy<string> FolderOnce = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>File name → ffmpeg output arguments, for every format with a signature of its own.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Formats = new Dictionary<string, string[]>
    {
        ["picture.png"] = ["-frames:v", "1"],
        ["photo.jpg"] = ["-frames:v", "1"],
        ["picture.bmp"] = ["-frames:v", "1"],
        ["animation.gif"] = ["-frames:v", "3"],
        ["picture.webp"] = ["-frames:v", "1", "-c:v", "libwebp"],
        ["clip.mp4"] = ["-frames:v", "3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"],
        ["clip.mov"] = ["-frames:v", "3", "-c:v", "mpeg4"],
        ["clip.mkv"] = ["-frames:v", "3", "-c:v", "mpeg4"],
        ["clip.webm"] = ["-frames:v", "3", "-c:v", "libvpx", "-deadline", "realtime"],
        ["clip.avi"] = ["-frames:v", "3", "-c:v", "mpeg4"],
        ["clip.ts"] = ["-frames:v", "3", "-c:v", "mpeg2video"],
        ["clip.mpg"] = ["-frames:v", "3", "-c:v", "mpeg2video", "-f", "mpeg"],
    };

    public static string Folder => FolderOnce.Value;

    public static string Path(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>The same bytes as <paramref name="name"/> under a name that says nothing about them.</summary>
    public static string Unnamed(string name) => Path(name + ".bin");

    public static string Text => Path("notes.txt");

    static string Create()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "backdrop-gallery-media-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        foreach (var (name, arguments) in Formats)
        {
            var output = System.IO.Path.Combine(folder, name);
            TestClips.RunFfmpeg(["-f", "lavfi", "-i", "testsrc2=s=64x48:r=10", .. arguments, output]);
            File.Copy(output, output + ".bin");
        }
        File.WriteAllText(System.IO.Path.Combine(folder, "notes.txt"), "BM these are notes about the shoot, not a bitmap.\n");
        return folder;
    }
}
