/*
 * Drives the image search screen with real frames in the shared window, once with a key and a
 * local service and once without a key. Open registers the editor and the search screen with a
 * shell, builds the search scene and points its cache at the test's folder. Work that builds the
 * scene or runs frames goes through window.Run. The tests then read the drawn pixels, the scene's
 * objects and the service's record of requests.
 */
using System.Diagnostics;
using Backdrop.App;
using Backdrop.ImageSearch;
using Backdrop.ImageSearch.Service;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.App;

/// <summary>The image search screen in the shared window, against the local image search serving one magenta picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class ImageSearchScreenTests(WindowFixture window) : IDisposable
{
    static readonly Color Magenta = new(1, 0, 1);
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-imagescreen").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    (Engine Engine, PixabayImageSearchExample Search) Open(Settings settings)
    {
        var engine = window.NewEngine(SceneRenderer.Draw, 1280, 720);
        var search = window.Run(() =>
        {
            var shell = new AppShell(engine, settings, _folder);
            // With the editor registered too the shell has two screens, which is what makes the
            // "tab Editor" checked later appear.
            shell.Register(EditorScreen.Create());
            var screen = ImageSearchScreen.Create();
            shell.Register(screen);
            PixabayImageSearchExample found = null!;
            // The scene is built here rather than shown through the shell, so that the search
            // component Build returns can be caught. It is used right after this call, which
            // relies on the callback having run by then.
            engine.LoadScene(screen.Title, scene =>
            {
                scene.CreateObject("event system").AddComponent<UiEventSystem>();
                found = ImageSearchScreen.Build(scene, shell);
            });
            // The cache must be replaced before the first search, or pictures could come from or
            // go to a folder outside the test.
            found.Cache = new PixabayCache(Path.Combine(_folder, "cache"));
            return found;
        });
        return (engine, search);
    }

    [Fact]
    public void Typing_a_keyword_and_pressing_enter_shows_the_picture_found_and_names_its_source()
    {
        var picture = Path.Combine(_folder, "magenta.png");
        // Two pixels of three bytes each, red, green and blue: 255, 0, 255 twice gives a 2×1
        // magenta picture.
        new RaylibImageCodec().SavePng(Texture.FromPixels(2, 1, [255, 0, 255, 255, 0, 255], TextureFormat.Rgb24), picture);
        using var service = new LocalImageSearchService([picture]);
        var (engine, search) = Open(new Settings { PixabayKey = LocalImageSearchService.DemoKey, PixabayHost = service.ApiHost });

        var screen = window.Run(() =>
        {
            Assert.True(search.SearchInput.IsFocused, "the field has the keyboard when the screen opens");
            // Text and Enter go in separate frames, so the field already holds "magenta" when
            // Enter submits it.
            var typing = new InputSnapshot { TypedText = "magenta" };
            engine.Input.Feed(typing);
            window.Host.RunFrame(1 / 60f);
            var enter = new InputSnapshot();
            enter.KeysDown.Add(Key.Enter);
            engine.Input.Feed(enter);
            window.Host.RunFrame(1 / 60f);
            // An empty snapshot lets go of Enter, so the frames below don't see the key still
            // down.
            engine.Input.Feed(new InputSnapshot());
            // The search and download run as routines over real time, so frames are run until none
            // is left. After 20 seconds the loop just ends and the assertions below report the
            // failure.
            var clock = Stopwatch.StartNew();
            while (engine.Routines.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) window.Host.RunFrame(1 / 60f);
            return window.FrameAndRead(engine);
        });

        // x 640 is the middle of the 1280 pixel window, at a point that the picture covers once it
        // is shown.
        ColorAssert.Near(Magenta, screen.At(640, 322));
        Assert.Single(service.ImageRequests);
        Assert.Equal("Picture for “magenta” from Pixabay", engine.Scene.Find("source")!.GetComponent<TextLabel>()!.Text);
        Assert.True(engine.Scene.Find("use as background")!.GetComponent<Button>()!.Interactable);
        Assert.False(engine.Scene.Find("hint")!.ActiveSelf);
        Assert.NotNull(engine.Scene.Find("tab Editor"));
    }

    [Fact]
    public void Without_a_key_the_screen_says_where_to_set_one_and_a_search_sends_nothing()
    {
        var (engine, search) = Open(new Settings());

        window.Run(() =>
        {
            search.SearchInput.Text = "sunset";
            engine.Scene.Find("search")!.GetComponent<Button>()!.OnClick.Invoke();
            window.Host.RunFrame(1 / 60f);
        });

        var hint = engine.Scene.Find("hint")!.GetComponent<TextLabel>()!;
        Assert.Equal(ImageSearchScreen.NoKeyHint, hint.Text);
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        // A request would run as a routine, so a count of zero after the click and a frame shows
        // that none was started.
        Assert.Equal(0, engine.Routines.Count);
        Assert.Contains("No Pixabay key is set", engine.Scene.Find("message text")!.GetComponent<TextLabel>()!.Text);
    }
}
