using System.Text.Json;

namespace Backdrop.Document;

/// <summary>The last <see cref="Kept"/> projects opened or saved, newest first, kept in the state folder; a list that will not read is an empty one.</summary>
public sealed class RecentProjects(string stateFolder)
{
    public const int Kept = 8;

    string FilePath => Path.Combine(stateFolder, "recent.json");

    public IReadOnlyList<string> Paths
    {
        get
        {
            try
            {
                if (!File.Exists(FilePath) || new FileInfo(FilePath).Length > 64 * 1024) return [];
                var paths = JsonSerializer.Deserialize<string[]>(File.ReadAllText(FilePath)) ?? [];
                return paths.Where(path => path is not null && Path.IsPathRooted(path)).Take(Kept).ToArray();
            }
            catch (Exception fault) when (fault is JsonException or IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }
    }

    /// <summary>Puts <paramref name="path"/> first; a list that cannot be written stays as it was, since it only saves a few clicks.</summary>
    public void Add(string path)
    {
        var paths = Paths.Where(known => known != path).Prepend(path).Take(Kept).ToArray();
        try
        {
            Directory.CreateDirectory(stateFolder);
            File.WriteAllText(FilePath, JsonSerializer.Serialize(paths));
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { }
    }
}
