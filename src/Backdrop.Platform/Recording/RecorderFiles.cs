using Backdrop.Platform.Desktop;
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Recording;

/// <summary>
/// The files of one recording: the MP4 it ends in and its hidden working files beside it. Working files share the
/// output's folder so that a folder that cannot be written fails before recording starts, and so that the final
/// move is a rename on one file system: the output name never holds a half-written file. Their names are short
/// whatever the output's name (any name the folder takes as an output works), and carry a tag of the output's
/// name, the recording process's id and a token of their own: two recordings to one output never write into, or
/// delete, each other's, and a later recording removes those whose process is gone (killed before it could).
/// </summary>
internal sealed class RecorderFiles
{
    const string Prefix = ".backdrop-";

    public RecorderFiles(string outputPath)
    {
        Output = Path.GetFullPath(outputPath);
        Folder = Path.GetDirectoryName(Output) ?? throw new ArgumentException("The output path names no file.", nameof(outputPath));
        var stem = Path.Combine(Folder, $"{Prefix}{NameTag(Output)}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}");
        Video = stem + ".video.tmp";
        Audio = stem + ".audio.tmp";
        EncodedAudio = stem + ".aac.tmp";
        Muxed = stem + ".mux.tmp";
    }

    public string Output { get; }
    public string Folder { get; }
    public string Video { get; }
    public string Audio { get; }

    /// <summary>The sound as AAC, encoded while recording.</summary>
    public string EncodedAudio { get; }
    public string Muxed { get; }

    /// <summary>
    /// A fresh name in <paramref name="folder"/>, or when none is given in the default one (<see cref="DefaultFolder"/>);
    /// <paramref name="name"/> is the file's name without its ending (by default the time), numbered when taken.
    /// </summary>
    public static string NextDefaultPath(string? folder = null, string? name = null)
    {
        folder = string.IsNullOrWhiteSpace(folder) ? DefaultFolder() : Path.GetFullPath(folder);
        var stem = string.IsNullOrWhiteSpace(name) ? $"Backdrop {DateTime.Now:yyyy-MM-dd HH-mm-ss}" : string.Join("_", name.Split(Path.GetInvalidFileNameChars()));
        var path = Path.Combine(folder, stem + ".mp4");
        for (var n = 2; new RecorderFiles(path).IsTaken; n++) path = Path.Combine(folder, $"{stem} ({n}).mp4");
        return path;
    }

    /// <summary>
    /// The user's videos folder (as the desktop names it, else ~/Videos), with a Backdrop folder made in it; the
    /// temp folder's only when neither can be written, which the caller tells the user.
    /// </summary>
    public static string DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = [Environment.GetFolderPath(Environment.SpecialFolder.MyVideos), home.Length > 0 ? Path.Combine(home, "Videos") : ""];
        foreach (var root in roots.Where(root => root.Length > 0))
        {
            var folder = Path.Combine(root, "Backdrop");
            try
            {
                Directory.CreateDirectory(folder);
                using (new FileStream(Path.Combine(folder, $".backdrop-write-check-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                return folder;
            }
            catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { }
        }
        return Path.Combine(Path.GetTempPath(), "Backdrop");
    }

    /// <summary>Written already, or being recorded by another recorder, whose working file is there from its start.</summary>
    bool IsTaken => File.Exists(Output)
        || (Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, $"{Prefix}{NameTag(Output)}-*.video.tmp").Any(IsLive));

    /// <summary>Eight hex digits of the output's name: enough to tell outputs in one folder apart, short at any name's length.</summary>
    static string NameTag(string output) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(output))))[..8].ToLowerInvariant();

    /// <summary>Whether the recording that made a working file still runs: its process id is the name's third part.</summary>
    static bool IsLive(string workingFile)
    {
        var parts = Path.GetFileName(workingFile)[Prefix.Length..].Split('-', '.');
        if (parts.Length < 3 || !int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var id)) return true;
        if (id == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{id}");
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Working files of recordings whose process died (a kill -9, a power cut) are removed, whichever output they were for.</summary>
    void RemoveLeftovers()
    {
        foreach (var file in Directory.EnumerateFiles(Folder, Prefix + "*.tmp").Where(file => !IsLive(file)))
        {
            try { File.Delete(file); }
            catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { /* another run removed it first, or it is not ours to remove */ }
        }
    }

    /// <summary>Creates the folder and proves it writable; throws <see cref="MediaException"/> saying which folder is not.</summary>
    public void PrepareFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            RemoveLeftovers();
            using (new FileStream(Video, FileMode.Create, FileAccess.Write)) { }
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            var reason = FileInTheWay() is { } file ? $"\"{file}\" is a file, not a folder" : fault.Message;
            throw new MediaException($"The folder \"{Folder}\" cannot be written: {reason}", fault);
        }
    }

    /// <summary>The file that stands where the output folder or one of its parents should be, if any.</summary>
    string? FileInTheWay()
    {
        for (var folder = Folder; folder is not null; folder = Path.GetDirectoryName(folder))
            if (File.Exists(folder)) return folder;
        return null;
    }

    /// <summary>
    /// Renames the finished file onto the output in one step, replacing what was there, and checks that the output
    /// then holds it: a success is claimed only for a file that is really there with the recording's length.
    /// </summary>
    public void Publish()
    {
        var length = new FileInfo(Muxed).Length;
        // The rename would put a file where a pipe or a device node was (as root, /dev/null itself).
        if (FileIdentity.Of(Output) is { Kind: not FileKind.Regular } existing)
            throw new IOException($"\"{Output}\" is not a regular file ({existing.Kind}); the recording is not put in its place.");
        File.Move(Muxed, Output, overwrite: true);
        var published = new FileInfo(Output);
        if (!published.Exists || published.Length != length)
            throw new IOException($"\"{Output}\" does not hold the recording after it was moved there; another program changed it at the same moment.");
    }

    public void DeleteWorkingFiles()
    {
        foreach (var path in new[] { Video, Audio, EncodedAudio, Muxed })
        {
            try { File.Delete(path); }
            catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { /* a leftover hidden file is harmless */ }
        }
    }
}
