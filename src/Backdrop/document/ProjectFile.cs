using System.Text.Json;

namespace Backdrop.Document;

/// <summary>
/// A `.backdrop` project: the composition as JSON with a format version. Media paths are stored relative to the
/// project's folder and absolute, and read relative first, so a folder moved with its media still opens. A file
/// is checked whole before anything is taken from it: a newer version, a file that is not one, a hostile one
/// (huge, deeply nested, wrong types) is refused with its reason.
/// </summary>
public static class ProjectFile
{
    public const string Extension = ".backdrop";
    public const string Format = "backdrop-project";

    /// <summary>The version this build writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>A project of a few hundred layers is well under a megabyte; anything far larger is not one of ours.</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>Our own files nest five deep; the margin is for nothing but a hostile file, which stops here.</summary>
    public const int MaxDepth = 16;

    /// <summary>Reads the project at <paramref name="path"/>; either its composition (with the media it could not find) or the reason it is refused.</summary>
    public static ProjectRead Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return ProjectRead.Refused($"\"{path}\" is a folder, not a project file");
            if (!info.Exists) return ProjectRead.Refused($"the project \"{path}\" does not exist");
            if (info.Length > MaxBytes) return ProjectRead.Refused($"\"{info.Name}\" is {info.Length / (1 << 20)} MB; a project file is never larger than {MaxBytes >> 20} MB");
            var bytes = File.ReadAllBytes(path);
            if (TooDeep(bytes)) return ProjectRead.Refused($"\"{info.Name}\" is not a Backdrop project: it nests deeper than {MaxDepth} levels");
            using var json = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
            return new ProjectReader(Path.GetDirectoryName(Path.GetFullPath(path))!).Read(json.RootElement);
        }
        catch (JsonException fault)
        {
            return ProjectRead.Refused($"\"{Path.GetFileName(path)}\" is not a Backdrop project (it is not JSON: {fault.Message})");
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            return ProjectRead.Refused($"\"{path}\" could not be read: {fault.Message}");
        }
    }

    /// <summary>
    /// Writes the project atomically: into a temporary file beside it, flushed to the disk, then renamed over the
    /// old one, so a crash or a full disk never leaves half a project; null when saved, else the reason, with any
    /// old file left whole.
    /// </summary>
    /// <param name="origin">The project file an autosave is a copy of, kept in it so a recovery belongs to that project again.</param>
    public static string? Save(Composition composition, string path, string? origin = null)
    {
        var full = Path.GetFullPath(path);
        var temporary = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.saving");
        try
        {
            var bytes = ProjectWriter.Write(composition, Path.GetDirectoryName(full)!, origin);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            return $"the project could not be saved to \"{full}\": {fault.Message}";
        }
    }

    /// <summary>Looks for nesting past the limit first, so a deep file is refused for its depth rather than as malformed JSON.</summary>
    static bool TooDeep(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth) return true;
        }
        catch (JsonException) { }
        return false;
    }

    /// <summary>A path as stored: relative to the project's folder where it can be, and absolute.</summary>
    internal static (string Relative, string Absolute) Stored(string path, string folder) =>
        (Path.GetRelativePath(folder, path).Replace('\\', '/'), path);
}
