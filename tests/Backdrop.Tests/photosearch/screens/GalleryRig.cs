using System.Diagnostics;
using System.Numerics;
using Backdrop.App;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Input;
using Backdrop.Platform.Net;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.PhotoSearch.Screens;

/// <summary>
/// The real gallery screen against a loopback photo service whose answers a test scripts, driven by injected input on
/// a stepped clock. Transfers run in real time, so waiting for them steps frames with no time passing
/// (<see cref="Settle"/>), and the clock moves only when a test says so (<see cref="Advance"/>).
/// </summary>
sealed class GalleryRig : IDisposable
{
    readonly LoopbackServer _api;

    public GalleryRig(Engine? engine = null, Action<float>? stepFrame = null, Settings? settings = null, Action<AppShell>? registerFirst = null)
    {
        _api = new LoopbackServer(request => Answer(request));
        Engine = engine ?? new Engine(new Log((level, line) => { lock (Lines) Lines.Add($"{level}: {line}"); }), RaylibServices.Headless()) { RethrowFaults = true };
        if (engine is not null) Engine.Log.AddSink((level, line) => { lock (Lines) Lines.Add($"{level}: {line}"); });
        StepFrame = stepFrame ?? Engine.Step;
        Shell = new AppShell(Engine, settings ?? new Settings { UnsplashAccessKey = "demo", UnsplashHost = _api.BaseAddress }, "");
        registerFirst?.Invoke(Shell);
        Screen = PhotoGalleryScreen.Create();
        Shell.Register(Screen);
        Shell.ShowNow(Screen);
        Gallery = Engine.Scene.FindComponent<GalleryExampleScript>()!;
        Frame();
    }

    public Engine Engine { get; }
    public AppShell Shell { get; }
    public Backdrop.App.Screen Screen { get; }
    public GalleryExampleScript Gallery { get; }
    public PictureServer Pictures { get; } = new();
    public List<string> Lines { get; } = new();
    public Action<float> StepFrame { get; }

    /// <summary>What the photo service answers; a test sets it.</summary>
    public Func<LoopbackRequest, LoopbackResponse> Answer { get; set; } = _ => LoopbackResponse.Text("unset", 500);

    public IReadOnlyList<LoopbackRequest> Requests => _api.Requests;
    public string ApiHost => _api.BaseAddress;

    /// <summary>The page numbers the gallery asked the service for, in order.</summary>
    public string[] SearchPages() => Requests.Where(r => r.Path == "/search/photos").Select(r => r.QueryValue("page")!).ToArray();

    public string[] Errors() { lock (Lines) return Lines.Where(line => line.StartsWith("Error")).ToArray(); }

    public PhotoCellScript[] Cells() => Gallery._searchResultsContainer.SceneObject.Children
        .Where(child => !child.IsDestroyed && child != Gallery._pageLoadingIndicator)
        .Select(child => child.GetComponent<PhotoCellScript>()!).ToArray();

    public string EmptyMessage => Gallery._emptyMessageContainer.ActiveSelf ? Gallery._emptyMessageText.Text : "(hidden)";

    public string Message => Engine.Scene.Find("message") is { ActiveSelf: true } line ? line.Find("message text")!.GetComponent<TextLabel>()!.Text : "";

    /// <summary>One frame with this frame's input; typing and the wheel last one frame, the pointer stays where it was.</summary>
    public void Frame(float seconds = 0, Action<InputSnapshot>? input = null)
    {
        var snapshot = Engine.Input.Next();
        snapshot.TypedText = "";
        snapshot.KeysPressed.Clear();
        input?.Invoke(snapshot);
        Engine.Input.Feed(snapshot);
        StepFrame(seconds);
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> in small frames, letting answers that arrive meanwhile land.</summary>
    public void Advance(double seconds, float frame = 0.05f)
    {
        for (var left = seconds; left > 1e-6; left -= frame)
        {
            Frame((float)Math.Min(frame, left));
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames without moving the clock until the condition holds; transfers finish in real time meanwhile.</summary>
    public void Settle(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the gallery got there in time");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames with no time passing for a while of real time, for answers that must not change anything.</summary>
    public void Linger(int milliseconds = 300)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    public void Type(string text) => Frame(0, input => input.TypedText = text);

    public void Press(Key key) => Frame(0, input => input.KeysPressed.Add(key));

    /// <summary>A press and a release of the mouse in the middle of <paramref name="target"/>, as a user's click.</summary>
    public void Click(SceneObject target)
    {
        Frame();
        ClickAt(((RectTransform)target.Transform).WorldRect.Center);
    }

    /// <summary>A click at a point of the screen, in pixels from its bottom-left corner.</summary>
    public void ClickAt(Vector2 at)
    {
        Frame(0, input => { input.MousePosition = at; input.MouseButtons[0] = true; });
        Frame(0, input => { input.MousePosition = at; input.MouseButtons[0] = false; });
    }

    /// <summary>Scrolls the grid; a frame first lets it take in cells added since its last layout.</summary>
    public void ScrollTo(float position)
    {
        Frame();
        Gallery._scrollRect.NormalizedPosition = position;
    }

    /// <summary>Types <paramref name="query"/> and waits the half second and the answer, until its first page's cells are there.</summary>
    public void Search(string query, int cells)
    {
        Type(query);
        Advance(0.55);
        Settle(() => Cells().Length == cells && !Gallery._pageLoadingIndicator.ActiveSelf);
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
