/*
 * Scripts the service by page number and follows which pages the gallery asks for, how long it
 * waits between attempts and when it gives up. Most tests load page 1 with Search, then scroll to
 * the bottom and advance 1.1 s, past the paging cool-down, to bring on page 2. SearchPages then
 * tells the story: a repeated "2" is a retry, and a missing one means that the gallery is waiting.
 * The last test runs the same loop over the whole range of pages to check that cells and textures
 * do not pile up.
 */
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.PhotoSearch.Screens;

/// <summary>The gallery against a service that refuses, breaks or misbehaves: what the user reads, and which pages are asked when.</summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class GalleryPagingTests : IDisposable
{
    readonly GalleryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    GalleryExampleScript Gallery => _rig.Gallery;

    /// <summary>
    /// Each row pairs a key, which Misbehaviour turns into limits and an answer, with the sentence
    /// the user must read. The eight cases share five sentences: a redirect loop reads like a 500,
    /// an oversized answer like HTML, and a dropped connection like a trickle.
    /// </summary>
    public static TheoryData<string, string> Misbehaviours => new()
    {
        { "403 Rate Limit Exceeded without headers", "Unsplash's allowance for the hour is used up — try again later." },
        { "401", "Unsplash: the access key was refused — check it in Settings." },
        { "500", "Unsplash could not do it just now — try again in a while." },
        { "HTML", "Unsplash: the service sent an answer that could not be read." },
        { "a redirect loop", "Unsplash could not do it just now — try again in a while." },
        { "a trickle", "Unsplash: no answer — check the connection and try again." },
        { "2 GB Content-Length", "Unsplash: the service sent an answer that could not be read." },
        { "a dropped connection", "Unsplash: no answer — check the connection and try again." },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void Every_misbehaviour_shows_a_plain_message_on_search_and_surprise_me_and_the_screen_stays_usable(string misbehaviour, string message)
    {
        _rig.Engine.Scene.FindComponent<UnsplashExplorer>()!.AnswerLimits = Misbehaviour.Limits(misbehaviour);
        // Only the query "good" is answered properly. The random photo request carries no such
        // query, so it misbehaves as well.
        _rig.Answer = request => request.QueryValue("query") == "good" ? _rig.Page(1, 1, 3) : Misbehaviour.Answer(misbehaviour, request);

        _rig.Type("bad");
        _rig.Advance(0.55);
        _rig.Settle(() => _rig.Message != "" && !Gallery._pageLoadingIndicator.ActiveSelf);
        Assert.Equal(message, _rig.Message);
        // Only the start is compared, because the line at the page end may go on with a retry
        // notice.
        Assert.StartsWith(message, _rig.PageEnd);
        Assert.Equal("(hidden)", _rig.EmptyMessage);

        // Clearing matters for the last part too: typing adds to the field, so "good" would
        // otherwise be sent as "badgood".
        _rig.Click(Gallery._clearInputButton.SceneObject);
        _rig.Click(Gallery._surpriseMeButton.SceneObject);
        _rig.Settle(() => !Gallery._preview.ActiveSelf);
        Assert.Equal("No random photo: " + message, _rig.Message);

        _rig.Click(Gallery._searchInput.SceneObject);
        _rig.Search("good", 3);
        Assert.Equal(3, _rig.Cells().Length);
        // "demo" is the access key in the rig's settings; it must not end up in a logged error.
        Assert.All(_rig.Errors(), line => Assert.DoesNotContain("demo", line));
    }

    [Fact]
    public void A_spent_allowance_is_not_asked_after_until_the_user_retries_once_it_can_have_returned_and_then_no_page_is_missing()
    {
        // The answer below reads this variable on each request, so setting it to false later gives
        // the allowance back without a new script.
        var spent = true;
        _rig.Answer = request => GalleryRig.PageOf(request) == 2 && spent ? LoopbackResponse.Text("Rate Limit Exceeded", 403) : _rig.Page(GalleryRig.PageOf(request), 3, 30);
        _rig.Search("rain", 30);

        _rig.ScrollTo(0);
        _rig.Advance(1.1);
        _rig.Settle(() => Gallery._retryButton.SceneObject.ActiveSelf);
        // Stops five seconds short of the wait, when the button is already visible but must not
        // react yet.
        _rig.Advance(GalleryExampleScript.ALLOWANCE_RETRY_SEC - 5, 0.5f);
        Assert.False(Gallery._retryButton.Interactable);
        _rig.Click(Gallery._retryButton.SceneObject);
        _rig.ScrollTo(0);
        // Ten more minutes at the bottom, after a click on the disabled button, still leave page 2
        // asked for once: a used-up allowance is never retried by itself, only through the button.
        _rig.Advance(600, 1f);
        _rig.Linger();
        Assert.Equal(["1", "2"], _rig.SearchPages());

        spent = false;
        Assert.True(Gallery._retryButton.Interactable);
        _rig.Click(Gallery._retryButton.SceneObject);
        _rig.Settle(() => _rig.Results().Length == 60);
        Assert.Equal(["1", "2", "2"], _rig.SearchPages());
        Assert.Equal(["p1x29", "p2x0"], _rig.Results()[29..31]);
        Assert.Equal("(hidden)", _rig.PageEnd);
    }

    [Fact]
    public void Other_failures_are_tried_again_after_a_growing_wait_a_few_times_and_then_wait_for_Retry()
    {
        _rig.Answer = request => GalleryRig.PageOf(request) == 2 ? LoopbackResponse.Text("oops", 500) : _rig.Page(GalleryRig.PageOf(request), 3, 30);
        _rig.Search("fog", 30);
        _rig.ScrollTo(0);
        _rig.Advance(1.1);
        _rig.Settle(() => _rig.Errors().Length == 1 && !Gallery._pageLoadingIndicator.ActiveSelf);

        // Each pair is a wait in seconds and the number of requests for page 2 once it has passed.
        // For (10, 3) the count is still 2 after 9.8 s; 0.3 s later the third request goes out and
        // fails.
        foreach (var (wait, asked) in new[] { (5f, 2), (10f, 3), (20f, 4) })
        {
            _rig.Advance(wait - 0.2);
            _rig.Linger(100);
            Assert.Equal(asked - 1, _rig.SearchPages().Count(page => page == "2"));
            _rig.Advance(0.3);
            // Each failed attempt logs one error, so the error count shows that this attempt has
            // ended and the next wait has begun.
            _rig.Settle(() => _rig.Errors().Length == asked && !Gallery._pageLoadingIndicator.ActiveSelf);
        }
        // The first request and three retries make four; five more minutes add none, and only the
        // Retry button is left.
        _rig.Advance(300, 1f);
        _rig.Linger();

        Assert.Equal(4, _rig.SearchPages().Count(page => page == "2"));
        Assert.True(Gallery._retryButton.SceneObject.ActiveSelf && Gallery._retryButton.Interactable);
        Assert.Equal(30, _rig.Results().Length);
    }

    [Fact]
    public void An_empty_page_after_results_ends_paging_with_a_quiet_line_and_never_says_nothing_found()
    {
        // The service still claims five pages when page 2 comes back empty, so the end has to be
        // recognised from the empty page and not from the page total.
        _rig.Answer = request => _rig.Page(GalleryRig.PageOf(request), 5, GalleryRig.PageOf(request) == 1 ? 30 : 0);
        _rig.Search("moss", 30);

        _rig.ScrollTo(0);
        _rig.Advance(1.1);
        _rig.Settle(() => _rig.PageEnd == GalleryExampleScript.ThatsAll);
        _rig.ScrollTo(0);
        _rig.Advance(10);
        _rig.Linger();

        Assert.Equal(["1", "2"], _rig.SearchPages());
        Assert.Equal("(hidden)", _rig.EmptyMessage);
        Assert.Equal(30, _rig.Results().Length);
    }

    /// <summary>The service claims 500 pages but serves 200; the grid must hold a screenful of cells and pictures throughout.</summary>
    [Fact]
    public void Two_hundred_pages_scrolled_end_at_page_200_and_keep_a_screenful_of_cells_and_pictures()
    {
        _rig.Answer = request => _rig.Page(GalleryRig.PageOf(request), 500, 6);
        _rig.Search("dunes", 6);
        // Gathers each texture seen in a cell along the way, so that those scrolled out of view
        // can be checked at the end.
        var pictures = new HashSet<Texture>();
        var cellsAtPage = new Dictionary<int, int>();

        for (var page = 2; page <= GalleryExampleScript.LastServedPage; page++)
        {
            _rig.ScrollTo(0);
            _rig.Advance(1.1, 0.25f);
            var expected = page * 6;
            _rig.Settle(() => _rig.Results().Length == expected && !Gallery._pageLoadingIndicator.ActiveSelf);
            foreach (var cell in _rig.Cells()) if (cell._rawImage.Texture is { } picture) pictures.Add(picture);
            // Recorded per page to compare early with late: results grow from 120 at page 20 to
            // 1200 at page 200, while the number of cells has to stay the same.
            cellsAtPage[page] = Gallery.CellCount;
        }
        // One more visit to the bottom, where page 201 would be requested if the claimed 500 were
        // believed.
        _rig.ScrollTo(0);
        _rig.Advance(5);
        _rig.Linger();

        Assert.Equal(Enumerable.Range(1, 200).Select(page => page.ToString()), _rig.SearchPages());
        Assert.Equal(GalleryExampleScript.ThatsAll, _rig.PageEnd);
        Assert.Equal(cellsAtPage[20], cellsAtPage[200]);
        Assert.InRange(cellsAtPage.Values.Max(), 1, 60);
        var shown = _rig.Cells().Select(cell => cell._rawImage.Texture).ToHashSet();
        // Assert.All passes on an empty set, so this first makes sure that enough pictures were
        // seen for the next check to mean something.
        Assert.True(pictures.Count > 100, $"pictures arrived as the grid scrolled ({pictures.Count})");
        Assert.All(pictures.Where(picture => !shown.Contains(picture)), picture => Assert.True(picture.IsDestroyed));
    }
}
