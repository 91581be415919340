using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// Album folders under Pictures and the PNG files written into them. Album and file names come from callers
/// and may hold separators or "..": each is reduced to one plain name, so nothing is written outside its album.
/// </summary>
static class GalleryAlbum
{
    const string FallbackAlbum = "Backdrop";
    const string FallbackName = "Image";
    const int LongestName = 120;

    public static string FolderFor(string pictures, string album) => Path.Combine(Path.GetFullPath(pictures), SafeName(album, FallbackAlbum));

    /// <summary>The PNG name the picture is saved under: the texture is always encoded as PNG, so any other ending is replaced.</summary>
    public static string PngName(string fileName)
    {
        var safe = SafeName(fileName, FallbackName);
        var stem = Path.GetExtension(safe).Length > 0 ? Path.GetFileNameWithoutExtension(safe) : safe;
        return SafeName(stem, FallbackName) + ".png";
    }

    /// <summary>
    /// Writes the picture as <paramref name="fileName"/> in <paramref name="folder"/>, or as "name (1).png", "name (2).png" …
    /// when that is taken, and returns the path written. The PNG is written under a hidden name first and then
    /// linked to the first free name, which fails rather than replaces when another writer took it meanwhile.
    /// </summary>
    public static string Write(IImageCodec? codec, Texture picture, string folder, string fileName)
    {
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".saving-{Guid.NewGuid():N}.png");
        try
        {
            if (codec is null || !codec.SavePng(picture, temporary)) throw new IOException($"The picture could not be encoded as PNG into \"{folder}\".");
            foreach (var candidate in Candidates(folder, fileName))
            {
                if (File.Exists(candidate)) continue;
                try
                {
                    File.Move(temporary, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                    // Taken between the check and the move: try the next number.
                }
            }
            throw new IOException($"Every name like \"{fileName}\" is taken in \"{folder}\".");
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    static IEnumerable<string> Candidates(string folder, string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ending = Path.GetExtension(fileName);
        yield return Path.Combine(folder, fileName);
        for (var number = 1; number < 10_000; number++) yield return Path.Combine(folder, $"{stem} ({number}){ending}");
    }

    /// <summary>
    /// One file or folder name: separators of any platform, control characters and characters the system forbids
    /// become "_"; dots and blanks at either end go (a leading dot hides a file, ".." climbs), and an empty result
    /// becomes <paramref name="fallback"/>.
    /// </summary>
    static string SafeName(string name, string fallback)
    {
        var forbidden = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => c is '/' or '\\' || char.IsControl(c) || forbidden.Contains(c) ? '_' : c).ToArray();
        var safe = new string(chars).Trim('.', ' ');
        if (safe.Length > LongestName) safe = safe[..LongestName].Trim('.', ' ');
        return safe.Length == 0 ? fallback : safe;
    }
}
