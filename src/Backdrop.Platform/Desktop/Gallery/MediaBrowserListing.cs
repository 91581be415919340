namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The contents of one folder as the media browser shows them: visible subfolders first, then the files the
/// filter lets through, each group in natural name order. A folder that cannot be read yields an error
/// message instead of entries, so the browser can say why it is empty.
/// </summary>
static class MediaBrowserListing
{
    static readonly EnumerationOptions Options = new()
    {
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        RecurseSubdirectories = false,
    };

    public static (IReadOnlyList<MediaBrowserEntry> Entries, string? Error) Read(string folder, MediaBrowserFilter filter)
    {
        try
        {
            var directory = new DirectoryInfo(folder);
            if (!directory.Exists) return ([], $"\"{folder}\" is not a folder.");
            var folders = directory.EnumerateDirectories("*", Options).Where(Visible)
                .Select(d => new MediaBrowserEntry(d.FullName, d.Name, true, MediaKind.Other, 0));
            var files = directory.EnumerateFiles("*", Options).Where(f => Visible(f) && filter.Matches(f.Name))
                .Select(f => new MediaBrowserEntry(f.FullName, f.Name, false, MediaBrowserFilter.KindOf(f.Name), f.Length));
            return ([.. Sorted(folders), .. Sorted(files)], null);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return ([], $"\"{folder}\" cannot be read: {fault.Message}");
        }
    }

    /// <summary>Dot files are hidden on Unix by name, not by attribute.</summary>
    static bool Visible(FileSystemInfo item) => !item.Name.StartsWith('.');

    static IEnumerable<MediaBrowserEntry> Sorted(IEnumerable<MediaBrowserEntry> entries) => entries.Order(NaturalOrder.Instance);

    /// <summary>"Clip 2" before "Clip 10", case ignored, as file managers sort.</summary>
    sealed class NaturalOrder : IComparer<MediaBrowserEntry>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(MediaBrowserEntry? a, MediaBrowserEntry? b) =>
            string.Compare(a!.Name, b!.Name, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.CompareOptions.NumericOrdering | System.Globalization.CompareOptions.IgnoreCase);
    }
}
