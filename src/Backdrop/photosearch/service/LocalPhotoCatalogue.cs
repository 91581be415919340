using System.Text.Json.Nodes;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Service;

/// <summary>
/// The photos of the local photo service: every picture file appears as several photos by made-up photographers,
/// tagged by what it shows. Full sizes are the files themselves (JPEG), the two small sizes PNG copies made on demand.
/// </summary>
public sealed class LocalPhotoCatalogue
{
    public const int CopiesPerPicture = 24;

    static readonly (string Username, string Name)[] Photographers =
    [
        ("mira_lens", "Mira Lens"), ("otto_grain", "Otto Grain"), ("juno_frame", "Juno Frame"),
        ("pia_aperture", "Pia Aperture"), ("theo_shutter", "Theo Shutter"), ("lena_focus", "Lena Focus"),
    ];

    /// <summary>
    /// What the built-in backgrounds show, by file name; other files are tagged by their name. The warm bokeh also
    /// answers "watermelon", the simple search's fixed query, so that screen shows something on the stand-in.
    /// </summary>
    static readonly Dictionary<string, (string Description, string Color, string[] Tags)> Known = new()
    {
        ["picture0.jpg"] = ("Sunset over rolling purple hills", "#d9738c", ["sunset", "hills", "sky", "nature", "evening"]),
        ["picture1.jpg"] = ("Ribbons of violet light over navy", "#3a2a6e", ["abstract", "ribbons", "light", "violet", "wallpaper"]),
        ["picture2.jpg"] = ("Warm bokeh lights", "#a0522d", ["bokeh", "lights", "warm", "blur", "night", "watermelon"]),
        ["picture3.jpg"] = ("Golden spiral of a fractal", "#4b1f5e", ["fractal", "spiral", "mandelbrot", "abstract", "gold"]),
    };

    readonly Dictionary<string, (int, int)> _sizes = new();
    readonly List<Entry> _entries = new();
    readonly Dictionary<(string Path, int Size), byte[]> _pngs = new();

    /// <summary>Reads and scales the pictures: a headless decoder of the catalogue's own, shared with no engine.</summary>
    readonly EngineServices _pictures = WindowHost.HeadlessServices();

    public LocalPhotoCatalogue(IReadOnlyList<string> pictureFiles, string apiHost, string imagesHost)
    {
        for (var copy = 0; copy < CopiesPerPicture; copy++)
            for (var picture = 0; picture < pictureFiles.Count; picture++)
                _entries.Add(MakeEntry(pictureFiles[picture], _entries.Count, apiHost, imagesHost));
    }

    public IReadOnlyList<UnsplashPhoto> Photos => _entries.Select(entry => entry.Photo).ToArray();

    /// <summary>Photos with a tag or description word among the query's words, in catalogue order.</summary>
    public List<UnsplashPhoto> Search(string query, string? orientation, string? user = null)
    {
        var words = Words(query);
        return _entries
            .Where(entry => words.Count == 0 || words.Overlaps(entry.Words))
            .Where(entry => orientation is null || OrientationOf(entry.Photo) == orientation)
            .Where(entry => user is null || entry.Photo.user.username == user)
            .Select(entry => entry.Photo).ToList();
    }

    /// <summary>A photo as the service writes it, with some of the many keys no record of the client carries.</summary>
    public static JsonNode ToJson(UnsplashPhoto photo)
    {
        var node = JsonNode.Parse(UnsplashJson.Write(photo))!;
        node["alt_description"] = photo.description?.ToLowerInvariant();
        node["blur_hash"] = "LKO2?U%2Tw=w]~RBVZRi};RPxuwH";
        node["sponsorship"] = null;
        node["topic_submissions"] = new JsonObject();
        node["asset_type"] = "photo";
        return node;
    }

