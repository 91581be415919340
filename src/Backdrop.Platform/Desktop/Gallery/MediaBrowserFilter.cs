namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// Which files a pick offers: the kinds asked for, narrowed by a MIME filter ("image/*", "video/mp4", several
/// joined by commas or semicolons). Listing a folder must stay quick, so files are judged by their ending here;
/// only endings the app can open are known, so a picture format the loader cannot read is never offered.
/// </summary>
sealed class MediaBrowserFilter
{
    static readonly Dictionary<string, string> MimeByEnding = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".bmp"] = "image/bmp", [".gif"] = "image/gif",
        [".mp4"] = "video/mp4", [".m4v"] = "video/mp4", [".mov"] = "video/quicktime", [".mkv"] = "video/x-matroska",
        [".webm"] = "video/webm", [".avi"] = "video/x-msvideo", [".ts"] = "video/mp2t", [".mts"] = "video/mp2t",
        [".m2ts"] = "video/mp2t", [".mpg"] = "video/mpeg", [".mpeg"] = "video/mpeg", [".3gp"] = "video/3gpp",
        [".onnx"] = ModelMime,
    };

    const string ModelMime = "application/onnx";

    readonly GalleryMediaTypes _types;
    readonly string[] _patterns;

    public MediaBrowserFilter(GalleryMediaTypes types, string? mime)
    {
        _types = types;
        _patterns = (mime ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pattern => pattern.ToLowerInvariant()).ToArray();
    }

    public GalleryMediaTypes Types => _types;

    /// <summary>The MIME type a file's ending stands for, or null for an ending the gallery does not offer.</summary>
    public static string? MimeOf(string path) => MimeByEnding.GetValueOrDefault(Path.GetExtension(path));

    public static MediaKind KindOf(string path) => MimeOf(path) switch
    {
        null or ModelMime => MediaKind.Other,
        var mime when mime.StartsWith("image/", StringComparison.Ordinal) => MediaKind.Image,
        _ => MediaKind.Video,
    };

    public bool Matches(string path)
    {
        if (MimeOf(path) is not { } mime) return false;
        var wanted = mime == ModelMime ? GalleryMediaTypes.Model : KindOf(path) == MediaKind.Image ? GalleryMediaTypes.Image : GalleryMediaTypes.Video;
        return _types.HasFlag(wanted) && (_patterns.Length == 0 || _patterns.Any(pattern => MimeMatches(pattern, mime)));
    }

    static bool MimeMatches(string pattern, string mime) =>
        pattern is "*" or "*/*" || pattern == mime || (pattern.EndsWith("/*", StringComparison.Ordinal) && mime.StartsWith(pattern[..^1], StringComparison.Ordinal));
}
