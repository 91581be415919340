using System.Security.Cryptography;
using System.Text;

namespace Backdrop.ImageSearch;

/// <summary>
/// Answers and pictures of the Pixabay search kept on disk for a day, as the service's terms ask: a repeated search
/// is answered from here, and pictures are shown from our own copy. Files are named by a hash of what they are for,
/// so no keyword or address appears in a file name. A cache that cannot be read or written is simply not used.
/// </summary>
public sealed class PixabayCache(string folder)
{
    public static readonly TimeSpan Life = TimeSpan.FromHours(24);

    /// <summary>$XDG_CACHE_HOME/backdrop/pixabay, or ~/.cache/backdrop/pixabay.</summary>
    public static string DefaultFolder
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(cache, "backdrop", "pixabay");
        }
    }

    public string Folder { get; } = folder;

    /// <summary>The answer to <paramref name="keyword"/> at <paramref name="host"/> if one was kept less than a day ago.</summary>
    public string? Answer(string host, string keyword) => Fresh(AnswerPath(host, keyword)) is { } path ? Read(() => File.ReadAllText(path)) : null;

    public void KeepAnswer(string host, string keyword, string body) => Write(AnswerPath(host, keyword), path => File.WriteAllText(path, body));

    /// <summary>The kept copy of the picture at <paramref name="url"/>, if it is less than a day old.</summary>
    public string? Picture(string url) => Fresh(PicturePath(url));

    public void KeepPicture(string url, byte[] bytes) => Write(PicturePath(url), path => File.WriteAllBytes(path, bytes));

    string AnswerPath(string host, string keyword) => Path.Combine(Folder, "answers", Hash(host + "\n" + keyword) + ".json");

    string PicturePath(string url) => Path.Combine(Folder, "pictures", Hash(url));

    static string? Fresh(string path) =>
        File.Exists(path) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < Life ? path : null;

    static string? Read(Func<string> read)
    {
        try { return read(); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes through a temporary file, so a reader never sees half a file, and drops what has expired beside it.</summary>
    static void Write(string path, Action<string> write)
    {
        try
        {
            var folder = Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            foreach (var old in folder.EnumerateFiles().Where(file => DateTime.UtcNow - file.LastWriteTimeUtc >= Life)) old.Delete();
            var partial = path + ".partial";
            write(partial);
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { }
    }

    static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
