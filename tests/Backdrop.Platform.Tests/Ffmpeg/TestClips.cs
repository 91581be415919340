using System.Diagnostics;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

/// <summary>
/// Tiny clips made with ffmpeg's own sources once per test run. The "indexed" clip paints frame n in a flat
/// colour with red = 8n, so a test can tell from one pixel which frame it is looking at.
/// </summary>
static class TestClips
{
    public const int Rate = 30;
    public const int SineHertz = 440;
    static readonly Lazy<string> FolderOnce = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>File names a user may well have, and ones that would mean something else to a shell or to ffmpeg.</summary>
    public static readonly string[] AwkwardNames =
        ["with space.mp4", "quote\"d.mp4", "it's.mp4", "-y.mp4", "grün über.mp4", "http:colon.mp4", "semi;colon $(ls).mp4"];

    public static string Folder => FolderOnce.Value;

    /// <summary>1 s, 64×48, 30 fps, frame n has red = 8n; a 440 Hz tone, 48 kHz mono.</summary>
    public static string Indexed => Path.Combine(Folder, "indexed.mp4");

    /// <summary>1 s, 160×90, no sound.</summary>
    public static string Silent => Path.Combine(Folder, "silent.mp4");

    /// <summary>The first half of <see cref="Indexed"/>: its index (at the end of the file) is missing.</summary>
    public static string Truncated => Path.Combine(Folder, "truncated.mp4");

    /// <summary>A 2 s clip with its index at the front, cut to 60%: it probes fine and then runs out of data.</summary>
    public static string TruncatedAfterIndex => Path.Combine(Folder, "truncated-faststart.mp4");

    public static string TextFile => Path.Combine(Folder, "notes.mp4");
    public static string Picture => Path.Combine(Folder, "picture.png");
    public static string PictureNamedMp4 => Path.Combine(Folder, "picture.mp4");

    /// <summary><see cref="Indexed"/> flagged to be shown turned by 90°, as phones store portrait video.</summary>
    public static string Rotated => Path.Combine(Folder, "rotated.mp4");

    public static string Named(string name) => Path.Combine(Folder, name);

    /// <summary>The frame number painted into an indexed clip's frame, read from its centre pixel.</summary>
    public static int IndexOf(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var centre = ((height / 2) * width + width / 2) * 4;
        return (int)Math.Round(rgba[centre] / 8.0);
    }

    /// <summary>
    /// A one-second clip at <paramref name="rate"/> whose every frame is one flat colour telling its number (up to
    /// 255): red (n mod 16) × 16 + 8, green (n div 16) × 16 + 8; made once per rate.
    /// </summary>
    public static string Counting(string rate)
    {
        var path = Path.Combine(Folder, $"counting-{rate.Replace('/', '-')}.mp4");
        lock (FolderOnce)
            if (!File.Exists(path))
                RunFfmpeg("-f", "lavfi", "-i", $"color=c=black:s=64x48:r={rate}:d=1,format=rgb24,geq=r='mod(N,16)*16+8':g='floor(N/16)*16+8':b=128",
                    "-c:v", "libx264", "-crf", "8", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>The number a frame of <see cref="Counting"/> carries, read from its centre pixel.</summary>
    public static int CountOf(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var centre = ((height / 2) * width + width / 2) * 4;
        return (int)Math.Round((rgba[centre + 1] - 8) / 16.0) * 16 + (int)Math.Round((rgba[centre] - 8) / 16.0);
    }

    public static void RunFfmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo(FfmpegTools.FromEnvironment().Ffmpeg) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(arguments)) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed making a test clip: " + errors.Result);
    }

    static string Create()
    {
        var folder = Path.Combine(Path.GetTempPath(), "backdrop-media-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        string In(string name) => Path.Combine(folder, name);
        RunFfmpeg("-f", "lavfi", "-i", $"color=c=black:s=64x48:r={Rate}:d=1,geq=r='N*8':g='255-N*8':b=128",
            "-f", "lavfi", "-i", $"sine=f={SineHertz}:d=1:r=48000", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-shortest", In("indexed.mp4"));
        RunFfmpeg("-f", "lavfi", "-i", $"testsrc2=s=160x90:r={Rate}:d=1", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", In("silent.mp4"));
        RunFfmpeg("-f", "lavfi", "-i", $"testsrc2=s=160x90:r={Rate}:d=2", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            "-movflags", "+faststart", In("faststart.mp4"));
        Cut(In("indexed.mp4"), In("truncated.mp4"), 0.45);
        Cut(In("faststart.mp4"), In("truncated-faststart.mp4"), 0.6);
        File.WriteAllText(In("notes.mp4"), "These are notes, not a video.\n");
        RunFfmpeg("-f", "lavfi", "-i", "testsrc2=s=64x48", "-frames:v", "1", In("picture.png"));
        File.Copy(In("picture.png"), In("picture.mp4"));
        RunFfmpeg("-i", In("indexed.mp4"), "-c", "copy", "-metadata:s:v:0", "rotate=90", In("rotated.mp4"));
        foreach (var name in AwkwardNames) File.Copy(In("indexed.mp4"), In(name));
        return folder;
    }

    static void Cut(string from, string to, double fraction)
    {
        var bytes = File.ReadAllBytes(from);
        File.WriteAllBytes(to, bytes[..(int)(bytes.Length * fraction)]);
    }
}
