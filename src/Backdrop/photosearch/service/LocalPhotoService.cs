using System.Globalization;
using System.Text.Json.Nodes;
using Backdrop.Platform.Net;

namespace Backdrop.PhotoSearch.Service;

/// <summary>
/// A photo service on this machine that answers like the Unsplash API, for tests and for trying the photo screens
/// without a key. It checks "Authorization: Client-ID KEY", counts an hourly allowance in "X-Ratelimit-Limit" and
/// "X-Ratelimit-Remaining", refuses with 403 "Rate Limit Exceeded" once it is used up, cuts per_page to 30,
/// answers a repeated request from its cache with "Age", and serves pictures from a second host that counts nothing.
/// A photo's download location answers its full picture's address, counted like any request.
/// A query word "slow" delays the answer by <see cref="SlowDelay"/>; "drop" closes the connection unanswered.
/// </summary>
public sealed class LocalPhotoService : IDisposable
{
    public const string DemoKey = "demo";
    public const int MaxPerPage = 30;
    public static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(3);
    const string InvalidToken = "{\"errors\":[\"OAuth error: The access token is invalid\"]}";

    readonly LoopbackServer _api;
    readonly LoopbackServer _images;
    readonly Lazy<LocalPhotoCatalogue> _catalogue;
    readonly Dictionary<string, (DateTime At, int Limit, int Remaining)> _answered = new();
    readonly object _gate = new();
    int _remaining;
    int _limit;
    int _randomTurn;

    /// <summary>Serves <paramref name="pictureFiles"/> (the built-in backgrounds when none are given); port 0 takes a free one.</summary>
    public LocalPhotoService(IReadOnlyList<string>? pictureFiles = null, int port = 0, int limit = 50)
    {
        _limit = _remaining = limit;
        _images = new LoopbackServer(AnswerImage);
        _api = new LoopbackServer(AnswerApi, port);
        var files = pictureFiles ?? BuiltInPictures();
        _catalogue = new Lazy<LocalPhotoCatalogue>(() => new LocalPhotoCatalogue(files, ApiHost, ImagesHost));
    }

    public string ApiHost => _api.BaseAddress;
    public string ImagesHost => _images.BaseAddress;
    public LocalPhotoCatalogue Catalogue => _catalogue.Value;
    public HashSet<string> AccessKeys { get; } = [DemoKey];

    /// <summary>Whether a request repeated within a minute is answered from the cache, with "Age" and the earlier limits.</summary>
    public bool CachesRepeats { get; set; } = true;

    public IReadOnlyList<LoopbackRequest> ApiRequests => _api.Requests;
    public IReadOnlyList<LoopbackRequest> ImageRequests => _images.Requests;

    /// <summary>Starts a new hour with <paramref name="remaining"/> of <paramref name="limit"/> requests left.</summary>
    public void SetAllowance(int limit, int remaining)
    {
        lock (_gate) (_limit, _remaining) = (limit, remaining);
    }

    public void Dispose()
    {
        _api.Dispose();
        _images.Dispose();
    }

