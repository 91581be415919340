/*
 * Checks the keyword search from the text typed to the picture shown, with an ImageSearchRig
 * answering as the service would. A test sets what the server sends where the default will not do,
 * calls SearchFor, steps the engine and then reads the requests that arrived, the picture, the log
 * lines or the messages to the user. xUnit makes a new instance for every test case, so the rig,
 * its server and its cache folder are not shared, and Dispose takes them down.
 */
using Backdrop.ImageSearch;
using Backdrop.Platform.Net;

namespace Backdrop.Tests.ImageSearch;

public sealed class PixabayImageSearchExampleTests : IDisposable
{
    readonly ImageSearchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void An_empty_text_sends_nothing_and_one_space_is_a_search()
    {
        // An empty text starts no routine, so the count can be read at once, without stepping.
        _rig.SearchFor("");
        Assert.Equal(0, _rig.Engine.Routines.Count);

        _rig.SearchFor(" ");
        _rig.StepUntilIdle();

        Assert.Equal(" ", Assert.Single(_rig.Searches).QueryValue("q"));
    }

    /// <summary>
    /// These keywords hold characters with a meaning in a query string. Without escaping, the last
    /// one would add a second image_type and be cut off at the #.
    /// </summary>
    [Theory]
    [InlineData("cats & dogs")]
    [InlineData("a=b")]
    [InlineData("#tag")]
    [InlineData("x&image_type=vector#=+%20")]
    public void The_keyword_reaches_the_service_as_one_q_between_the_key_and_the_fixed_tail(string keyword)
    {
        _rig.SearchFor(keyword);
        _rig.StepUntilIdle();

        var search = Assert.Single(_rig.Searches);
        // Comparing the whole list fixes the order and also shows that no extra parameter slipped
        // in.
        Assert.Equal(
            [new("key", ImageSearchRig.Key), new("q", keyword), new("image_type", "photo"), new("per_page", "3"), new("safesearch", "true")],
            search.Query);
    }

    [Fact]
    public void Of_three_hits_only_the_first_large_picture_is_downloaded_and_shown_at_its_shape()
    {
        _rig.SearchFor("colours");
        _rig.StepUntilIdle();

        Assert.Equal(["/pictures/red"], _rig.PicturesAsked);
        Assert.Equal("red", _rig.Shown());
        // This is 6 / 4, the picture's own size; the 640 by 427 in the hit would give about 1.499.
        Assert.Equal(1.5f, _rig.Ratio.AspectRatio);
        Assert.Contains("System.Collections.Generic.List`1[Backdrop.ImageSearch.PixabayResult]", _rig.Lines);
    }

    [Theory]
    [InlineData("not found", 404)]
    [InlineData("not a picture", 200)]
    [InlineData("dropped", 0)]
    public void A_failed_picture_leaves_the_shown_one_in_place_and_logs_only_the_error_text(string failure, int status)
    {
        _rig.SearchFor("first");
        _rig.StepUntilIdle();
        var shown = _rig.View.Texture;
        // The second search itself succeeds; it is the download of green that fails.
        _rig.SearchAnswer = _ => ImageSearchRig.Hits("green");
        // The dropped case has a body of 500 bytes and breaks off after 20; its status of 0 is not
        // used.
        _rig.PictureAnswer = (_, _) => failure switch
        {
            "not found" => LoopbackResponse.Text("gone", status),
            "not a picture" => LoopbackResponse.Text("<html>surprise</html>", status),
            _ => new LoopbackResponse { Body = new byte[500], DropAfterBodyBytes = 20 },
        };

        _rig.SearchFor("second");
        _rig.StepUntilIdle();

        Assert.Same(shown, _rig.View.Texture);
        Assert.Equal("red", _rig.Shown());
        Assert.DoesNotContain(_rig.Lines, line => line.Contains(ImageSearchRig.Key) || line.Contains(_rig.Server.BaseAddress) || line.Contains("/pictures/"));
        Assert.Single(_rig.Told);
    }

