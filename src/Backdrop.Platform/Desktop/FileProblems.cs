namespace Backdrop.Platform.Desktop;

/// <summary>Why a path names no file: a folder on the way that may not be entered is not "does not exist".</summary>
public static class FileProblems
{
    /// <summary>The nearest existing folder above <paramref name="path"/> when it may not be entered; null when none bars the way.</summary>
    public static string? ClosedFolder(string path)
    {
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(path)); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
                entries.MoveNext();
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return folder;
            }
        }
        return null;
    }

    /// <summary>"the video \"…\" does not exist", or what bars the way to it: the words for <paramref name="what"/> named by a path that opens nothing.</summary>
    public static string Absent(string what, string path) => ClosedFolder(path) is null
        ? $"the {what} \"{path}\" does not exist"
        : $"the {what} \"{path}\" cannot be reached: {Missing(path)}";

    /// <summary>Why nothing can be opened at <paramref name="path"/>, in words that end a sentence.</summary>
    public static string Missing(string path) => ClosedFolder(path) is { } folder
        ? $"the folder \"{folder}\" may not be entered (permission denied)"
        : "it does not exist";
}
