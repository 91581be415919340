/*
 * Sets up a keyword search that tests can run without the real service. The constructor starts the
 * server first, since the scene takes its address, then loads the search with a text field, a
 * picture view and a cache folder of its own, and draws three small pictures. A test may replace
 * SearchAnswer or PictureAnswer, then calls SearchFor and steps the engine until the search is
 * done. Answer passes a request to one of those two or replies 404, while log lines, user messages
 * and requests are kept for the test to read.
 */
using System.Diagnostics;
using Backdrop.ImageSearch;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.ImageSearch;

/// <summary>
/// The keyword search on a headless engine against a loopback server that answers like the service: searches at
/// "/api/" with the answer a test sets, and solid-colour PNG pictures at "/pictures/NAME.png".
/// </summary>
sealed class ImageSearchRig : IDisposable
{
    public const string Key = "sekrit-key-123";
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-imagesearch").FullName;
    readonly Dictionary<string, byte[]> _pictures = new();

    public ImageSearchRig()
    {
        Server = new LoopbackServer(Answer);
        // The lock keeps Lines whole if lines are logged from more than one thread.
        Engine = new Engine(new Log((_, line) => { lock (Lines) Lines.Add(line); }), RaylibServices.Headless()) { RethrowFaults = true };
        Engine.LoadScene("image search", scene =>
        {
            Field = scene.CreateUiObject("field").AddComponent<TextInputField>();
            var picture = scene.CreateUiObject("picture");
            View = picture.AddComponent<TextureView>();
            Ratio = picture.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent });
            Search = picture.AddComponent(new PixabayImageSearchExample
            {
                SearchInput = Field, pixabay_apikey = Key, ApiHost = Server.BaseAddress,
                Cache = new PixabayCache(Path.Combine(_folder, "cache")), TellUser = Told.Add,
            });
        });
        foreach (var (name, colour) in new[] { ("red", "255,0,0"), ("green", "0,255,0"), ("blue", "0,0,255") }) AddPicture(name, colour, 6, 4);
    }

    public LoopbackServer Server { get; }
    public Engine Engine { get; }
    public TextInputField Field { get; private set; } = null!;
    public TextureView View { get; private set; } = null!;
    public RatioKeeper Ratio { get; private set; } = null!;
    public PixabayImageSearchExample Search { get; private set; } = null!;
    public List<string> Lines { get; } = new();
    public List<string> Told { get; } = new();
    public string CacheFolder => Path.Combine(_folder, "cache");

    /// <summary>What "/api/" answers; a test replaces it. The default finds the three pictures, red first.</summary>
    public Func<LoopbackRequest, LoopbackResponse> SearchAnswer { get; set; } = _ => Hits("red", "green", "blue");

    /// <summary>How a picture is sent; a test can hold or refuse one.</summary>
    public Func<string, byte[], LoopbackResponse> PictureAnswer { get; set; } = (_, bytes) => LoopbackResponse.Bytes(bytes, "image/png");

    /// <summary>
    /// Evaluated anew at each read, so a test sees the requests made up to that moment.
    /// </summary>
    public IEnumerable<LoopbackRequest> Searches => Server.Requests.Where(request => request.Path == "/api/");
    public IEnumerable<string> PicturesAsked => Server.Requests.Where(request => request.Path.StartsWith("/pictures/")).Select(request => request.Path);

    public string Url(string picture) => $"{Server.BaseAddress}/pictures/{picture}.png";

    /// <summary>
    /// The addresses start with marks such as LARGE/ because this method is static and does not
    /// know the server; Answer puts the real address in. The image size of 6 by 4 matches the
    /// pictures drawn.
    /// </summary>
    public static LoopbackResponse Hits(params string[] pictures) => LoopbackResponse.Json(
        "{\"total\":" + pictures.Length + ",\"totalHits\":" + pictures.Length + ",\"hits\":[" + string.Join(",", pictures.Select((picture, i) =>
            $"{{\"id\":{i},\"previewURL\":\"PREVIEW/{picture}\",\"previewWidth\":150,\"previewHeight\":100,\"webformatURL\":\"WEB/{picture}\"," +
            $"\"webformatWidth\":640,\"webformatHeight\":427,\"largeImageURL\":\"LARGE/{picture}\",\"imageWidth\":6,\"imageHeight\":4,\"tags\":\"t\",\"views\":9}}")) + "]}");

    public void SearchFor(string text)
    {
        Field.Text = text;
        Search.DoSearch();
    }

    /// <summary>
    /// A search runs as an engine routine, so none left means that it has ended.
    /// </summary>
    public void StepUntilIdle() => StepUntil(() => Engine.Routines.Count == 0);

    /// <summary>
    /// The limit of 20 seconds is real time, while the engine moves on by 1/60 second a pass. The
    /// short sleep gives the server time to answer.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the search ended in time");
            Engine.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The colour of the shown picture's first pixel, or null when none is shown.</summary>
    public string? Shown()
    {
        // A destroyed texture counts as none shown.
        if (View.Texture is not { IsDestroyed: false } texture) return null;
        // The pictures are of a single colour, so one pixel is enough to tell them apart; any
        // other colour comes back as its numbers.
        var pixel = texture.GetPixels()[..3].ToArray();
        return pixel switch { [255, 0, 0] => "red", [0, 255, 0] => "green", [0, 0, 255] => "blue", _ => string.Join(",", pixel) };
    }

    /// <summary>
    /// Repeats the three colour bytes once per pixel, 6 * 4 * 3 = 72 bytes for a 6 by 4 picture,
    /// saves them as a PNG and keeps the file's bytes for Answer to send.
    /// </summary>
    void AddPicture(string name, string colour, int width, int height)
    {
        var rgb = colour.Split(',').Select(byte.Parse).ToArray();
        var pixels = Enumerable.Range(0, width * height).SelectMany(_ => rgb).ToArray();
        var path = Path.Combine(_folder, name + ".png");
        Assert.True(new RaylibImageCodec().SavePng(Texture.FromPixels(width, height, pixels, TextureFormat.Rgb24), path));
        _pictures[name] = File.ReadAllBytes(path);
    }

    LoopbackResponse Answer(LoopbackRequest request)
    {
        if (request.Path == "/api/")
        {
            var answer = SearchAnswer(request);
            // An answer with no addresses to point at this server is sent as given, misbehaviour and all.
            if (answer.Body.AsSpan().IndexOf("URL\":"u8) < 0) return answer;
            var body = System.Text.Encoding.UTF8.GetString(answer.Body).Replace("LARGE/", Server.BaseAddress + "/pictures/")
                .Replace("PREVIEW/", Server.BaseAddress + "/preview/").Replace("WEB/", Server.BaseAddress + "/web/");
            // Content-Length is left out because the real addresses change the length of the body;
            // the status and the hold settings are carried over.
            return new LoopbackResponse
            {
                Status = answer.Status, Headers = answer.Headers.Where(h => h.Key != "Content-Length").ToList(),
                Body = System.Text.Encoding.UTF8.GetBytes(body), Hold = answer.Hold, HoldAfterBodyBytes = answer.HoldAfterBodyBytes,
            };
        }
        // The extension is optional: /pictures/red and /pictures/red.png both give red.
        var name = Path.GetFileNameWithoutExtension(request.Path);
        return request.Path.StartsWith("/pictures/") && _pictures.TryGetValue(name, out var bytes)
            ? PictureAnswer(name, bytes)
            : LoopbackResponse.Text("Not found", 404);
    }

    public void Dispose()
    {
        // The engine stops before the server it talks to, and the folder with the cache goes last.
        Engine.Shutdown();
        Server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
