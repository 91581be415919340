/*
 * Runs two loopback servers over one list of picture files: one answers searches with JSON, the
 * other hands out the pictures that JSON points to. A search request is first counted against a
 * sliding one-minute window, then checked for path, key, keyword length and page size, and only
 * then matched against the pictures' tags. The two servers are tied together by an id, 1000 plus a
 * picture's index in the list, which goes out in the picture addresses and is turned back into the
 * index when one is fetched. The list's order must therefore not change while the service runs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Backdrop.Platform.Net;

namespace Backdrop.ImageSearch.Service;

/// <summary>
/// An image search on this machine that answers like the Pixabay API, for tests and for trying the image search
/// without a key. It wants the key in the address, refuses bad parameters with status 400 and a plain-text body,
/// allows <see cref="RequestsPerMinute"/> requests a minute (then 429), sends the X-RateLimit headers with every
/// answer, and serves the pictures from a second host.
/// </summary>
public sealed class LocalImageSearchService : IDisposable
{
    public const string DemoKey = "demo";
    public const int RequestsPerMinute = 100;
    const int MaxKeyword = 100;

    /// <summary>
    /// Keys are whole file names, matched case-sensitively; tags must be lower case, because the
    /// keyword is lowered before the comparison.
    /// </summary>
    static readonly Dictionary<string, string[]> Tags = new()
    {
        ["picture0.jpg"] = ["sunset", "hills", "sky", "nature", "evening"],
        ["picture1.jpg"] = ["abstract", "ribbons", "light", "violet", "wallpaper"],
        ["picture2.jpg"] = ["bokeh", "lights", "warm", "blur", "night"],
        ["picture3.jpg"] = ["fractal", "spiral", "mandelbrot", "abstract", "gold"],
    };

    readonly LoopbackServer _api;
    readonly LoopbackServer _images;
    readonly IReadOnlyList<string> _pictures;
    /// <summary>
    /// Times of the admitted requests, oldest first, touched only under a lock on the queue itself.
    /// </summary>
    readonly Queue<DateTime> _recent = new();

    /// <summary>Serves <paramref name="pictureFiles"/> (the built-in backgrounds when none are given); port 0 takes a free one.</summary>
    public LocalImageSearchService(IReadOnlyList<string>? pictureFiles = null, int port = 0)
    {
        _pictures = pictureFiles ?? BuiltInPictures();
        // The image server is created before the API server, since every hit the API describes
        // needs the image server's address.
        _images = new LoopbackServer(AnswerImage);
        _api = new LoopbackServer(AnswerApi, port);
    }

    public string ApiHost => _api.BaseAddress;
    public string ImagesHost => _images.BaseAddress;
    public IReadOnlyList<LoopbackRequest> ApiRequests => _api.Requests;
    public IReadOnlyList<LoopbackRequest> ImageRequests => _images.Requests;

    static string[] BuiltInPictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "backgrounds");
        // Ordinal order gives the same files the same ids on every run; without the folder,
        // searches succeed with no hits.
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "picture*").Order(StringComparer.Ordinal).ToArray() : [];
    }

    public void Dispose()
    {
        _api.Dispose();
        _images.Dispose();
    }

    LoopbackResponse AnswerApi(LoopbackRequest request)
    {
        // Counting comes before routing, so a request refused for its path or key still uses up
        // allowance.
        var (allowed, remaining, reset) = Count();
        var answer = allowed ? Route(request) : LoopbackResponse.Text("[ERROR 429] Too many requests.", 429);
        return answer
            .WithHeader("X-RateLimit-Limit", RequestsPerMinute.ToString(CultureInfo.InvariantCulture))
            .WithHeader("X-RateLimit-Remaining", remaining.ToString(CultureInfo.InvariantCulture))
            .WithHeader("X-RateLimit-Reset", reset.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Requests of the last 60 seconds; the window slides, so the reset is when the oldest one leaves it.</summary>
    (bool Allowed, int Remaining, int Reset) Count()
    {
        lock (_recent)
        {
            var now = DateTime.UtcNow;
            while (_recent.TryPeek(out var oldest) && now - oldest >= TimeSpan.FromMinutes(1)) _recent.Dequeue();
            var allowed = _recent.Count < RequestsPerMinute;
            // A refused request is not queued, so retrying during a 429 does not lengthen the
            // wait.
            if (allowed) _recent.Enqueue(now);
            // Rounded up so that a client waiting this long does not return early: with the oldest
            // request 12.3 seconds old, 47.7 becomes 48.
            var reset = _recent.TryPeek(out var first) ? (int)Math.Ceiling((first + TimeSpan.FromMinutes(1) - now).TotalSeconds) : 60;
            return (allowed, RequestsPerMinute - _recent.Count, reset);
        }
    }

    LoopbackResponse Route(LoopbackRequest request)
    {
        if (request.Path != "/api/") return LoopbackResponse.Text("[ERROR 404] Not found.", 404);
        var key = request.QueryValue("key");
        // The image search's client takes a 400 whose text contains "key" for a refused key, so
        // both key errors must keep that word and the other 400 texts must avoid it.
        if (string.IsNullOrEmpty(key)) return LoopbackResponse.Text("[ERROR 400] \"key\" is a required parameter.", 400);
        if (key != DemoKey) return LoopbackResponse.Text("[ERROR 400] Invalid API key.", 400);
        var keyword = request.QueryValue("q") ?? "";
        if (keyword.Length > MaxKeyword) return LoopbackResponse.Text("[ERROR 400] \"q\" exceeds the allowed length of 100 characters.", 400);
        // Only plain digits parse; "-5" or "abc" becomes -1 and fails the range check below, while
        // an absent value counts as 20.
        var perPage = int.TryParse(request.QueryValue("per_page") ?? "20", NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : -1;
        if (perPage is < 3 or > 200) return LoopbackResponse.Text("[ERROR 400] \"per_page\" is out of valid range.", 400);
        // Both totals count all matches, before the page size cuts the hits: four matches with
        // per_page=3 give a total of 4 and three hits.
        var found = Matches(keyword).ToList();
        var hits = new JsonArray(found.Take(perPage).Select(index => (JsonNode?)Hit(index)).ToArray());
        return LoopbackResponse.Json(new JsonObject { ["total"] = found.Count, ["totalHits"] = found.Count, ["hits"] = hits }.ToJsonString());
    }

    IEnumerable<int> Matches(string keyword)
    {
        var words = keyword.ToLowerInvariant().Split([' ', '+', ','], StringSplitOptions.RemoveEmptyEntries);
        // One whole word in common is enough: "warm light" finds picture1.jpg by "light" and
        // picture2.jpg by "warm". A keyword without words, or one containing "backdrop", finds
        // every picture.
        return Enumerable.Range(0, _pictures.Count).Where(index => words.Length == 0 || words.Contains("backdrop") || words.Any(TagsOf(index).Contains));
    }

    /// <summary>
    /// A file outside the table has its lowered name as its only tag, so Beach.png is found by
    /// "beach".
    /// </summary>
    string[] TagsOf(int index) =>
        Tags.GetValueOrDefault(Path.GetFileName(_pictures[index])) ?? [Path.GetFileNameWithoutExtension(_pictures[index]).ToLowerInvariant()];

    JsonObject Hit(int index)
    {
        var id = 1000 + index;
        string Address(int size) => $"{ImagesHost}/get/{id}_{size}.jpg";
        return new JsonObject
        {
            ["id"] = id, ["pageURL"] = $"{ImagesHost}/photos/{id}/", ["type"] = "photo", ["tags"] = string.Join(", ", TagsOf(index)),
            ["previewURL"] = Address(150), ["previewWidth"] = 150, ["previewHeight"] = 84,
            ["webformatURL"] = Address(640), ["webformatWidth"] = 640, ["webformatHeight"] = 360,
            ["largeImageURL"] = Address(1280), ["imageWidth"] = 1920, ["imageHeight"] = 1080, ["imageSize"] = new FileInfo(_pictures[index]).Length,
            ["views"] = 5000 + index, ["downloads"] = 900 + index, ["likes"] = 40 + index, ["comments"] = index,
            ["user_id"] = 77 + index, ["user"] = "local_photographer", ["userImageURL"] = "",
        };
    }

    LoopbackResponse AnswerImage(LoopbackRequest request)
    {
        var name = Path.GetFileNameWithoutExtension(request.Path);
        // "/get/1002_640.jpg" gives 1002 and so index 2; the size is ignored, and all sizes return
        // the same file. A name that is not a number gives -1, hence a 404.
        var index = int.TryParse(name.Split('_')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id - 1000 : -1;
        if (index < 0 || index >= _pictures.Count) return LoopbackResponse.Text("Not found", 404);
        return LoopbackResponse.Bytes(File.ReadAllBytes(_pictures[index]), "image/jpeg");
    }
}
