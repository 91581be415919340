/*
 * Tests a single photo cell, wired up by hand in NewCell instead of coming from the gallery
 * screen. InitWith starts a download from the picture server, StepUntilSettled runs the engine
 * until the loading overlay goes off, and State sums up the overlays and the picture in one
 * comparable line. To fix the order in which downloads end, a test puts an entry for the photo's
 * id in `_pictures.Held` before calling InitWith, and releases it when the late answer is wanted.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.PhotoSearch.Screens;

[Collection(PhotoEntryPointCollection.Name)]
public sealed class PhotoCellScriptTests : IDisposable
{
    readonly PictureServer _pictures = new();
    readonly PhotoRig _rig = new("https://api.unsplash.com");
    /// <summary>
    /// Receives the addresses the cell would open, in place of a browser.
    /// </summary>
    readonly List<string> _opened = new();

    public void Dispose()
    {
        // The rig goes first, so the engine is shut down before the server its cells download
        // from.
        _rig.Dispose();
        _pictures.Dispose();
    }

    PhotoCellScript NewCell(bool clickable = false)
    {
        var scene = _rig.Engine.Scene;
        var root = scene.CreateUiObject("cell");
        root.AddComponent<SpriteView>();
        var picture = scene.CreateUiObject("picture", root);
        var attribution = scene.CreateUiObject("attribution", root);
        var label = attribution.AddComponent<TextLabel>();
        attribution.AddComponent<Button>();
        var loading = scene.CreateUiObject("loading", root);
        var error = scene.CreateUiObject("error", root);
        // The initializer fills in the views before AddComponent receives the cell, so the cell is
        // never attached half wired.
        return root.AddComponent(new PhotoCellScript
        {
            button = root.AddComponent<Button>(), _attributionIsClickable = clickable,
            _rawImage = picture.AddComponent<TextureView>(), _aspectRatioFitter = picture.AddComponent<RatioKeeper>(),
            _attributionText = label,
            _loadingOverlay = loading, _loadingProgressIndicator = scene.CreateUiObject("progress", loading).AddComponent<SpriteView>(),
            _errorLoadingOverlay = error, _errorLoadingText = scene.CreateUiObject("error text", error).AddComponent<TextLabel>(),
            OpenInBrowser = url => { _opened.Add(url); return true; },
        });
    }

    /// <summary>
    /// The error text is included even while its overlay is off. It tells the cases apart: "Error"
    /// is the untouched label, "ERROR" a failed download and "Loading Canceled" a cancelled one.
    /// </summary>
    static string State(PhotoCellScript cell) =>
        $"loading={cell._loadingOverlay.ActiveSelf} progress={cell._loadingProgressIndicator.SceneObject.ActiveSelf} " +
        $"picture={cell._rawImage.SceneObject.ActiveSelf} error={cell._errorLoadingOverlay.ActiveSelf}:{cell._errorLoadingText.Text}";

    /// <summary>
    /// Success, failure and cancellation all switch the loading overlay off, so a caller still has
    /// to check which it was. Call it after InitWith, which turns the overlay on at once; before
    /// that it could return without waiting.
    /// </summary>
    void StepUntilSettled(PhotoCellScript cell) => _rig.StepUntil(() => !cell._loadingOverlay.ActiveSelf);

    [Fact]
    public void A_cell_loads_at_its_initial_size_shows_the_picture_at_its_shape_and_the_progress_full()
    {
        var cell = NewCell();
        cell.InitWith(_pictures.Photo("wide", width: 1200, height: 800));
        Assert.Equal("loading=True progress=True picture=False error=False:Error", State(cell));

        StepUntilSettled(cell);

        Assert.StartsWith("/wide_thumb-", Assert.Single(_pictures.Requests).Path);
        Assert.Equal("loading=False progress=False picture=True error=False:Error", State(cell));
        // 1200 / 800 = 1.5, the width over the height given with the photo.
        Assert.Equal(1.5f, cell._aspectRatioFitter.AspectRatio);
        Assert.Equal(1f, cell._loadingProgressIndicator.FillAmount);
    }

    [Theory]
    [InlineData(false, "Ann Lee", 0, 0)]
    [InlineData(true, "Ann Lee", 1, 1)]
    [InlineData(true, null, 1, 1)]
    public void The_attribution_names_the_photographer_and_opens_their_page_only_when_clickable(bool clickable, string? name, int handlers, int opened)
    {
        var cell = NewCell(clickable);
        var link = cell._attributionText.GetComponent<Button>()!;

        cell.InitWith(_pictures.Photo("p", name));
        // Invokes the event directly, so in the first row it is the missing listener that keeps
        // the page closed, not a click that failed to land.
        link.OnClick.Invoke();

        // A null name adds nothing to the string, so the third row expects just "Photo by " and
        // still opens the photographer's page.
        Assert.Equal("Photo by " + name, cell._attributionText.Text);
        Assert.Equal(clickable, cell._attributionText.RaycastTarget);
        Assert.Equal(handlers, link.OnClick.ListenerCount);
        Assert.Equal(opened, _opened.Count);
        if (opened > 0) Assert.Equal("https://unsplash.com/@ann?utm_source=backdrop&utm_medium=referral", _opened[0]);
        // Reset has to take the listener off, or a cell used again would open a page for each
        // photo it had shown.
        cell.Reset();
        Assert.Equal(0, link.OnClick.ListenerCount);
    }

    [Fact]
    public void A_second_photo_frees_the_first_picture_before_showing_its_own()
    {
        var cell = NewCell();
        cell.InitWith(_pictures.Photo("first"));
        StepUntilSettled(cell);
        var first = cell._rawImage.Texture!;

        cell.InitWith(_pictures.Photo("second", width: 20, height: 40));
        // Checked before any engine step: the old texture is freed inside InitWith, not when the
        // new picture arrives.
        Assert.True(first.IsDestroyed);
        Assert.Null(cell._rawImage.Texture);
        StepUntilSettled(cell);

        Assert.Equal((20, 40), (cell._rawImage.Texture!.Width, cell._rawImage.Texture.Height));
        Assert.Equal(0.5f, cell._aspectRatioFitter.AspectRatio);
    }

    [Fact]
    public void A_failed_download_shows_the_error_overlay_and_logs_the_error()
    {
        var cell = NewCell();
        var photo = _pictures.Photo("p");
        // The cell loads the thumb size here, so that is the address to break.
        photo.urls.thumb = _pictures.Missing;

        cell.InitWith(photo);
        StepUntilSettled(cell);

        Assert.Equal("loading=False progress=False picture=False error=True:ERROR", State(cell));
        Assert.Contains(_rig.Errors(), line => line.Contains("UnsplashRequestException: HTTP/1.1 404 Not Found"));
    }

    [Fact]
    public void A_download_cancelled_with_the_entry_point_shows_the_cancelled_overlay()
    {
        _pictures.Held["slow"] = new TaskCompletionSource();
        var cell = NewCell();
        cell.InitWith(_pictures.Photo("slow"));
        // Waits until the service has the request, so that a download is really under way when the
        // entry point is destroyed.
        _rig.StepUntil(() => _pictures.Requests.Count == 1);

        _rig.Explorer.SceneObject.Destroy();
        StepUntilSettled(cell);

        Assert.Equal("loading=False progress=False picture=False error=True:Loading Canceled", State(cell));
    }

    [Fact]
    public void An_older_download_ending_after_a_newer_one_leaves_the_cell_on_its_latest_photo()
    {
        _pictures.Held["old"] = new TaskCompletionSource();
        var cell = NewCell();
        // The shapes differ on purpose: the old photo would set the ratio to 9, the new one sets
        // it to 1, so the ratio check below reveals an old download that still wrote to the cell.
        cell.InitWith(_pictures.Photo("old", width: 90, height: 10));
        _rig.StepUntil(() => _pictures.Requests.Count == 1);

        cell.InitWith(_pictures.Photo("new", width: 10, height: 10));
        StepUntilSettled(cell);
        var latest = cell._rawImage.Texture;
        _pictures.Release("old");
        // With no routine left the old download has run to its end; the three extra frames give
        // any late effect a chance to show before the checks.
        _rig.StepUntil(() => _rig.Engine.Routines.Count == 0);
        for (var i = 0; i < 3; i++) _rig.Engine.Step(1 / 60f);

        Assert.Same(latest, cell._rawImage.Texture);
        Assert.Equal(1f, cell._aspectRatioFitter.AspectRatio);
        Assert.Equal(1f, cell._loadingProgressIndicator.FillAmount);
        Assert.Empty(_rig.Errors());
    }

    [Fact]
    public void A_destroyed_cell_frees_its_picture_and_a_download_still_under_way_never_touches_it()
    {
        _pictures.Held["slow"] = new TaskCompletionSource();
        var shown = NewCell();
        shown.InitWith(_pictures.Photo("first"));
        StepUntilSettled(shown);
        var picture = shown._rawImage.Texture!;
        var loading = NewCell();
        loading.InitWith(_pictures.Photo("slow"));
        // Two requests in all: the finished "first" and the held "slow", which is therefore still
        // under way when both cells are destroyed.
        _rig.StepUntil(() => _pictures.Requests.Count == 2);

        shown.SceneObject.Destroy();
        loading.SceneObject.Destroy();
        _pictures.Release("slow");
        _rig.StepUntil(() => _rig.Engine.Routines.Count == 0);
        for (var i = 0; i < 3; i++) _rig.Engine.Step(1 / 60f);

        Assert.True(picture.IsDestroyed);
        Assert.Null(loading._rawImage.Texture);
        // The destroyed cell still reads exactly as it did when loading began, so the released
        // download changed none of its views.
        Assert.Equal("loading=True progress=True picture=False error=False:Error", State(loading));
        Assert.Empty(_rig.Errors());
    }
}
