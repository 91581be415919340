/*
 * Drives the gallery screen through GalleryRig, which runs it in an app shell against a loopback
 * photo service, and checks what the user sees and what the service was asked. A test sets
 * `_rig.Answer` before causing a request, because the rig's default answer is a 500. It then
 * types, clicks or scrolls, moves time on with Advance, and waits with Settle for the state the
 * answer should bring. What appears is read from the gallery's own fields, what was sent from the
 * rig's recorded requests. To catch a moment in mid-request, a test gives the response a Hold task
 * and completes it later.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Input;
using Backdrop.Platform.Net;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.PhotoSearch.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps the
/// others that carry the same collection name.
/// </summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class GalleryExampleScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a rig's
    /// requests, log lines and scripted answer never carry over to the next.
    /// </summary>
    readonly GalleryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    GalleryExampleScript Gallery => _rig.Gallery;

    /// <summary>
    /// The rig's constructor has already shown the screen and stepped one frame, so the opening
    /// state can be read without driving anything.
    /// </summary>
    [Fact]
    public void The_screen_opens_asking_for_text_with_the_field_focused_and_nothing_else_shown()
    {
        Assert.Equal(GalleryExampleScript.TypeSomething, _rig.EmptyMessage);
        Assert.True(Gallery._searchInput.IsFocused);
        Assert.False(Gallery._clearInputButton.SceneObject.ActiveSelf);
        Assert.False(Gallery._preview.ActiveSelf);
        Assert.False(Gallery._pageLoadingIndicator.ActiveSelf);
        Assert.Empty(_rig.Cells());
    }

    [Fact]
    public void A_letter_typed_within_half_a_second_of_the_word_sends_one_search_for_the_longer_text()
    {
        _rig.Answer = request => _rig.Page(1, 1, 4);

        _rig.Type("sunse");
        Assert.True(Gallery._clearInputButton.SceneObject.ActiveSelf);
        _rig.Advance(0.3);
        _rig.Type("t");
        // By now "sunse" is about 0.75 s old but the last letter only 0.45 s, so a wait that the
        // letter did not restart would already have sent the shorter text. The further 0.1 s below
        // takes the restarted wait past its half second.
        _rig.Advance(0.45);
        _rig.Linger();
        Assert.Empty(_rig.Requests);
        _rig.Advance(0.1);
        _rig.Settle(() => _rig.Cells().Length == 4);

        // Assert.Single also proves that "sunse" was never sent. The "demo" in the header is the
        // access key from the rig's default settings.
        Assert.Equal("/search/photos?page=1&per_page=30&query=sunset", Assert.Single(_rig.Requests).Target);
        Assert.Equal("Client-ID demo", _rig.Requests[0].Header("Authorization"));
        // "(hidden)" is the rig's own marker for an inactive message, not a text the gallery
        // shows.
        Assert.Equal("(hidden)", _rig.EmptyMessage);
    }

    /// <summary>
    /// Only "clear button" is compared by name in the test; the other value falls to the branch
    /// that presses Backspace once per letter.
    /// </summary>
    public static TheoryData<string> Erasers => new() { "clear button", "backspace" };

    [Theory]
    [MemberData(nameof(Erasers))]
    public void Erasing_the_text_asks_for_text_again_removes_the_cells_hides_the_clear_button_and_stops_paging(string eraser)
    {
        // Three full pages are promised, so page 2 is still due when the text goes and only the
        // erasing can stop it.
        _rig.Answer = request => _rig.Page(GalleryRig.PageOf(request), 3, 30);
        _rig.Search("bokeh", 30);
        // Taken before the erasing, since Cells() leaves out destroyed cells and could not hand
        // them over for the IsDestroyed check afterwards.
        var cells = _rig.Cells();

        if (eraser == "clear button") _rig.Click(Gallery._clearInputButton.SceneObject);
        else for (var i = 0; i < "bokeh".Length; i++) _rig.Press(Key.Backspace);
        _rig.ScrollTo(0);
        _rig.Advance(2);
        _rig.Linger();

        Assert.Equal("", Gallery._searchInput.Text);
        Assert.Equal(GalleryExampleScript.TypeSomething, _rig.EmptyMessage);
        // Compares the raw children instead of Cells(), which would pass over a cell that was
        // merely switched off. Going through sets leaves their order out of it.
        Assert.Equal(new[] { Gallery._pageLoadingIndicator, Gallery._pageEnd }.ToHashSet(), Gallery._searchResultsContainer.SceneObject.Children.ToHashSet());
        Assert.Empty(_rig.Results());
        Assert.All(cells, cell => Assert.True(cell.IsDestroyed));
        Assert.False(Gallery._clearInputButton.SceneObject.ActiveSelf);
        Assert.True(Gallery._searchInput.IsFocused);
        Assert.Equal(["1"], _rig.SearchPages());
    }

    [Fact]
    public void A_search_that_finds_nothing_says_so_and_shows_no_cells()
    {
        _rig.Answer = _ => _rig.Page(1, 0, 0);

        _rig.Type("zebra");
        _rig.Advance(0.55);
        _rig.Settle(() => _rig.EmptyMessage == GalleryExampleScript.NothingFound);

        Assert.Empty(_rig.Cells());
        Assert.False(Gallery._pageLoadingIndicator.ActiveSelf);
    }

    [Fact]
    public void Pages_load_at_the_bottom_one_cool_down_apart_and_stop_after_the_last()
    {
        _rig.Answer = request => _rig.Page(GalleryRig.PageOf(request), 3, 30);
        _rig.Search("sunset", 30);

        // Exactly at the threshold nothing may load; the position has to be below it. The range
        // check first makes sure that the scroll did not land under the threshold, and the 1.5 s
        // rules out the cool-down as the reason for the silence.
        _rig.ScrollTo(GalleryExampleScript.SCROLL_LOAD_THRESHOLD);
        Assert.InRange(Gallery._scrollRect.NormalizedPosition, GalleryExampleScript.SCROLL_LOAD_THRESHOLD, 0.0501f);
        _rig.Advance(1.5);
        _rig.Linger();
        Assert.Equal(["1"], _rig.SearchPages());

        _rig.ScrollTo(0.049f);
        // ScrollTo steps its frame before it sets the position, so the gallery needs this one to
        // notice the scroll and start page 2.
        _rig.Frame();
        Assert.True(Gallery._pageLoadingIndicator.ActiveSelf, "the indicator shows while the page loads");
        Assert.Equal(Gallery._pageLoadingIndicator, Gallery._searchResultsContainer.SceneObject.Children[^1]);
        _rig.Settle(() => _rig.Results().Length == 60 && !Gallery._pageLoadingIndicator.ActiveSelf);

        _rig.ScrollTo(0);
        // Brackets the cool-down: after 0.95 s at the bottom page 3 has not been asked for, and
        // 0.15 s later it has.
        _rig.Advance(0.95);
        _rig.Linger();
        Assert.Equal(["1", "2"], _rig.SearchPages());
        _rig.Advance(0.15);
        _rig.Settle(() => _rig.Results().Length == 90);

        _rig.ScrollTo(0);
        _rig.Advance(3);
        _rig.Linger();
        Assert.Equal(["1", "2", "3"], _rig.SearchPages());
        // With 30 photos a page, index 30 is the first photo of page 2 and index 89 the last of
        // page 3, which shows that pages are appended in order without a gap.
        Assert.Equal(["p1x0", "p2x0", "p3x29"], new[] { 0, 30, 89 }.Select(i => _rig.Results()[i]));
        Assert.Equal(GalleryExampleScript.ThatsAll, _rig.PageEnd);
    }

    [Fact]
    public void A_failed_page_keeps_the_cells_says_why_in_plain_words_and_is_asked_again_so_no_page_is_skipped()
    {
        var failures = 1;
        // The counter drops only when page 2 is asked for, because && skips the right side for
        // other pages. The first request for page 2 sees 1 > 0 and gets the 500; the second sees 0
        // > 0 and gets the photos.
        _rig.Answer = request => GalleryRig.PageOf(request) == 2 && failures-- > 0 ? LoopbackResponse.Text("down", 500) : _rig.Page(GalleryRig.PageOf(request), 3, 30);
        _rig.Search("lights", 30);

        _rig.ScrollTo(0);
        _rig.Advance(1.1);
        _rig.Settle(() => _rig.Errors().Length > 0 && !Gallery._pageLoadingIndicator.ActiveSelf);
        Assert.StartsWith("Error: Search query failed: Backdrop.PhotoSearch.Client.UnsplashRequestException: HTTP/1.1 500", Assert.Single(_rig.Errors()));
        Assert.Equal("Unsplash could not do it just now — try again in a while.", _rig.Message);
        Assert.StartsWith(_rig.Message + " Trying again in 5 s", _rig.PageEnd);
        Assert.Equal(30, _rig.Results().Length);

        // Being at the bottom must not cut the wait short: at 4.9 s page 2 has been asked for
        // once, and the next 0.2 s crosses the announced 5 s.
        _rig.ScrollTo(0);
        _rig.Advance(4.9);
        _rig.Linger();
        Assert.Equal(["1", "2"], _rig.SearchPages());
        _rig.Advance(0.2);
        _rig.Settle(() => _rig.Results().Length == 60);
        Assert.Equal(["1", "2", "2"], _rig.SearchPages());
        // The slice holds indexes 29 and 30, the seam between the pages; had the retry moved on to
        // page 3, the second id would be "p3x0".
        Assert.Equal(["p1x29", "p2x0"], _rig.Results()[29..31]);
        Assert.Equal("(hidden)", _rig.PageEnd);
    }

    [Fact]
    public void An_answer_for_an_earlier_text_that_arrives_after_the_newer_one_is_dropped()
    {
        var hold = new TaskCompletionSource();
        _rig.Answer = request =>
        {
            if (request.QueryValue("query") != "sun") return _rig.Page(1, 1, 2, "new");
            // The allowance of 7 differs from the default 45, so a report of 7 can only come from
            // this late answer. Its body and headers are copied into a response that also carries
            // the Hold.
            var old = _rig.Page(1, 1, 3, "old", remaining: 7);
            return new LoopbackResponse { Body = old.Body, Headers = old.Headers, Hold = hold.Task };
        };
        var reports = new List<int>();
        _rig.Engine.Scene.FindComponent<UnsplashExplorer>()!.OnAPIRequestLimitsReport += limits => reports.Add(limits.Remaining);

        _rig.Type("sun");
        _rig.Advance(0.55);
        // The first search has to reach the service before more is typed; otherwise the new
        // letters would only restart the typing wait and no older answer would exist.
        _rig.Settle(() => _rig.Requests.Count == 1);
        // Typing adds to the field, so the second query is "sunset" and gets the two "new" photos
        // at once.
        _rig.Search("set", 2);
        hold.SetResult();
        // Seeing 7 proves that the old answer came all the way through the client. Without this
        // wait the test could pass simply because the answer had not arrived yet.
        _rig.Settle(() => reports.Contains(7));
        _rig.Frame();

        Assert.Equal(["new1x0", "new1x1"], _rig.Cells().Select(cell => cell.Photo!.id));
        Assert.False(Gallery._pageLoadingIndicator.ActiveSelf);
        Assert.Equal("(hidden)", _rig.EmptyMessage);
    }

    [Theory]
    [InlineData(12, 50, "Unsplash API requests left for this hour: 12/50")]
    [InlineData(0, 50, "<color=red>Unsplash requests limit of 50 calls for this hour exceeded</color>")]
    public void The_status_line_shows_the_allowance_and_turns_red_when_it_is_used_up(int remaining, int total, string status)
    {
        // The used-up case is a refusal, not a page: a 403 whose headers carry the limit and a
        // remaining count of 0. The status line has to take its numbers from those headers.
        _rig.Answer = _ => remaining == 0
            ? LoopbackResponse.Text("Rate Limit Exceeded", 403).WithHeader("X-Ratelimit-Limit", total.ToString()).WithHeader("X-Ratelimit-Remaining", "0")
            : _rig.Page(1, 1, 1, remaining: remaining);

        _rig.Type("sky");
        _rig.Advance(0.55);
        _rig.Settle(() => _rig.Gallery._apiStatusText.Text.Length > 0 && !Gallery._pageLoadingIndicator.ActiveSelf);

        Assert.Equal(status, Gallery._apiStatusText.Text);
        if (remaining == 0) Assert.Equal("Unsplash's allowance for the hour is used up — try again later.", _rig.Message);
    }

    [Fact]
    public void Surprise_me_opens_the_preview_at_once_loading_and_a_failure_closes_it_again()
    {
        var hold = new TaskCompletionSource();
        // Held back so that the loading preview can be checked before the failure arrives.
        _rig.Answer = _ => new LoopbackResponse { Status = 503, Body = "busy"u8.ToArray(), Hold = hold.Task };

        _rig.Click(Gallery._surpriseMeButton.SceneObject);

        // No Settle comes between the click and these checks: the preview must open without
        // waiting for the service.
        Assert.True(Gallery._preview.ActiveSelf);
        Assert.True(Gallery._previewPhotoCell._loadingOverlay.ActiveSelf);
        Assert.False(Gallery._previewPhotoCell._rawImage.SceneObject.ActiveSelf);
        hold.SetResult();
        _rig.Settle(() => !Gallery._preview.ActiveSelf);
        Assert.Equal("/photos/random?&featured=1", Assert.Single(_rig.Requests).Target);
        Assert.StartsWith("Error: query failed: Backdrop.PhotoSearch.Client.UnsplashRequestException: HTTP/1.1 503", Assert.Single(_rig.Errors()));
        Assert.Equal("No random photo: Unsplash could not do it just now — try again in a while.", _rig.Message);
    }

    [Fact]
    public void A_random_photo_that_arrives_after_the_preview_was_closed_does_not_open_it_again()
    {
        var hold = new TaskCompletionSource();
        var photo = UnsplashJson.Write(_rig.Pictures.Photo("late"));
        _rig.Answer = _ => new LoopbackResponse { Body = System.Text.Encoding.UTF8.GetBytes(photo), Hold = hold.Task, Headers = { new("Content-Type", "application/json") } };

        _rig.Click(Gallery._surpriseMeButton.SceneObject);
        _rig.ClickAt(new System.Numerics.Vector2(40, 360));
        Assert.False(Gallery._preview.ActiveSelf);
        hold.SetResult();
        // Nothing visible should follow the late answer, so there is no condition to settle on and
        // the test can only let time pass.
        _rig.Linger(500);

        Assert.False(Gallery._preview.ActiveSelf);
        // The late photo is not even downloaded, which a closed preview alone would not show.
        Assert.Empty(_rig.Pictures.Requests);
    }

    [Fact]
    public void A_clicked_cell_opens_its_photo_large_and_closing_the_preview_leaves_its_cell_loading_for_the_next()
    {
        // Search and random photo have different answer shapes, a page of results and a single
        // photo, so the script chooses by path.
        _rig.Answer = request => request.Path == "/photos/random"
            ? LoopbackResponse.Json(UnsplashJson.Write(_rig.Pictures.Photo("random")))
            : _rig.Page(1, 1, 3);
        _rig.Search("hills", 3);

        _rig.Click(_rig.Cells()[1].SceneObject);
        Assert.True(Gallery._preview.ActiveSelf);
        _rig.Settle(() => Gallery._previewPhotoCell.HasPicture);
        Assert.Equal("p1x1", Gallery._previewPhotoCell.Photo!.id);
        Assert.Contains(_rig.Pictures.Requests, request => request.Path.StartsWith("/p1x1_regular-"));
        // Kept because closing the preview takes the texture off the cell, and the test still has
        // to see that it was freed.
        var shown = Gallery._previewPhotoCell._rawImage.Texture!;

        _rig.Press(Key.Escape);
        Assert.False(Gallery._preview.ActiveSelf);
        Assert.True(shown.IsDestroyed);
        _rig.Click(Gallery._clearInputButton.SceneObject);
        _rig.Click(Gallery._surpriseMeButton.SceneObject);
        // The overlay is on and the texture gone while the next photo loads, so the earlier
        // picture never shows under it.
        Assert.True(Gallery._previewPhotoCell._loadingOverlay.ActiveSelf);
        Assert.Null(Gallery._previewPhotoCell._rawImage.Texture);
        _rig.Settle(() => Gallery._previewPhotoCell.HasPicture);
        Assert.Equal("random", Gallery._previewPhotoCell.Photo!.id);
    }

    [Fact]
    public void A_destroyed_gallery_stops_listening_to_the_entry_point_that_outlives_it()
    {
        var explorer = _rig.Engine.Scene.FindComponent<UnsplashExplorer>()!;
        // Confirms the subscription first, or the check for its absence at the end would pass for
        // a gallery that never subscribed.
        Assert.Contains(explorer.OnAPIRequestLimitsReport.GetInvocationList(), handler => handler.Target == Gallery);

        Gallery.SceneObject.Destroy();
        _rig.Frame();
        _rig.Answer = _ => _rig.Page(1, 1, 0, remaining: 30);
        // The search goes straight to the entry point, whose limits report is what would call a
        // handler left behind by the destroyed gallery.
        var search = explorer.SearchPhotosAsync("x", null, 1, 1, UnsplashPhotoOrientation.Any);
        _rig.Settle(() => search.IsCompleted);

        // IsCompleted is also true for a failed or cancelled task, so success is checked
        // separately.
        Assert.True(search.IsCompletedSuccessfully);
        Assert.DoesNotContain(explorer.OnAPIRequestLimitsReport.GetInvocationList(), handler => handler.Target == Gallery);
        Assert.Empty(_rig.Errors());
    }
}
