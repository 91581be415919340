/*
 * Turns listing data into display strings from the arguments alone, keeping no state. MediaBrowser
 * takes its status, empty-folder and refusal messages here, while MediaBrowserCell uses Size and
 * Duration for its detail line and badge. Wording that depends on the pick switches on the exact
 * flags value, so a combination such as Image and Video gets the general default.
 */
using System.Globalization;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>The words the browser and the share dialog show: counts, sizes, lengths and what is missing, in the kinds a pick offers.</summary>
static class MediaBrowserText
{
    /// <summary>The status line: the selected item, or how many folders and files the folder shows.</summary>
    public static string Status(IReadOnlyList<MediaBrowserEntry> entries, MediaBrowserEntry? selected, GalleryMediaTypes types)
    {
        if (selected is { } entry) return entry.IsFolder ? $"{entry.Name} · folder" : $"{entry.Name} · {Size(entry.Size)}";
        if (entries.Count == 0) return "Empty";
        var folders = entries.Count(item => item.IsFolder);
        var files = entries.Count - folders;
        var folderCount = Counted(folders, ("folder", "folders"));
        // A group with no items is left out: three folders and one file in an image pick give "3
        // folders · 1 image", the file alone "1 image".
        if (folders == 0) return Counted(files, FileWords(types));
        return files == 0 ? folderCount : $"{folderCount} · {Counted(files, FileWords(types))}";
    }

    public static string Empty(GalleryMediaTypes types) => types switch
    {
        GalleryMediaTypes.Image => "No folders or images here",
        GalleryMediaTypes.Video => "No folders or videos here",
        GalleryMediaTypes.Model => "No folders or model files here",
        _ => "No folders, images or videos here",
    };

    public static string NotOffered(string path, GalleryMediaTypes types) => types switch
    {
        GalleryMediaTypes.Image => $"\"{Path.GetFileName(path)}\" is not an image this pick can open.",
        GalleryMediaTypes.Video => $"\"{Path.GetFileName(path)}\" is not a video this pick can open.",
        GalleryMediaTypes.Model => $"\"{Path.GetFileName(path)}\" is not a model file (.onnx).",
        _ => $"\"{Path.GetFileName(path)}\" is not an image or video this pick can open.",
    };

    /// <summary>
    /// Units step by 1024, so 5,500,000 bytes read "5.2 MB"; the invariant culture keeps the
    /// decimal point whatever the user's locale.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / (1024.0 * 1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>"0:12", "12:05" or "1:02:03", rounded to the second as players show lengths.</summary>
    public static string Duration(double seconds)
    {
        // Rounding comes before formatting, which only cuts fractions off: 59.6 seconds become 60
        // and show "1:00", not "0:59". Negative lengths become 0.
        var time = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        // The m specifier prints minutes within the hour, so lengths from 3600 seconds need the
        // hour form: 3723 gives "1:02:03", 725 gives "12:05".
        return time.TotalHours >= 1 ? time.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : time.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A mixed pick says "files", since its count may cover several kinds.
    /// </summary>
    static (string One, string Many) FileWords(GalleryMediaTypes types) => types switch
    {
        GalleryMediaTypes.Image => ("image", "images"),
        GalleryMediaTypes.Video => ("video", "videos"),
        GalleryMediaTypes.Model => ("model file", "model files"),
        _ => ("file", "files"),
    };

    static string Counted(int count, (string One, string Many) words) => count == 1 ? $"1 {words.One}" : $"{count} {words.Many}";
}
