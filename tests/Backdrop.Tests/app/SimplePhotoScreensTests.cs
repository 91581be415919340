/*
 * Runs the simple search and random photo screens inside an app shell, with one loopback server in
 * place of the photo service and another serving the pictures. A test sets Answer, calls Open to
 * build a shell and show a screen, then lets frames run until the scene reaches the state it waits
 * for. Requests are real HTTP, so results arrive some frames later and are waited for with Settle.
 * What the user would see is read back from scene objects by name, and what the service was told
 * from the server's list of requests.
 */
using Backdrop.App;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using Backdrop.Tests.PhotoSearch;
using Backdrop.Tests.PhotoSearch.Screens;

namespace Backdrop.Tests.App;

/// <summary>The simple search and random photo screens as the app builds them, against a loopback service a test scripts.</summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class SimplePhotoScreensTests : IDisposable
{
    readonly LoopbackServer _api;
    readonly PictureServer _pictures = new();
    readonly Engine _engine = new(new Log((_, _) => { }), RaylibServices.Headless()) { RethrowFaults = true };
    readonly ScreenDriver _driver;
    AppShell _shell = null!;

    public SimplePhotoScreensTests()
    {
        // The lambda looks up Answer at each request, so a test can replace it after the server
        // has started. Passing the delegate itself would fix the server to the first one.
        _api = new LoopbackServer(request => Answer(request));
        _driver = new ScreenDriver(_engine);
    }

    /// <summary>
    /// A test that forgets to script the service gets a 500, which shows up as a failure on the
    /// screen.
    /// </summary>
    Func<LoopbackRequest, LoopbackResponse> Answer { get; set; } = _ => LoopbackResponse.Text("unset", 500);

    /// <summary>
    /// The engine stops before the servers, so its screens are shut down while the addresses they
    /// call still exist.
    /// </summary>
    public void Dispose()
    {
        _engine.Shutdown();
        _api.Dispose();
        _pictures.Dispose();
    }

    /// <summary>
    /// May be called more than once in a test: each call puts a new shell on the same engine. The
    /// limits can be set only after ShowNow, when the explorer component is in the scene, and they
    /// are set before the frame that follows.
    /// </summary>
    void Open(Screen screen, HttpLimits? limits = null)
    {
        _shell = new AppShell(_engine, new Settings { UnsplashAccessKey = "demo", UnsplashHost = _api.BaseAddress }, "");
        _shell.Register(new Screen("first", Icon.Image, (_, _) => { }));
        _shell.Register(screen);
        _shell.ShowNow(screen);
        _engine.Scene.FindComponent<UnsplashExplorer>()!.AnswerLimits = limits ?? HttpLimits.Answer;
        _driver.Frame();
    }

    /// <summary>
    /// One full page of nine results, credited to Ann 0 up to Ann 8. The credit check relies on
    /// this order.
    /// </summary>
    LoopbackResponse Nine() => LoopbackResponse.Json(UnsplashJson.Write(new UnsplashMultiplePhotosRequestResult
    {
        total = 9, total_pages = 1, results = Enumerable.Range(0, 9).Select(i => _pictures.Photo("w" + i, photographer: "Ann " + i)).ToList(),
    }));

    /// <summary>
    /// The download address points back at the loopback service, so that reporting a use of the
    /// photo lands in its list of requests.
    /// </summary>
    LoopbackResponse Random(string name)
    {
        var photo = _pictures.Photo(name, photographer: "Bo " + name);
        photo.links = new UnsplashPhotoLinks { download_location = $"{_api.BaseAddress}/photos/{name}/download" };
        return LoopbackResponse.Json(UnsplashJson.Write(photo));
    }

    /// <summary>
    /// Gives "(hidden)" both when the panel is missing and when it is inactive, so a test can wait
    /// for either state by comparing text.
    /// </summary>
    string Problem => _engine.Scene.Find("problem") is { ActiveSelf: true } panel ? panel.Find("problem text")!.GetComponent<TextLabel>()!.Text : "(hidden)";

    SceneObject[] Cells() => _engine.Scene.FindComponent<SimpleSearchExampleScript>()!.resultsContainer.SceneObject.Children.ToArray();

    static string Credit(SceneObject holder) =>
        holder.Find("attribution")!.GetComponent<TextLabel>()!.Text + " " + holder.Find("service credit")!.GetComponent<TextLabel>()!.Text;

    [Theory]
    [MemberData(nameof(GalleryPagingTests.Misbehaviours), MemberType = typeof(GalleryPagingTests))]
    public void Each_failure_shows_in_plain_words_on_both_screens_and_Retry_then_brings_the_photos(string failure, string words)
    {
        var broken = true;
        // The lambda shares the local variable, so setting broken to false changes the next answer
        // without touching the server.
        Answer = request => broken ? Misbehaviour.Answer(failure, request) : request.Path == "/photos/random" ? Random("r") : Nine();

        foreach (var screen in new[] { SimpleSearchScreen.Create(), RandomPhotoScreen.Create() })
        {
            broken = true;
            Open(screen, Misbehaviour.Limits(failure));
            _driver.Settle(() => Problem != "(hidden)");
            Assert.Equal(words, Problem);

            broken = false;
            _driver.Click(_engine.Scene.Find("retry")!);
            // A hidden problem panel alone could just mean that the retry is still under way, so
            // the wait also needs the pictures to be on show.
            _driver.Settle(() => Problem == "(hidden)" && _pictures.Requests.Count > 0 && AllShown());
        }
    }

    /// <summary>
    /// Picks the check by which component is in the scene. The count of nine matters, because All
    /// is true for an empty list and would pass before a single cell exists.
    /// </summary>
    bool AllShown() => _engine.Scene.FindComponent<SimpleRandomExampleScript>() is { } random
        ? random.rawImage.Texture is not null
        : Cells().Length == 9 && Cells().All(cell => cell.GetComponentInChildren<TextureView>()!.Texture is not null);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(420, 720)]
    [InlineData(1280, 400)]
    public void All_nine_photos_stand_in_view_at_every_window_size_each_credited(int width, int height)
    {
        Answer = _ => Nine();
        _engine.Screen.Width = width;
        _engine.Screen.Height = height;
        Open(SimpleSearchScreen.Create());
        _driver.Settle(() => Cells().Length == 9);
        // The cells exist by now. Two more frames run before their rectangles are measured.
        _driver.Frame();
        _driver.Frame();

        var view = _engine.Scene.Find("results")!.GetRectTransform().WorldRect;
        foreach (var cell in Cells())
        {
            var rect = cell.GetRectTransform().WorldRect;
            // Half a unit of slack on each side absorbs rounding: with the view starting at 0, a
            // cell at -0.4 passes and one at -0.6 fails.
            Assert.True(rect.X >= view.X - 0.5f && rect.XMax <= view.XMax + 0.5f && rect.Y >= view.Y - 0.5f && rect.YMax <= view.YMax + 0.5f,
                $"{cell.Name} at {rect} stands inside the view {view}");
            Assert.True(rect.Width > 40, $"a cell is large enough to see ({rect.Width})");
        }
        Assert.Equal(Enumerable.Range(0, 9).Select(i => $"Photo by Ann {i} on Unsplash"), Cells().Select(Credit));
    }

    [Fact]
    public void Another_brings_the_next_photo_freeing_the_last_and_Use_as_background_tells_the_service_and_hands_it_over()
    {
        var served = 0;
        // Each random request counts up, giving r1, then r2, so a stale photo is told apart by
        // name. Other paths, such as the download report, get an empty object.
        Answer = request => request.Path == "/photos/random" ? Random("r" + ++served) : LoopbackResponse.Json("{}");
        Open(RandomPhotoScreen.Create());
        var random = _engine.Scene.FindComponent<SimpleRandomExampleScript>()!;
        _driver.Settle(() => random.rawImage.Texture is not null);
        var first = random.rawImage.Texture!;
        Assert.Equal("Photo by Bo r1 on Unsplash", Credit(_engine.Scene.Find("random photo")!));

        _driver.Click(random.AnotherButton!.SceneObject);
        // The old texture may still be on show after the click, so waiting for one that is not
        // null would end too early. It has to be a different one.
        _driver.Settle(() => random.rawImage.Texture is { } next && next != first);
        Assert.True(first.IsDestroyed);
        Assert.Equal("Photo by Bo r2 on Unsplash", Credit(_engine.Scene.Find("random photo")!));
        var second = random.rawImage.Texture!;

        _driver.Click(random.UseAsBackgroundButton!.SceneObject);
        // Using the photo leaves this screen, so the component vanishing is the sign that the
        // hand-over went through.
        _driver.Settle(() => _engine.Scene.FindComponent<SimpleRandomExampleScript>() is null);
        Assert.Contains(_api.Requests, request => request.Path == "/photos/r2/download");
        // The very same texture must arrive and still be alive: ownership moves with the
        // hand-over, so the closing screen must not free it as it freed the first photo.
        Assert.Same(second, _shell.TakeHandedBackground()?.Picture);
        Assert.False(second.IsDestroyed);
    }
}