    /// <summary>
    /// The bodies range from cut-off or foreign text to valid JSON whose hits are missing, null,
    /// empty or of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"hits\":[{\"largeImageURL\":")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"total\":0}")]
    [InlineData("{\"hits\":null}")]
    [InlineData("{\"hits\":[]}")]
    [InlineData("{\"hits\":{\"largeImageURL\":\"x\"}}")]
    public void An_answer_that_is_not_json_or_has_no_hits_makes_no_picture_request_and_one_log_line(string body)
    {
        _rig.SearchAnswer = _ => LoopbackResponse.Json(body);

        _rig.SearchFor("anything");
        _rig.StepUntilIdle();

        Assert.Empty(_rig.PicturesAsked);
        Assert.Single(_rig.Lines);
        Assert.Null(_rig.View.Texture);
    }

    [Theory]
    [InlineData(400, "[ERROR 400] Invalid API key.")]
    [InlineData(429, "[ERROR 429] Too many requests.")]
    public void A_refused_search_logs_the_error_text_and_never_the_key_or_the_address(int status, string body)
    {
        _rig.SearchAnswer = _ => LoopbackResponse.Text(body, status);

        _rig.SearchFor("anything");
        _rig.StepUntilIdle();

        // The log holds the status line alone, without the body the service sent.
        Assert.Equal([$"HTTP/1.1 {status} {(status == 400 ? "Bad Request" : "Too Many Requests")}"], _rig.Lines);
        Assert.Empty(_rig.PicturesAsked);
        Assert.DoesNotContain(ImageSearchRig.Key, string.Join("\n", _rig.Told));
    }

    [Theory]
    [InlineData("slow answer")]
    [InlineData("slow picture")]
    public void With_two_searches_under_way_the_newest_decides_and_the_earlier_one_arriving_later_is_dropped(string slow)
    {
        // Holds the slow reply back after ten bytes until the test completes it, so the order of
        // arrival does not depend on timing.
        var release = new TaskCompletionSource();
        _rig.SearchAnswer = request => request.QueryValue("q") == "slow" && slow == "slow answer"
            ? new LoopbackResponse { Body = ImageSearchRig.Hits("red").Body, Hold = release.Task, HoldAfterBodyBytes = 10 }
            : ImageSearchRig.Hits(request.QueryValue("q") == "slow" ? "red" : "green");
        _rig.PictureAnswer = (name, bytes) => name == "red" && slow == "slow picture"
            ? new LoopbackResponse { Body = bytes, Hold = release.Task, HoldAfterBodyBytes = 10 }
            : LoopbackResponse.Bytes(bytes, "image/png");

        _rig.SearchFor("slow");
        // A held answer has cost one request, a held picture two: the search and then the
        // download.
        _rig.StepUntil(() => _rig.Server.Requests.Count == (slow == "slow answer" ? 1 : 2));
        _rig.SearchFor("quick");
        Assert.True(_rig.Search.IsSearching);
        _rig.StepUntil(() => _rig.Shown() == "green");
        var green = _rig.View.Texture!;
        // Lets the older reply finish now that green is shown, and the steps after it give that
        // reply its chance to overwrite the picture.
        release.SetResult();
        _rig.StepUntilIdle();

        Assert.Equal("green", _rig.Shown());
        Assert.Same(green, _rig.View.Texture);
        Assert.Equal(("quick", "quick", false), (_rig.Search.ShownKeyword, _rig.Search.LatestKeyword, _rig.Search.IsSearching));
        // Dropping the older search is not a failure, so the user hears nothing.
        Assert.Empty(_rig.Told);
    }

    /// <summary>
    /// Pairs the name of a misbehaviour with the message the user should get. The test that uses it
    /// looks the names up in its own switch and hands them to the Misbehaviour helper, so a name
    /// changed here must change there too.
    /// </summary>
    public static TheoryData<string, string> Misbehaviours => new()
    {
        { "429 with its reset time", "Pixabay's allowance for the hour is used up — try again in 42 s." },
        { "400 for the key", "Pixabay: the access key was refused — check it in Settings." },
        { "500", "Pixabay could not do it just now — try again in a while." },
        { "HTML", "Pixabay: the service sent an answer that could not be read." },
        { "a redirect loop", "Pixabay could not do it just now — try again in a while." },
        { "a trickle", "Pixabay: no answer — check the connection and try again." },
        { "2 GB Content-Length", "Pixabay: the service sent an answer that could not be read." },
    };

