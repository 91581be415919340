using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.PhotoSearch;

/// <summary>
/// A loopback picture host: "/NAME-WxH.png" answers a PNG of that size, of noise so it is large enough to arrive
/// in parts; a name listed in <see cref="Held"/> is sent in part and then held until the test releases it; "/missing" answers 404.
/// </summary>
sealed class PictureServer : IDisposable
{
    readonly LoopbackServer _server;
    readonly Dictionary<string, byte[]> _made = new();

    public PictureServer() => _server = new LoopbackServer(Answer);

    public Dictionary<string, TaskCompletionSource> Held { get; } = new();
    public IReadOnlyList<LoopbackRequest> Requests => _server.Requests;

    public string Url(string name, int width, int height) => $"{_server.BaseAddress}/{name}-{width}x{height}.png";

    public string Missing => _server.BaseAddress + "/missing";

    /// <summary>A photo whose five sizes are five pictures named after the size, the thumbnail 30 × 20.</summary>
    public UnsplashPhoto Photo(string name, string? photographer = "Ann Lee", string? page = "https://unsplash.com/@ann", int width = 30, int height = 20) => new()
    {
        id = name,
        user = new UnsplashUser { name = photographer, links = new UnsplashUserLinks { html = page } },
        urls = new UnsplashPhotoUrls
        {
            raw = Url(name + "_raw", width, height), full = Url(name + "_full", width, height), regular = Url(name + "_regular", width, height),
            small = Url(name + "_small", width, height), thumb = Url(name + "_thumb", width, height),
        },
    };

    public void Release(string name) => Held[name].TrySetResult();

    LoopbackResponse Answer(LoopbackRequest request)
    {
        var file = request.Path.TrimStart('/');
        if (file == "missing") return LoopbackResponse.Text("gone", 404);
        var dash = file.LastIndexOf('-');
        var size = file[(dash + 1)..^4].Split('x').Select(int.Parse).ToArray();
        var bytes = Png(size[0], size[1]);
        var name = file[..dash].Split('_')[0];
        return Held.TryGetValue(name, out var hold)
            ? new LoopbackResponse { Body = bytes, Hold = hold.Task, HoldAfterBodyBytes = bytes.Length / 4, Headers = { new("Content-Type", "image/png") } }
            : LoopbackResponse.Bytes(bytes, "image/png");
    }

    byte[] Png(int width, int height)
    {
        lock (_made)
        {
            var key = $"{width}x{height}";
            if (_made.TryGetValue(key, out var bytes)) return bytes;
            var path = Path.Combine(Path.GetTempPath(), $"backdrop-picture-{Guid.NewGuid():N}.png");
            var noise = new Random(width * 7919 + height);
            var pixels = new byte[width * height * 3];
            noise.NextBytes(pixels);
            new RaylibImageCodec().SavePng(Texture.FromPixels(width, height, pixels, TextureFormat.Rgb24), path);
            bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return _made[key] = bytes;
        }
    }

    public void Dispose()
    {
        foreach (var hold in Held.Values) hold.TrySetResult();
        _server.Dispose();
    }
}
