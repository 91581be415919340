/*
 * Sends searches and random-photo requests to a loopback server and checks the address and key
 * that go out, the records and allowance counts that come back, and how a task fails or is
 * cancelled. Serve builds a server and a rig pointed at it. A test then starts a call, steps the
 * engine until the task ends, and inspects the task together with the rig's log lines and reports
 * and the server's requests. Rigs and servers are kept in one list and disposed when the test
 * ends.
 */
using System.Text.Json;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Net;

namespace Backdrop.Tests.PhotoSearch.Client;

[Collection(PhotoEntryPointCollection.Name)]
public class UnsplashRequestTests : IDisposable
{
    const string EmptyPage = "{\"total\":0,\"total_pages\":0,\"results\":[]}";
    /// <summary>
    /// Disposed in the order added, so Serve puts the rig in before its server and the engine stops
    /// while the server is still up.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
    }

    (PhotoRig Rig, LoopbackServer Server) Serve(Func<LoopbackRequest, LoopbackResponse> handler, string key = "demo")
    {
        // The server must exist first, because the rig is built with its address.
        var server = new LoopbackServer(handler);
        var rig = new PhotoRig(server.BaseAddress, key);
        _owned.Add(rig);
        _owned.Add(server);
        return (rig, server);
    }

    /// <summary>
    /// Builds an answer from "Name:value|Name:value". Each part is split at its first colon and the
    /// value keeps its spaces, so ": +7 " is sent as " +7 "; an empty string adds no headers. Below
    /// 400 the body is a valid empty page, which leaves the status and the headers to decide the
    /// outcome.
    /// </summary>
    static LoopbackResponse Answer(int status, string headers)
    {
        var answer = status < 400 ? LoopbackResponse.Json(EmptyPage) : LoopbackResponse.Text("Rate Limit Exceeded", status);
        foreach (var header in headers.Split('|', StringSplitOptions.RemoveEmptyEntries))
            answer.WithHeader(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..]);
        return answer;
    }

    /// <summary>
    /// With a limit of 50, 40 left gives a warning and 41 does not. Counts are clamped before use:
    /// -3 becomes 0, and 70 becomes 50. An Age other than 0, or one that cannot be read, makes the
    /// counts stale: no warning, no report, and a 403 counts as an ordinary refusal. Without a
    /// limit header the warning still comes but no report does, and the failure text shows -1. The
    /// rows that fail expect no warning, even with 5 or 0 left.
    /// </summary>
    public static TheoryData<string, int, string, string?, string, string?> Allowances => new()
    {
        // case, status, headers, warning, report, failure
        { "at the threshold", 200, "X-Ratelimit-Remaining:40|X-Ratelimit-Limit:50", "40", "40/50", null },
        { "above the threshold", 200, "X-Ratelimit-Remaining:41|X-Ratelimit-Limit:50", null, "41/50", null },
        { "none left", 200, "X-Ratelimit-Remaining:0|X-Ratelimit-Limit:50", "0", "0/50", null },
        { "lower-case names", 200, "x-ratelimit-remaining:10|X-RATELIMIT-LIMIT:50", "10", "10/50", null },
        { "white space and sign", 200, "X-Ratelimit-Remaining: +7 |X-Ratelimit-Limit:50", "7", "7/50", null },
        { "fresh answer", 200, "Age:0|X-Ratelimit-Remaining:30|X-Ratelimit-Limit:50", "30", "30/50", null },
        { "cached answer", 200, "Age:5|X-Ratelimit-Remaining:30|X-Ratelimit-Limit:50", null, "", null },
        { "unreadable age", 200, "Age:soon|X-Ratelimit-Remaining:30|X-Ratelimit-Limit:50", null, "", null },
        { "non-numeric count", 200, "X-Ratelimit-Remaining:many|X-Ratelimit-Limit:50", null, "", null },
        { "count beyond 32 bits", 200, "X-Ratelimit-Remaining:99999999999|X-Ratelimit-Limit:50", null, "", null },
        { "no limit header", 200, "X-Ratelimit-Remaining:3", "3", "", null },
        { "negative count", 200, "X-Ratelimit-Remaining:-3|X-Ratelimit-Limit:50", "0", "0/50", null },
        { "count above the limit", 200, "X-Ratelimit-Remaining:70|X-Ratelimit-Limit:50", null, "50/50", null },
        { "used up", 403, "X-Ratelimit-Remaining:0|X-Ratelimit-Limit:50", null, "0/50", "Limit of 50 requests exceeded for current hour." },
        { "used up, no limit header", 403, "X-Ratelimit-Remaining:0", null, "", "Limit of -1 requests exceeded for current hour." },
        { "used up, from a cache", 403, "Age:5|X-Ratelimit-Remaining:0|X-Ratelimit-Limit:50", null, "", "HTTP/1.1 403 Forbidden" },
        { "refused by status", 429, "X-Ratelimit-Remaining:5|X-Ratelimit-Limit:50", null, "5/50", "HTTP/1.1 429 Too Many Requests" },
        { "error without headers", 500, "", null, "", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Allowances))]
    public void The_allowance_in_the_headers_decides_the_warning_the_report_and_the_kind_of_failure(
        string @case, int status, string headers, string? warning, string report, string? failure)
    {
        var (rig, _) = Serve(_ => Answer(status, headers));

        var task = rig.Run(rig.Explorer.SearchPhotosAsync("cats", "", 1, 10, UnsplashPhotoOrientation.Any));

        // Comparing whole arrays also rules out a second warning for the same answer.
        Assert.Equal(warning is null ? [] : ["Warning: Unsplash: remaining requests for this hour: " + warning], rig.Warnings());
        // Each report reads as "40/50"; an empty string means that none was made.
        Assert.Equal(report, string.Join(" ", rig.Reports.Select(r => $"{r.Remaining}/{r.Total}")));
        if (failure is null)
        {
            Assert.True(task.IsCompletedSuccessfully, @case);
            return;
        }
        var error = PhotoRig.ErrorOf(task);
        Assert.Equal(failure, error.Message);
        // IsType wants the exact type, so the used-up limit and an ordinary refusal cannot stand
        // in for each other. The expected type follows from how the message begins.
        Assert.IsType(failure.StartsWith("Limit") ? typeof(UnsplashRequestLimitExceededException) : typeof(UnsplashRequestException), error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("dropped")]
    [InlineData("dropped mid-body")]
    [InlineData("unknown host")]
    public void A_network_failure_fails_with_its_description_and_reports_nothing(string failure)
    {
        // Only the two dropped cases reach this handler. In the second the headers arrive, but the
        // body breaks off after 10 of its 4000 bytes.
        var (rig, server) = Serve(_ => failure == "dropped"
            ? new LoopbackResponse { DropWithoutAnswer = true }
            : new LoopbackResponse { Body = new byte[4000], DropAfterBodyBytes = 10, Headers = { new("X-Ratelimit-Remaining", "3"), new("X-Ratelimit-Limit", "50") } });
        // Changed after the rig is built, so the explorer has to read its host when a request is
        // made. Names under .invalid are reserved and do not resolve.
        rig.Explorer._apiHost = failure switch
        {
            "refused" => "http://127.0.0.1:1",
            "unknown host" => "https://nothing.invalid",
            _ => server.BaseAddress,
        };

        var error = PhotoRig.ErrorOf(rig.Run(rig.Explorer.SearchPhotosAsync("cats", "", 1, 10, UnsplashPhotoOrientation.Any)));

        Assert.IsType<UnsplashRequestException>(error);
        Assert.StartsWith("Network error: ", error.Message);
        // More than five characters must follow the prefix, so an empty description fails the
        // test.
        Assert.True(error.Message.Length > "Network error: ".Length + 5, error.Message);
        // In the mid-body case the allowance headers came before the break, so a report is left
        // open there. A warning is ruled out in every case, although 3 left would bring one on a
        // successful answer.
        if (failure != "dropped mid-body") Assert.Empty(rig.Reports);
        Assert.Empty(rig.Warnings());
    }

    /// <summary>
    /// The fields after "random" are featured, query, user name, collections and orientation; after
    /// "search" they are query, page, page size, collections and orientation. Blank optional values
    /// and the orientation Any are left out of the address, but a search sends its query even when
    /// empty. Page numbers go out unchecked, as -2 and 0 show, and values are escaped: "1,2"
    /// becomes "1%2C2".
    /// </summary>
    [Theory]
    [InlineData("random|0||||Any", "/photos/random?&featured=0")]
    [InlineData("random|1||ann||Any", "/photos/random?&featured=1&username=ann")]
    [InlineData("random|0|  |  |  |Any", "/photos/random?&featured=0")]
    [InlineData("random|1|cat dog|ann|1,2|Portrait", "/photos/random?&featured=1&query=cat%20dog&username=ann&collections=1%2C2&orientation=portrait")]
    [InlineData("search||1|10||Any", "/search/photos?page=1&per_page=10&query=")]
    [InlineData("search|tea|3|30||Squarish", "/search/photos?page=3&per_page=30&query=tea&orientation=squarish")]
    [InlineData("search|tea|1|10|7|Landscape", "/search/photos?page=1&per_page=10&query=tea&collections=7&orientation=landscape")]
    [InlineData("search|tea|-2|0|   |Any", "/search/photos?page=-2&per_page=0&query=tea")]
    public void Each_call_asks_for_its_own_address(string call, string target)
    {
        // Each kind of call gets the record it expects, so that only the address is under test.
        var (rig, server) = Serve(request => LoopbackResponse.Json(request.Path == "/search/photos" ? EmptyPage : "{\"id\":\"x\"}"));
        var parts = call.Split('|');
        var orientation = Enum.Parse<UnsplashPhotoOrientation>(parts[5]);

        // The two calls return tasks of different result types; the cast gives the conditional a
        // common one.
        rig.Run(parts[0] == "random"
            ? new UnsplashRandomPhotosRequest(rig.Explorer).GetRandomPhotoAsync(parts[1] == "1", parts[2], parts[3], parts[4], orientation)
            : (Task)rig.Explorer.SearchPhotosAsync(parts[1], parts[4], int.Parse(parts[2]), int.Parse(parts[3]), orientation));

        Assert.Equal(target, Assert.Single(server.Requests).Target);
    }

    /// <summary>
    /// Unescaped, these characters would end the value, start another parameter or be decoded as
    /// something else. Leading, doubled and trailing spaces must survive too.
    /// </summary>
    [Theory]
    [InlineData("a & b=c #d+e")]
    [InlineData("  spaced  out  ")]
    [InlineData("100% ünïcode/?")]
    public void A_query_reaches_the_service_as_one_value_whatever_it_holds(string query)
    {
        var (rig, server) = Serve(_ => LoopbackResponse.Json(EmptyPage));

        rig.Run(rig.Explorer.SearchPhotosAsync(query, "", 1, 10, UnsplashPhotoOrientation.Any));

        var received = Assert.Single(server.Requests);
        // The list of keys shows that "b=c" did not turn into a parameter of its own.
        Assert.Equal(["page", "per_page", "query"], received.Query.Select(pair => pair.Key));
        Assert.Equal(query, received.QueryValue("query"));
    }

    [Fact]
    public void The_access_key_goes_in_the_authorization_header_exactly_as_set()
    {
        var (rig, server) = Serve(_ => LoopbackResponse.Json(EmptyPage), key: " key with spaces ");

        rig.Run(rig.Explorer.SearchPhotosAsync("x", "", 1, 10, UnsplashPhotoOrientation.Any));

        // Of the two spaces, one follows "Client-ID" and the other begins the key. The key's
        // trailing space is not in the value the server hands back.
        Assert.Equal("Client-ID  key with spaces", Assert.Single(server.Requests).Header("Authorization"));
        Assert.DoesNotContain(rig.Lines, line => line.Contains("key with spaces"));
    }

    [Fact]
    public void Errors_listed_in_a_successful_answer_fail_the_search_with_their_count_and_text()
    {
        // The status is 200 here, so the failure comes from the errors list in the body alone.
        var (rig, _) = Serve(_ => LoopbackResponse.Json("{\"errors\":[\"query is missing\",\"per_page is invalid\"]}"));

        var error = PhotoRig.ErrorOf(rig.Run(rig.Explorer.SearchPhotosAsync("", "", 1, 10, UnsplashPhotoOrientation.Any)));

        Assert.IsType<UnsplashAPIException>(error);
        Assert.Equal("2 error(-s): query is missing; per_page is invalid", error.Message);
    }

    /// <summary>
    /// Rows marked true cannot be read as a record of either kind. The others are well-formed
    /// objects whose bad value sits in a field only the search page has; a photo skips that key and
    /// reads as an empty one. The 200 nested arrays stand under an unknown key, so a skipped value
    /// must still respect the limit on depth.
    /// </summary>
    public static TheoryData<string, bool> BadBodies => new()
    {
        // body, whether it is no photo either
        { "", true },
        { "null", true },
        { "<html><body>Bad gateway</body></html>", true },
        { "{\"total\":3,\"results\":[{\"id\":", true },
        { "[1,2,3]", true },
        { "{\"junk\":" + new string('[', 200) + new string(']', 200) + "}", true },
        { "{\"total\":1e400}", false },
        { "{\"total_pages\":123456789012345678901234567890}", false },
        { "{\"total\":\"many\"}", false },
        { "{\"results\":{\"id\":\"x\"}}", false },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_that_is_not_the_expected_record_fails_with_the_readers_error(string body, bool noPhotoEither)
    {
        var (rig, _) = Serve(_ => LoopbackResponse.Json(body));

        var search = rig.Run(rig.Explorer.SearchPhotosAsync("x", "", 1, 10, UnsplashPhotoOrientation.Any));
        var random = rig.Run(rig.Explorer.GetRandomPhotoAsync(false, "", "", "", UnsplashPhotoOrientation.Any));

        // The reader may throw a type derived from JsonException, so this check accepts those as
        // well.
        Assert.IsAssignableFrom<JsonException>(PhotoRig.ErrorOf(search));
        if (noPhotoEither) Assert.IsAssignableFrom<JsonException>(PhotoRig.ErrorOf(random));
        else Assert.True(random.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task The_limits_report_comes_after_the_task_has_its_result_and_before_any_continuation_runs()
    {
        var (rig, _) = Serve(_ => Answer(200, "X-Ratelimit-Remaining:45|X-Ratelimit-Limit:50"));
        var order = new List<string>();
        Task<string>? text = null;
        // The lambda reads the variable when the report is raised, not when it subscribes. By then
        // the call below must have returned and assigned it, or the null would throw.
        rig.Explorer.OnAPIRequestLimitsReport += _ => order.Add($"report, task done: {text!.IsCompleted}");

        text = new UnsplashRequest(rig.Explorer).GetResponseStringAsync(rig.Explorer.ApiHost + "/photos/random");
        // The continuation goes through the engine's main-thread scheduler, so the recorded order
        // is the one that code on the main thread would see.
        var continued = text.ContinueWith(_ => order.Add("continuation"), rig.Engine.MainThreadScheduler);
        // Waiting for the continuation, not for the text, makes sure both entries are in the list
        // before it is compared.
        rig.Run(continued);

        Assert.Equal(["report, task done: True", "continuation"], order);
        Assert.Equal(EmptyPage, await text);
    }

    [Fact]
    public void A_request_runs_once_at_a_time_and_cancelling_it_ends_its_task_cancelled()
    {
        var hold = new TaskCompletionSource();
        // The held answer keeps the request running until the test lets go, so the second call is
        // sure to meet it.
        var (rig, server) = Serve(_ => new LoopbackResponse { Body = new byte[100], Hold = hold.Task });
        var request = new UnsplashRequest(rig.Explorer);
        var text = request.GetResponseStringAsync(rig.Explorer.ApiHost + "/photos/random");

        void SendAgain() => _ = request.GetResponseStringAsync(rig.Explorer.ApiHost + "/photos/random");

        Assert.Equal("Request is already in progress", Assert.Throws<InvalidOperationException>(SendAgain).Message);
        // Waits until the server has the request, so that cancelling hits a transfer under way and
        // not one still unsent.
        rig.StepUntil(() => server.Requests.Count == 1);
        request.CancelRequest();
        // Cancelling twice must do no harm: the second call finds nothing left to cancel and must
        // not throw.
        request.CancelRequest();
        hold.SetResult();

        // Checked before another frame is stepped, so the task ends with the cancelling itself.
        // The step after it lets the engine drop the routine, and the count of 0 shows that none
        // is left.
        Assert.True(text.IsCanceled);
        rig.Engine.Step(1 / 60f);
        Assert.Equal(0, rig.Engine.Routines.Count);
        Assert.Empty(rig.Reports);
    }

    [Fact]
    public void Leaving_the_screen_cancels_a_running_request_instead_of_leaving_its_task_pending()
    {
        var hold = new TaskCompletionSource();
        var (rig, server) = Serve(_ => new LoopbackResponse { Body = new byte[100], Hold = hold.Task });
        var search = rig.Explorer.SearchPhotosAsync("x", "", 1, 10, UnsplashPhotoOrientation.Any);
        rig.StepUntil(() => server.Requests.Count == 1);

        // Destroying the object that carries the explorer stands for leaving the screen. A task
        // left pending here would keep whoever awaits it waiting forever.
        rig.Explorer.SceneObject.Destroy();
        rig.Engine.Step(1 / 60f);
        rig.Engine.Step(1 / 60f);

        Assert.True(search.IsCanceled);
        // Released only after the check, so the server's answer cannot be what ended the task.
        hold.SetResult();
    }

    /// <summary>
    /// A key of spaces counts as no key. A host without a scheme is refused like a plain http one
    /// elsewhere, while the loopback servers of the other tests pass as http on this machine.
    /// </summary>
    [Theory]
    [InlineData("", "https://api.unsplash.com", "Please set Unsplash Access Key in inspector.")]
    [InlineData("   ", "https://api.unsplash.com", "Please set Unsplash Access Key in inspector.")]
    [InlineData("demo", "http://photos.example.org", "The Unsplash host must be an https address, or an http address on this machine.")]
    [InlineData("demo", "api.unsplash.com", "The Unsplash host must be an https address, or an http address on this machine.")]
    public void Without_a_key_or_with_a_host_that_would_see_it_in_clear_the_task_fails_and_nothing_is_sent(string key, string host, string message)
    {
        var rig = new PhotoRig(host, key);
        _owned.Add(rig);

        var search = rig.Explorer.SearchPhotosAsync("x", "", 1, 10, UnsplashPhotoOrientation.Any);
        var random = rig.Explorer.GetRandomPhotoAsync(true, "", "", "", UnsplashPhotoOrientation.Any);
        // The combined task would end faulted. The empty continuation only marks that both have
        // ended and leaves each task's own error for the checks below.
        rig.Run(Task.WhenAll(search, random).ContinueWith(_ => { }));

        Assert.Equal([message, message], new Task[] { search, random }.Select(task => PhotoRig.ErrorOf(task).Message));
        Assert.Equal(key.Length == 0 || key.Trim().Length == 0 ? typeof(UnauthorizedAccessException) : typeof(UnsplashRequestException), PhotoRig.ErrorOf(search).GetType());
        // No routine is left behind by the refused calls, and the explorer stays enabled, so it
        // can be used again once its key or host is set.
        Assert.Equal(0, rig.Engine.Routines.Count);
        Assert.True(rig.Explorer.Enabled);
    }
}