    /// <summary>The picture of the word before stays, but it is marked as that word's, so it is not taken for the answer.</summary>
    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_failed_search_says_why_in_plain_words_and_leaves_the_earlier_picture_marked_as_the_earlier_words(string misbehaviour, string told)
    {
        // Set before the first search, which still has to succeed under these limits.
        _rig.Search.AnswerLimits = Backdrop.Tests.PhotoSearch.Misbehaviour.Limits(misbehaviour);
        _rig.SearchFor("first");
        _rig.StepUntilIdle();
        // The 42 in the reset header is the number of seconds in the expected message.
        _rig.SearchAnswer = request => misbehaviour switch
        {
            "429 with its reset time" => LoopbackResponse.Text("[ERROR 429] Too many requests.", 429).WithHeader("X-RateLimit-Reset", "42"),
            "400 for the key" => LoopbackResponse.Text("[ERROR 400] \"Invalid or missing API key\"", 400),
            _ => Backdrop.Tests.PhotoSearch.Misbehaviour.Answer(misbehaviour, request),
        };

        _rig.SearchFor("second");
        _rig.StepUntilIdle();

        Assert.Equal(told, Assert.Single(_rig.Told));
        Assert.Equal("red", _rig.Shown());
        Assert.Equal("Still the picture for “first”: the search for “second” found none", ImageSearchStatus.Describe(_rig.Search));
        Assert.DoesNotContain(_rig.Lines, line => line.Contains(ImageSearchRig.Key));
        // A failure must not stick: the next good answer replaces both the picture and the status
        // text.
        _rig.SearchAnswer = _ => ImageSearchRig.Hits("green");
        _rig.SearchFor("third");
        _rig.StepUntilIdle();
        Assert.Equal(("green", "Picture for “third” from Pixabay"), (_rig.Shown(), ImageSearchStatus.Describe(_rig.Search)));
    }

    [Fact]
    public void A_search_repeated_within_a_day_is_answered_and_shown_from_the_cache_which_holds_no_key()
    {
        _rig.SearchFor("cached");
        _rig.StepUntilIdle();
        _rig.SearchFor("cached");
        _rig.StepUntilIdle();

        Assert.Single(_rig.Searches);
        Assert.Single(_rig.PicturesAsked);
        Assert.Equal("red", _rig.Shown());
        var files = Directory.GetFiles(_rig.CacheFolder, "*", SearchOption.AllDirectories);
        // One file for the answer and one for the picture.
        Assert.Equal(2, files.Length);
        Assert.All(files, file => Assert.DoesNotContain(ImageSearchRig.Key, File.ReadAllText(file)));
        Assert.All(files, file => Assert.DoesNotContain("cached", Path.GetFileName(file)));

        // Backdates the files to one minute past the cache's life, since age is judged by the time
        // of last write; the same search then has to ask for both again.
        foreach (var file in files) File.SetLastWriteTimeUtc(file, DateTime.UtcNow - PixabayCache.Life - TimeSpan.FromMinutes(1));
        _rig.SearchFor("cached");
        _rig.StepUntilIdle();
        Assert.Equal(2, _rig.Searches.Count());
        Assert.Equal(2, _rig.PicturesAsked.Count());
    }

    [Theory]
    [InlineData("", "https://pixabay.com", 5, "No Pixabay key is set")]
    [InlineData("   ", "https://pixabay.com", 5, "No Pixabay key is set")]
    [InlineData(ImageSearchRig.Key, "LOOPBACK", 101, "at most 100 characters")]
    [InlineData(ImageSearchRig.Key, "http://pixabay.com", 5, "must be an https address")]
    public void Without_a_key_with_a_long_keyword_or_a_host_that_would_see_the_key_in_clear_nothing_is_sent(
        string key, string host, int length, string told)
    {
        _rig.Search.pixabay_apikey = key;
        // LOOPBACK is swapped for the rig's address here because attribute arguments must be
        // constants.
        _rig.Search.ApiHost = host == "LOOPBACK" ? _rig.Server.BaseAddress : host;

        _rig.SearchFor(new string('k', length));

        Assert.Equal(0, _rig.Engine.Routines.Count);
        Assert.Contains(told, Assert.Single(_rig.Told));
        // A keyword of exactly the greatest length is accepted. Of the four cases the loopback one
        // alone has both a usable key and a usable host, so only there must a request arrive.
        _rig.SearchFor(new string('k', PixabayImageSearchExample.MaxKeywordLength));
        if (host == "LOOPBACK") _rig.StepUntil(() => _rig.Searches.Any());
    }
}