    /// <summary>The file bytes and type of a photo's picture in one size; null for an unknown photo or size.</summary>
    public (byte[] Bytes, string Type)? Picture(string id, string size)
    {
        var entry = _entries.FirstOrDefault(candidate => candidate.Photo.id == id);
        if (entry is null) return null;
        return size switch
        {
            "raw" or "full" or "regular" => (File.ReadAllBytes(entry.Path), TypeOf(entry.Path)),
            "small" => (Png(entry.Path, 400), "image/png"),
            "thumb" => (Png(entry.Path, 200), "image/png"),
            _ => null,
        };
    }

    byte[] Png(string path, int longestSide)
    {
        lock (_pngs)
        {
            if (_pngs.TryGetValue((path, longestSide), out var made)) return made;
            var copy = Path.Combine(Path.GetTempPath(), $"backdrop-photo-{Guid.NewGuid():N}.png");
            try
            {
                var scaled = _pictures.LoadPicture(path, longestSide);
                made = scaled is not null && _pictures.SavePng(scaled, copy) ? File.ReadAllBytes(copy) : File.ReadAllBytes(path);
            }
            finally { File.Delete(copy); }
            return _pngs[(path, longestSide)] = made;
        }
    }

    Entry MakeEntry(string path, int index, string apiHost, string imagesHost)
    {
        var name = Path.GetFileName(path);
        var (description, color, tags) = Known.TryGetValue(name, out var known)
            ? known
            : (Path.GetFileNameWithoutExtension(path).Replace('_', ' '), "#808080", [Path.GetFileNameWithoutExtension(path).ToLowerInvariant()]);
        var (width, height) = SizeOf(path);
        var (username, fullName) = Photographers[index % Photographers.Length];
        var id = $"local-{index:D3}";
        var photo = new UnsplashPhoto
        {
            id = id, created_at = $"2024-{1 + index % 12:D2}-{1 + index % 28:D2}T10:00:00Z", width = width, height = height, color = color,
            likes = index == 0 ? 3_000_000_000L : 40L * index, description = description,
            user = new UnsplashUser
            {
                id = "user-" + username, username = username, name = fullName, first_name = fullName.Split(' ')[0], last_name = fullName.Split(' ')[1],
                links = new UnsplashUserLinks { self = $"{apiHost}/users/{username}", html = $"{imagesHost}/pages/@{username}" },
            },
            urls = new UnsplashPhotoUrls
            {
                raw = $"{imagesHost}/{id}/raw", full = $"{imagesHost}/{id}/full", regular = $"{imagesHost}/{id}/regular",
                small = $"{imagesHost}/{id}/small", thumb = $"{imagesHost}/{id}/thumb",
            },
            links = new UnsplashPhotoLinks
            {
                self = $"{apiHost}/photos/{id}", html = $"{imagesHost}/pages/photos/{id}", download = $"{imagesHost}/{id}/full",
                download_location = $"{apiHost}/photos/{id}/download",
            },
        };
        return new Entry(photo, path, Words(description + " " + string.Join(' ', tags) + " backdrop"));
    }

    /// <summary>The picture's size in pixels, decoded once per file; files that do not decode count as 1 × 1.</summary>
    (int Width, int Height) SizeOf(string path)
    {
        lock (_sizes)
        {
            if (_sizes.TryGetValue(path, out var size)) return size;
            var picture = _pictures.LoadPicture(path);
            size = picture is null ? (1, 1) : (picture.Width, picture.Height);
            return _sizes[path] = size;
        }
    }

    static string OrientationOf(UnsplashPhoto photo) =>
        photo.width > photo.height * 1.1 ? "landscape" : photo.height > photo.width * 1.1 ? "portrait" : "squarish";

    static HashSet<string> Words(string text) =>
        text.ToLowerInvariant().Split([' ', ',', '+', '-'], StringSplitOptions.RemoveEmptyEntries).ToHashSet();

    static string TypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() == ".png" ? "image/png" : "image/jpeg";

    sealed record Entry(UnsplashPhoto Photo, string Path, HashSet<string> Words);
}
