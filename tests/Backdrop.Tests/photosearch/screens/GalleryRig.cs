using Backdrop.App;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using Backdrop.Tests.App;

namespace Backdrop.Tests.PhotoSearch.Screens;

/// <summary>The real gallery screen in an app shell against a loopback photo service whose answers a test scripts.</summary>
sealed class GalleryRig : ScreenDriver, IDisposable
{
    readonly LoopbackServer _api;

    public GalleryRig(Engine? engine = null, Action<float>? stepFrame = null, Settings? settings = null, Action<AppShell>? registerFirst = null, string assets = "")
        : base(engine ?? new Engine(new Log((_, _) => { }), RaylibServices.Headless()) { RethrowFaults = true }, stepFrame)
    {
        _api = new LoopbackServer(request => Answer(request));
        Engine.Log.AddSink((level, line) => { lock (Lines) Lines.Add($"{level}: {line}"); });
        Shell = new AppShell(Engine, settings ?? new Settings { UnsplashAccessKey = "demo", UnsplashHost = _api.BaseAddress }, assets);
        registerFirst?.Invoke(Shell);
        Screen = PhotoGalleryScreen.Create();
        Shell.Register(Screen);
        Shell.ShowNow(Screen);
        Gallery = Engine.Scene.FindComponent<GalleryExampleScript>()!;
        Frame();
    }

    public AppShell Shell { get; }
    public Backdrop.App.Screen Screen { get; }
    public GalleryExampleScript Gallery { get; }
    public PictureServer Pictures { get; } = new();
    public List<string> Lines { get; } = new();

    /// <summary>What the photo service answers; a test sets it.</summary>
    public Func<LoopbackRequest, LoopbackResponse> Answer { get; set; } = _ => LoopbackResponse.Text("unset", 500);

    public IReadOnlyList<LoopbackRequest> Requests => _api.Requests;
    public string ApiHost => _api.BaseAddress;

    /// <summary>The page numbers the gallery asked the service for, in order.</summary>
    public string[] SearchPages() => Requests.Where(r => r.Path == "/search/photos").Select(r => r.QueryValue("page")!).ToArray();

    public string[] Errors() { lock (Lines) return Lines.Where(line => line.StartsWith("Error")).ToArray(); }

    /// <summary>The cells in the grid now, in order: the rows in view and their margins, not every result.</summary>
    public PhotoCellScript[] Cells() => Gallery._searchResultsContainer.SceneObject.Children
        .Where(child => !child.IsDestroyed && child.ActiveSelf)
        .Select(child => child.GetComponent<PhotoCellScript>()).OfType<PhotoCellScript>().ToArray();

    /// <summary>The ids of every result of the search so far, in order.</summary>
    public string[] Results() => Gallery.Results.Select(photo => photo.id).ToArray();

    public string PageEnd => Gallery._pageEnd.ActiveSelf ? Gallery._pageEndText.Text : "(hidden)";

    public string EmptyMessage => Gallery._emptyMessageContainer.ActiveSelf ? Gallery._emptyMessageText.Text : "(hidden)";

    public string Message => Engine.Scene.Find("message") is { ActiveSelf: true } line ? line.Find("message text")!.GetComponent<TextLabel>()!.Text : "";

    /// <summary>Scrolls the grid; a frame first lets it take in cells added since its last layout.</summary>
    public void ScrollTo(float position)
    {
        Frame();
        Gallery._scrollRect.NormalizedPosition = position;
    }

    /// <summary>Types <paramref name="query"/> and waits the half second and the answer, until its first page's photos are there.</summary>
    public void Search(string query, int photos)
    {
        Type(query);
        Advance(0.55);
        Settle(() => Results().Length == photos && !Gallery._pageLoadingIndicator.ActiveSelf);
    }

    /// <summary>A search answer of <paramref name="count"/> photos named after the page, with the allowance headers.</summary>
    public LoopbackResponse Page(int page, long totalPages, int count, string prefix = "p", int remaining = 45)
    {
        var photos = Enumerable.Range(0, count).Select(i => Pictures.Photo($"{prefix}{page}x{i}")).ToList();
        var body = UnsplashJson.Write(new UnsplashMultiplePhotosRequestResult { total = totalPages * count, total_pages = totalPages, results = photos });
        return LoopbackResponse.Json(body).WithHeader("X-Ratelimit-Limit", "50").WithHeader("X-Ratelimit-Remaining", remaining.ToString());
    }

    public static int PageOf(LoopbackRequest request) => int.Parse(request.QueryValue("page") ?? "0");

    public void Dispose()
    {
        Engine.Shutdown();
        _api.Dispose();
        Pictures.Dispose();
    }
}
