/*
 * Runs the explorer against LocalPhotoService, covering paging, the request allowance, caching,
 * refused keys, broken and slow connections, picture downloads and download tracking. Search goes
 * through the rig, which steps the engine until the task ends, and the rig collects the limit
 * reports and warnings the tests compare. Searches for different words reach the service's
 * allowance, while a repeated one is served from the cache without a report, so tests that count
 * requests vary their queries.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Service;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;

namespace Backdrop.Tests.PhotoSearch.Service;

/// <summary>The client against the local photo service, which answers the way the real service is known to.</summary>
[Collection(PhotoEntryPointCollection.Name)]
public class LocalPhotoServiceTests : IDisposable
{
    readonly LocalPhotoService _service = new();
    readonly PhotoRig _rig;

    public LocalPhotoServiceTests() => _rig = new PhotoRig(_service.ApiHost, LocalPhotoService.DemoKey);

    public void Dispose()
    {
        _rig.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// Run has finished the task by the time it returns, so a test can either await the result or
    /// inspect the error of a failed search.
    /// </summary>
    Task<UnsplashMultiplePhotosRequestResult> Search(string query, int page = 1, int perPage = 10) =>
        _rig.Run(_rig.Explorer.SearchPhotosAsync(query, "", page, perPage, UnsplashPhotoOrientation.Any));

    [Fact]
    public async Task A_search_pages_through_every_match_and_per_page_is_cut_to_thirty()
    {
        var all = LocalPhotoService.BuiltInPictures().Count * LocalPhotoCatalogue.CopiesPerPicture;

        var first = await Search("backdrop", 1, 50);
        // Adding 29 before dividing by 30 rounds up: 61 matches give 90 / 30 = 3 pages, and 60
        // give 89 / 30 = 2. The request asks for 50 per page, but the service cuts that to 30, so
        // pages are counted in thirties.
        var last = await Search("backdrop", (all + 29) / 30, 50);

        Assert.Equal((all, (all + 29) / 30, 30), (first.total, first.total_pages, first.results.Count));
        // The last page holds what the full pages leave over: with 61 matches and 3 pages, 61 - 60
        // = 1.
        Assert.Equal(all - 30 * (first.total_pages - 1), last.results.Count);
        Assert.All(first.results, photo => Assert.False(string.IsNullOrEmpty(photo.user.name)));
        // Three billion is above the int maximum of 2,147,483,647, so this fails if likes is ever
        // narrowed to 32 bits.
        Assert.Equal(3_000_000_000L, first.results[0].likes);
        Assert.Empty((await Search("zebra")).results);
    }

    [Fact]
    public async Task The_allowance_counts_down_warns_and_then_refuses_with_the_limit_in_the_message()
    {
        // From 42 left, the four searches report 41, 40, 39 and 38. Warnings begin at 40, so the
        // first search gives none.
        _service.SetAllowance(50, 42);

        await Search("sunset");
        await Search("hills");
        await Search("sky");
        await Search("evening");
        // With nothing left the next request is refused, yet it still adds the report (0, 50).
        _service.SetAllowance(50, 0);
        var refused = _rig.Run(_rig.Explorer.SearchPhotosAsync("nature", "", 1, 10, UnsplashPhotoOrientation.Any));

        Assert.Equal([(41, 50), (40, 50), (39, 50), (38, 50), (0, 50)], _rig.Reports);
        // The remaining count is the last word of a warning, which is what the split picks out.
        Assert.Equal(["40", "39", "38"], _rig.Warnings().Select(line => line.Split(' ')[^1]));
        var error = PhotoRig.ErrorOf(refused);
        Assert.IsType<UnsplashRequestLimitExceededException>(error);
        Assert.Equal("Limit of 50 requests exceeded for current hour.", error.Message);
    }

    [Fact]
    public async Task A_repeated_request_comes_from_the_cache_with_an_age_and_reports_nothing()
    {
        await Search("bokeh");
        var again = await Search("bokeh");

        // Two searches but one report: the cached answer must not be taken for a fresh reading of
        // the allowance.
        Assert.Single(_rig.Reports);
        Assert.NotEmpty(again.results);
        Assert.NotNull(_service.ApiRequests[^1].Header("Authorization"));
    }

    [Fact]
    public void A_wrong_key_is_refused_with_the_services_status()
    {
        _rig.Explorer._unsplashAccessKey = "stolen";

        var error = PhotoRig.ErrorOf(Search("sunset"));

        Assert.IsType<UnsplashRequestException>(error);
        Assert.Equal("HTTP/1.1 401 Unauthorized", error.Message);
    }

    [Fact]
    public void A_dropped_connection_and_a_slow_answer_end_their_tasks_and_the_frames_keep_running_meanwhile()
    {
        var dropped = _rig.Run(_rig.Explorer.SearchPhotosAsync("drop", "", 1, 10, UnsplashPhotoOrientation.Any));
        // Started without Run, so that the frame count is taken while the answer is still
        // outstanding. Run then steps the engine until it arrives.
        var slow = _rig.Explorer.SearchPhotosAsync("slow sunset", "", 1, 10, UnsplashPhotoOrientation.Any);
        var frames = _rig.Engine.Clock.FrameCount;
        _rig.Run(slow);

        Assert.StartsWith("Network error: ", PhotoRig.ErrorOf(dropped).Message);
        Assert.True(slow.IsCompletedSuccessfully);
        Assert.True(_rig.Engine.Clock.FrameCount - frames > 10, "frames ran while the answer was on its way");
    }

    [Fact]
    public async Task Pictures_come_from_another_host_as_jpeg_and_png_and_do_not_count_against_the_allowance()
    {
        var photo = (await Search("fractal")).results[0];
        var remaining = _rig.Reports[^1].Remaining;

        var regular = Download(photo.urls.regular!);
        var thumb = Download(photo.urls.thumb!);

        Assert.DoesNotContain(_service.ApiHost, photo.urls.regular);
        Assert.Equal((photo.width, photo.height), (regular.Texture!.Width, regular.Texture.Height));
        Assert.Equal("image/jpeg", regular.GetResponseHeader("content-type"));
        // A thumbnail is measured by its longer side, so the check holds for upright and wide
        // pictures alike.
        Assert.Equal(200, Math.Max(thumb.Texture!.Width, thumb.Texture.Height));
        Assert.Equal("image/png", thumb.GetResponseHeader("content-type"));
        await Search("spiral");
        // Two downloads and one search lie between the readings, and the count has dropped by one,
        // which is the search.
        Assert.Equal(remaining - 1, _rig.Reports[^1].Remaining);
    }

    [Fact]
    public async Task A_photos_download_location_answers_its_full_picture_with_the_key_and_is_counted()
    {
        var photo = (await Search("abstract")).results[0];
        var remaining = _rig.Reports[^1].Remaining;

        var told = await _rig.Run(_rig.Explorer.TrackDownloadAsync(photo));
        // Emptying the accepted keys makes the service refuse the same key for the same location,
        // which shows that this address checks the key too.
        _service.AccessKeys.Clear();
        var refused = _rig.Run(_rig.Explorer.TrackDownloadAsync(new UnsplashPhoto { links = { download_location = photo.links.download_location } }));

        Assert.StartsWith(_service.ApiHost + "/photos/", photo.links.download_location);
        Assert.Equal(photo.urls.full, System.Text.Json.JsonDocument.Parse(told).RootElement.GetProperty("url").GetString());
        // Of the two tracking calls only the accepted one lowered the count; the refused one left
        // the last report as it was.
        Assert.Equal(remaining - 1, _rig.Reports[^1].Remaining);
        Assert.Equal("HTTP/1.1 401 Unauthorized", PhotoRig.ErrorOf(refused).Message);
    }

    /// <summary>
    /// Sends a texture request and steps the engine until it is done. The request itself is
    /// returned, so callers can read both the texture and the response headers.
    /// </summary>
    HttpRequest Download(string url)
    {
        var request = HttpRequest.GetTexture(url, RaylibServices.Headless());
        request.Send();
        _rig.StepUntil(() => request.IsDone);
        Assert.Equal(HttpResult.Success, request.Result);
        return request;
    }
}