    public static IReadOnlyList<string> BuiltInPictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "backgrounds");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "picture*").Order(StringComparer.Ordinal).ToArray() : [];
    }

    LoopbackResponse AnswerApi(LoopbackRequest request)
    {
        var key = request.Header("Authorization") is { } header && header.StartsWith("Client-ID ", StringComparison.Ordinal) ? header["Client-ID ".Length..] : null;
        if (key is null || !AccessKeys.Contains(key)) return LoopbackResponse.Json(InvalidToken, 401);
        var words = (request.QueryValue("query") ?? "").ToLowerInvariant().Split(' ');
        if (words.Contains("drop")) return new LoopbackResponse { DropWithoutAnswer = true };
        var answer = FromCache(key, request) ?? Counted(key, request);
        return words.Contains("slow") ? Delayed(answer) : answer;
    }

    LoopbackResponse? FromCache(string key, LoopbackRequest request)
    {
        lock (_gate)
        {
            if (!CachesRepeats || !_answered.TryGetValue(key + " " + request.Target, out var earlier) || DateTime.UtcNow - earlier.At > TimeSpan.FromMinutes(1))
                return null;
            var age = Math.Max(1, (int)(DateTime.UtcNow - earlier.At).TotalSeconds);
            return WithLimits(Route(request), earlier.Limit, earlier.Remaining).WithHeader("Age", age.ToString(CultureInfo.InvariantCulture));
        }
    }

    LoopbackResponse Counted(string key, LoopbackRequest request)
    {
        int limit, remaining;
        lock (_gate)
        {
            if (_remaining <= 0) return WithLimits(LoopbackResponse.Text("Rate Limit Exceeded", 403), _limit, 0);
            (limit, remaining) = (_limit, --_remaining);
        }
        var answer = WithLimits(Route(request), limit, remaining);
        if (answer.Status < 400)
            lock (_gate) _answered[key + " " + request.Target] = (DateTime.UtcNow, limit, remaining);
        return answer;
    }

    LoopbackResponse Route(LoopbackRequest request) => request.Path switch
    {
        "/search/photos" => Search(request),
        "/photos/random" => Random(request),
        var path when path.StartsWith("/photos/", StringComparison.Ordinal) && path.EndsWith("/download", StringComparison.Ordinal) =>
            Download(path["/photos/".Length..^"/download".Length]),
        _ => Errors(404, "Couldn't find what you asked for"),
    };

    /// <summary>The answer to a photo's download location: the address of its full picture, as the service gives it.</summary>
    LoopbackResponse Download(string id) =>
        Catalogue.Photos.FirstOrDefault(photo => photo.id == id) is { } photo
            ? LoopbackResponse.Json(new JsonObject { ["url"] = photo.urls.full }.ToJsonString())
            : Errors(404, "Couldn't find Photo");

    LoopbackResponse Search(LoopbackRequest request)
    {
        var query = request.QueryValue("query");
        if (string.IsNullOrWhiteSpace(query)) return Errors(400, "query is missing");
        if (!TryOrientation(request, out var orientation)) return Errors(400, "orientation is invalid");
        var page = Math.Max(1, Number(request.QueryValue("page"), 1));
        var perPage = Math.Clamp(Number(request.QueryValue("per_page"), 10), 1, MaxPerPage);
        var found = Catalogue.Search(query, orientation);
        var results = new JsonArray(found.Skip((int)Math.Min((long)(page - 1) * perPage, int.MaxValue)).Take(perPage)
            .Select(photo => (JsonNode?)LocalPhotoCatalogue.ToJson(photo)).ToArray());
        var body = new JsonObject { ["total"] = found.Count, ["total_pages"] = (found.Count + perPage - 1) / perPage, ["results"] = results };
        return LoopbackResponse.Json(body.ToJsonString());
    }

    LoopbackResponse Random(LoopbackRequest request)
    {
        if (!TryOrientation(request, out var orientation)) return Errors(400, "orientation is invalid");
        var found = Catalogue.Search(request.QueryValue("query") ?? "", orientation, request.QueryValue("username"));
        if (found.Count == 0) return Errors(404, "No photos found.");
        var turn = Interlocked.Increment(ref _randomTurn);
        return LoopbackResponse.Json(LocalPhotoCatalogue.ToJson(found[turn % found.Count]).ToJsonString());
    }

    LoopbackResponse AnswerImage(LoopbackRequest request)
    {
        var parts = request.Path.Trim('/').Split('/');
        if (parts is ["pages", .. var page])
            return LoopbackResponse.Text($"<html><body><h1>{string.Join(' ', page)}</h1><p>A page of the local photo service.</p></body></html>", 200, "text/html");
        if (parts is [var id, var size] && Catalogue.Picture(id, size) is { } picture) return LoopbackResponse.Bytes(picture.Bytes, picture.Type);
        return LoopbackResponse.Text("Not found", 404);
    }

    static bool TryOrientation(LoopbackRequest request, out string? orientation)
    {
        orientation = request.QueryValue("orientation");
        return orientation is null or "landscape" or "portrait" or "squarish";
    }

    static int Number(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    static LoopbackResponse Errors(int status, string message) =>
        LoopbackResponse.Json(new JsonObject { ["errors"] = new JsonArray(message) }.ToJsonString(), status);

    static LoopbackResponse WithLimits(LoopbackResponse answer, int limit, int remaining) => answer
        .WithHeader("X-Ratelimit-Limit", limit.ToString(CultureInfo.InvariantCulture))
        .WithHeader("X-Ratelimit-Remaining", remaining.ToString(CultureInfo.InvariantCulture));

    static LoopbackResponse Delayed(LoopbackResponse answer) => new()
    {
        Status = answer.Status, Headers = answer.Headers, Body = answer.Body, Delay = SlowDelay,
    };
}
