/*
 * Follows the photo and image search screens through a whole app shell, with local services
 * answering in place of the public ones. Two tests pick a picture, hand it to the editor and check
 * that the very same texture becomes its background. Another resizes the window and measures the
 * gallery's columns, and the last opens each photo screen without a key. GalleryRig or
 * ScreenDriver steps the frames, and Settle waits for transfers, which finish in real time.
 */
using Backdrop.App;
using Backdrop.Editor;
using Backdrop.ImageSearch;
using Backdrop.ImageSearch.Service;
using Backdrop.PhotoSearch.Screens;
using Backdrop.PhotoSearch.Service;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using Backdrop.Tests.PhotoSearch;
using Backdrop.Tests.PhotoSearch.Screens;

namespace Backdrop.Tests.App;

/// <summary>
/// The photo screens as the app assembles them: a picture handed from a side screen to the editor's background, the
/// grid at every window width, and what the screens say without a key. They make the photo service's entry point.
/// </summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class PhotoScreensTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("backdrop-photoscreens").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives null until the editor's scene is the current one, so it serves as the condition to
    /// wait on after a hand-over as well as the way to reach the controller.
    /// </summary>
    static MediaController? EditorMedia(Engine engine) => engine.Scene.Name == "Editor" ? engine.Scene.FindComponent<MediaController>() : null;

    [Fact]
    public void Use_as_background_tells_the_service_then_opens_the_editor_on_the_photo_which_leaving_the_editor_frees()
    {
        var picture = MediaFixtures.Picture(_root, "sunset.png", "orange", 96, 64);
        using var service = new LocalPhotoService([picture]);
        var settings = new Settings { UnsplashAccessKey = LocalPhotoService.DemoKey, UnsplashHost = service.ApiHost };
        // The editor is registered before the gallery, so that the shell has a screen to open when
        // the photo is handed over.
        using var rig = new GalleryRig(settings: settings, registerFirst: shell => shell.Register(EditorScreen.Create()), assets: MediaFixtures.AssetsFolder(_root));
        rig.Search("sunset", LocalPhotoCatalogue.CopiesPerPicture);

        rig.Click(rig.Cells()[2].SceneObject);
        // The preview has to hold its picture before its photo and texture are read below.
        rig.Settle(() => rig.Gallery._previewPhotoCell.HasPicture);
        var photo = rig.Gallery._previewPhotoCell.Photo!;
        // The texture is remembered now, as the gallery's scene is gone once the editor opens, and
        // the checks below compare by identity.
        var shown = rig.Gallery._previewPhotoCell._rawImage.Texture!;
        rig.Click(rig.Gallery._useAsBackgroundButton!.SceneObject);
        rig.Settle(() => EditorMedia(rig.Engine) is not null);
        // Only requests to this photo's own download path are kept, so searches and other calls
        // don't count. Assert.Single then demands exactly one.
        var told = service.ApiRequests.Where(request => request.Path == $"/photos/{photo.id}/download").ToArray();
        rig.Frame();

        Assert.Equal("Client-ID demo", Assert.Single(told).Header("Authorization"));
        var media = EditorMedia(rig.Engine)!;
        // The same object is required, not an equal copy: the picture is handed over without
        // loading it again.
        Assert.Same(shown, media.image.Texture);
        Assert.Equal((96, 64), (shown.Width, shown.Height));
        // 96 / 64 = 1.5, the picture's width over its height.
        Assert.Equal(1.5f, media.backgroundImageAspectRatio.AspectRatio);
        Assert.Equal("Your picture", rig.Engine.Scene.Find("background caption")!.GetComponent<TextLabel>()!.Text);
        // The editor has already taken the picture, and the hand-over gives it out once, so
        // nothing is left for a later screen.
        Assert.Null(rig.Shell.TakeHandedBackground());

        rig.Shell.Show(rig.Screen);
        rig.Frame();
        // The editor owns the texture after the hand-over, so it is destroyed when the editor is
        // left and not before.
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void The_image_search_hands_its_picture_to_the_editor_the_same_way()
    {
        var magenta = MediaFixtures.Picture(_root, "magenta.png", "magenta", 40, 20);
        using var service = new LocalImageSearchService([magenta]);
        // This engine draws no window, and RethrowFaults makes an exception inside a frame fail
        // the test instead of being kept in the engine.
        var engine = new Engine(new Log((_, _) => { }), RaylibServices.Headless()) { RethrowFaults = true };
        var driver = new ScreenDriver(engine);
        var shell = new AppShell(engine, new Settings { PixabayKey = LocalImageSearchService.DemoKey, PixabayHost = service.ApiHost }, MediaFixtures.AssetsFolder(_root));
        shell.Register(EditorScreen.Create());
        var screen = ImageSearchScreen.Create();
        shell.Register(screen);
        shell.ShowNow(screen);
        var search = engine.Scene.FindComponent<PixabayImageSearchExample>()!;
        search.Cache = new PixabayCache(Path.Combine(_root, "cache"));
        var use = engine.Scene.Find("use as background")!;
        try
        {
            driver.Frame();
            // The button stays hidden until there is a picture to hand over, which also makes its
            // appearance the sign that the search has finished.
            Assert.False(use.ActiveSelf);
            driver.Type("magenta");
            driver.Click(engine.Scene.Find("search")!);
            driver.Settle(() => use.ActiveSelf);
            var found = search.GetComponent<TextureView>()!.Texture!;
            driver.Click(use);
            driver.Settle(() => EditorMedia(engine) is not null);
            driver.Frame();

            Assert.Same(found, EditorMedia(engine)!.image.Texture);
            // Leaving the search screen must not free a texture that the editor now shows.
            Assert.False(found.IsDestroyed);
            // 40 / 20 = 2, the aspect ratio of the magenta picture.
            Assert.Equal(2f, EditorMedia(engine)!.backgroundImageAspectRatio.AspectRatio);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void The_grid_reflows_with_the_window_and_its_columns_always_span_the_whole_width()
    {
        using var rig = new GalleryRig();
        rig.Answer = _ => rig.Page(1, 1, 12);
        rig.Search("sky", 12);
        var grid = rig.Gallery._scrollRect.RectTransform!;

        var columns = new List<int>();
        // The widths go from wide to narrow, which the order check after the loop depends on.
        foreach (var (width, height) in new[] { (1920, 1080), (1280, 720), (800, 720), (420, 720) })
        {
            rig.Engine.Screen.Width = width;
            rig.Engine.Screen.Height = height;
            rig.Frame();
            rig.Frame();
            var cells = rig.Cells().Select(cell => ((RectTransform)cell.Transform).WorldRect).ToArray();
            // Cells of one column share a left edge, so the number of distinct edges is the number
            // of columns. Rounding keeps tiny float differences from counting as extra columns.
            var lefts = cells.Select(cell => MathF.Round(cell.X)).Distinct().Order().ToArray();
            var view = grid.WorldRect;
            // World rectangles are in pixels while the padding is in canvas units, so the margin
            // is divided by this scale before the two are compared.
            var scale = grid.Canvas!.ScaleFactor;
            columns.Add(lefts.Length);
            Assert.All(cells, cell => Assert.Equal(cells[0].Width, cell.Width, 0.01f));
            // The left and right margins must match to about a pixel, so no empty strip is left on
            // one side.
            Assert.Equal(lefts[0] - view.X, view.XMax - cells.Max(cell => cell.XMax), 1.01f);
            // The margin may exceed the padding by up to one unit per column: with 5 columns,
            // anything from the padding to the padding plus 5 passes.
            Assert.InRange((lefts[0] - view.X) / scale, rig.Gallery._scrollRect.Padding, rig.Gallery._scrollRect.Padding + lefts.Length);
        }

        // Neighbouring widths may give the same number of columns but never more as the window
        // narrows. The next check demands that the number really falls between the first and the
        // last.
        Assert.Equal(columns.OrderDescending(), columns);
        Assert.True(columns[0] > columns[^1], $"columns at each width: {string.Join(", ", columns)}");
    }

    [Theory]
    [InlineData("gallery")]
    [InlineData("simple search")]
    [InlineData("random photo")]
    public void Without_a_key_each_photo_screen_says_where_to_set_one_and_asks_the_service_nothing(string which)
    {
        using var service = new LocalPhotoService([MediaFixtures.Picture(_root, "sky.png", "blue", 32, 32)]);
        var engine = new Engine(new Log((_, _) => { }), RaylibServices.Headless()) { RethrowFaults = true };
        // The host is set but the key is not, so a request sent in spite of that would reach the
        // local service and be counted.
        var shell = new AppShell(engine, new Settings { UnsplashHost = service.ApiHost }, _root);
        var screen = which switch
        {
            "gallery" => PhotoGalleryScreen.Create(),
            "simple search" => SimpleSearchScreen.Create(),
            _ => RandomPhotoScreen.Create(),
        };
        shell.Register(screen);
        shell.ShowNow(screen);
        var driver = new ScreenDriver(engine);
        try
        {
            driver.Frame();
            if (which == "gallery")
            {
                driver.Type("sky");
                // The gallery searches from the typed text once the clock has moved on, so without
                // this step its message would not appear.
                driver.Advance(0.55);
                driver.Settle(() => engine.Scene.Find("message")!.ActiveSelf);
                Assert.Equal("No Unsplash key is set — add one in Settings.", engine.Scene.Find("message text")!.GetComponent<TextLabel>()!.Text);
            }
            // Real time passes here, so a request sent by mistake has the chance to arrive before
            // the service's list is checked.
            driver.Linger(100);

            var hint = engine.Scene.Find("no key hint")!.GetComponent<TextLabel>()!;
            Assert.Equal(PhotoScreens.NoKeyHint, hint.Text);
            Assert.True(hint.SceneObject.ActiveInHierarchy);
            Assert.Empty(service.ApiRequests);
        }
        finally { engine.Shutdown(); }
    }
}
