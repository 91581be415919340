/*
 * Sends HttpRequest to small loopback servers whose handlers script each answer, including broken,
 * oversized, stalled and endless ones. A test normally builds a server with Serve, creates a
 * request, and lets Finished send it and poll until IsDone; then it checks the result kind, code,
 * headers, body and error text. Tests that need to act during a transfer call Send themselves, or
 * through a scene routine, and hold the body back with a TaskCompletionSource. Servers and the
 * temporary folder belong to the test instance and go away in Dispose.
 */
using System.Collections;
using System.Diagnostics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;
using Backdrop.Platform.Tests.Runtime;

namespace Backdrop.Platform.Tests.Net;

public class HttpRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so pictures written here do not collide
    /// between cases.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-http").FullName;
    readonly List<LoopbackServer> _servers = new();

    /// <summary>
    /// Called by xUnit after each test case, also when it failed.
    /// </summary>
    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Registers the server for disposal, so tests need no using of their own.
    /// </summary>
    LoopbackServer Serve(Func<LoopbackRequest, LoopbackResponse> handler)
    {
        var server = new LoopbackServer(handler);
        _servers.Add(server);
        return server;
    }

    static HttpRequest Finished(HttpRequest request)
    {
        // Send returns before the transfer is over, so completion is polled; a request that does
        // not end fails here instead of hanging the run.
        request.Send();
        Assert.True(Eventually.True(() => request.IsDone), "the request ended");
        return request;
    }

    [Fact]
    public void Request_headers_reach_the_server_and_answer_headers_are_found_in_any_letter_case()
    {
        var server = Serve(_ => LoopbackResponse.Json("{\"a\":1}").WithHeader("x-ratelimit-remaining", "41").WithHeader("X-Custom", "one"));
        // The %26 is an escaped ampersand: it must arrive as part of the value, a&b, and not split
        // the query in two.
        var request = HttpRequest.Get(server.BaseAddress + "/search?q=a%26b");
        request.SetRequestHeader("Authorization", "Client-ID secret");

        Finished(request);

        Assert.Equal((HttpResult.Success, 200, null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("{\"a\":1}", request.Text);
        // Both lookups use a different letter case from the one the server sent.
        Assert.Equal("41", request.GetResponseHeader("X-Ratelimit-Remaining"));
        Assert.Equal("one", request.ResponseHeaders!["x-custom"]);
        var received = Assert.Single(server.Requests);
        Assert.Equal(("/search", "a&b", "Client-ID secret"), (received.Path, received.QueryValue("q"), received.Header("authorization")));
    }

    /// <summary>
    /// The flag tells whether response headers are expected. A body dropped halfway keeps its
    /// headers, since they had arrived, yet its code is 0 like that of the other connection errors.
    /// </summary>
    public static TheoryData<string, HttpResult, int, bool, string> Endings => new()
    {
        { "error status", HttpResult.ProtocolError, 404, true, "HTTP/1.1 404 Not Found" },
        { "limit status", HttpResult.ProtocolError, 403, true, "HTTP/1.1 403 Forbidden" },
        { "dropped before answering", HttpResult.ConnectionError, 0, false, "ended prematurely" },
        { "dropped mid-body", HttpResult.ConnectionError, 0, true, "ended prematurely" },
        { "refused", HttpResult.ConnectionError, 0, false, "refused" },
        { "unknown host", HttpResult.ConnectionError, 0, false, "nothing.invalid" },
        { "not a web address", HttpResult.ConnectionError, 0, false, "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_failure_has_its_kind_its_description_and_headers_only_when_an_answer_arrived(
        string failure, HttpResult result, int code, bool hasHeaders, string described)
    {
        // The default answer promises 5000 bytes and breaks off after 100; cases whose address
        // leads elsewhere never reach this handler.
        var server = Serve(_ => failure switch
        {
            "error status" => LoopbackResponse.Text("missing", 404),
            "limit status" => LoopbackResponse.Text("Rate Limit Exceeded", 403),
            "dropped before answering" => new LoopbackResponse { DropWithoutAnswer = true },
            _ => new LoopbackResponse { Body = new byte[5000], DropAfterBodyBytes = 100 },
        });
        // Three cases bypass the server: a port nobody listens on, a name under .invalid, which is
        // reserved so that it does not resolve, and a scheme other than http or https.
        var address = failure switch
        {
            "refused" => "http://127.0.0.1:" + ClosedPort(),
            "unknown host" => "http://nothing.invalid/",
            "not a web address" => "file:///etc/passwd",
            _ => server.BaseAddress + "/thing",
        };

        var request = Finished(HttpRequest.Get(address));

        Assert.Equal((result, code, hasHeaders), (request.Result, request.ResponseCode, request.ResponseHeaders is not null));
        Assert.Contains(described, request.Error, StringComparison.OrdinalIgnoreCase);
        // The error text must describe the failure without repeating the requested path.
        Assert.DoesNotContain("/thing", request.Error);
    }

    static int ClosedPort()
    {
        // Starting a server obtains a port that was free; disposing it on return closes the port
        // again, so a connection to it is refused.
        using var probe = new LoopbackServer(_ => new LoopbackResponse());
        return probe.Port;
    }

    /// <summary>Each case trips one limit, the others far enough away that a loaded machine does not trip them first.</summary>
    static HttpLimits Tight(string misbehaviour) => misbehaviour switch
    {
        "a trickle" => new HttpLimits(Silence: TimeSpan.FromSeconds(5), Whole: TimeSpan.FromSeconds(1.5), MaxBytes: 4096),
        "silent after the headers" => new HttpLimits(Silence: TimeSpan.FromSeconds(0.5), Whole: TimeSpan.FromSeconds(30), MaxBytes: 4096),
        _ => new HttpLimits(Silence: TimeSpan.FromSeconds(30), Whole: TimeSpan.FromSeconds(30), MaxBytes: 4096),
    };

    /// <summary>
    /// The texts name the limit that Tight sets for the case, 0.5 s of silence or 1.5 s for the
    /// whole, so changing a limit there means changing it here.
    /// </summary>
    public static TheoryData<string, HttpResult, string> Misbehaviours => new()
    {
        { "2 GB announced", HttpResult.DataProcessingError, "larger than" },
        { "beyond the cap without a length", HttpResult.DataProcessingError, "larger than" },
        { "a redirect loop", HttpResult.ProtocolError, "redirect" },
        { "silent after the headers", HttpResult.ConnectionError, "Nothing arrived for 0.5 s" },
        { "a trickle", HttpResult.ConnectionError, "not complete within 1.5 s" },
    };

    /// <summary>Each would otherwise hold the request open for ever or fill the memory with one answer.</summary>
    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_misbehaving_server_ends_the_request_with_its_reason_instead_of_holding_it_or_filling_memory(string misbehaviour, HttpResult result, string described)
    {
        // Keeps the silent server's body back until the request has given up.
        var stall = new TaskCompletionSource();
        var server = Serve(request => misbehaviour switch
        {
            "2 GB announced" => new LoopbackResponse { Body = new byte[100], Headers = { new("Content-Length", "2147483648") } },
            "beyond the cap without a length" => new LoopbackResponse { Body = new byte[100_000], OmitLength = true },
            "a redirect loop" => new LoopbackResponse { Status = 302, Headers = { new("Location", "/loop?n=" + request.QueryValue("n") + "1") } },
            "silent after the headers" => new LoopbackResponse { Body = new byte[100], Hold = stall.Task, HoldAfterBodyBytes = 0 },
            _ => new LoopbackResponse { Body = new byte[100], TrickleEvery = TimeSpan.FromSeconds(0.1) },
        });

        var request = Finished(HttpRequest.Get(server.BaseAddress + "/loop?n=1", Tight(misbehaviour)));
        // Lets the held handler finish, so that no answer is left waiting when the server is
        // disposed.
        stall.SetResult();

        Assert.Equal(result, request.Result);
        Assert.Contains(described, request.Error, StringComparison.OrdinalIgnoreCase);
        // A transfer that was cut off gives out none of the bytes it had received; protocol errors
        // are left out because they may carry a body.
        if (result != HttpResult.ProtocolError) Assert.Empty(request.Bytes);
        // The first request and five followed redirects make six.
        if (misbehaviour == "a redirect loop") Assert.Equal(6, server.Requests.Count);
    }

    [Theory]
    [InlineData("picture.png")]
    [InlineData("picture.jpg")]
    public void A_texture_download_decodes_png_and_jpeg_without_the_main_thread(string name)
    {
        var bytes = File.ReadAllBytes(Picture(name, 40, 30));
        // The range drops the leading dot, so .png becomes image/png.
        var server = Serve(_ => LoopbackResponse.Bytes(bytes, "image/" + Path.GetExtension(name)[1..]));

        // The headless services provide no window, so decoding has to work without one.
        var request = Finished(HttpRequest.GetTexture(server.BaseAddress + "/image", RaylibServices.Headless()));

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal((40, 30), (request.Texture!.Width, request.Texture.Height));
        // Bytes 0 and 1 are the first pixel's red and green; the bounds leave room for JPEG's
        // losses.
        Assert.True(request.Texture.GetPixels()[0] > 200 && request.Texture.GetPixels()[1] < 50, "the picture's red arrived");
    }

    [Fact]
    public void A_download_that_is_not_a_picture_fails_to_decode_and_an_error_status_is_not_decoded()
    {
        // The first answer succeeds but is no picture; the second is an error status, whose body
        // must stay readable as text.
        var server = Serve(request => request.Path == "/text" ? LoopbackResponse.Text("<html>") : LoopbackResponse.Text("gone", 410));

        var text = Finished(HttpRequest.GetTexture(server.BaseAddress + "/text", RaylibServices.Headless()));
        var gone = Finished(HttpRequest.GetTexture(server.BaseAddress + "/gone", RaylibServices.Headless()));

        Assert.Equal((HttpResult.DataProcessingError, (Texture?)null), (text.Result, text.Texture));
        Assert.Equal((HttpResult.ProtocolError, (Texture?)null, "gone"), (gone.Result, gone.Texture, gone.Text));
    }

    [Fact]
    public void A_stalled_transfer_leaves_the_frames_running_reports_its_progress_and_resumes_the_routine_after_it_ends()
    {
        var release = new TaskCompletionSource();
        // The server stops after 2,500 of 10,000 bytes, so progress must stand at exactly a
        // quarter until release is set.
        var server = Serve(_ => new LoopbackResponse { Body = new byte[10_000], Hold = release.Task, HoldAfterBodyBytes = 2_500 });
        var (engine, host) = NewScene();
        var request = HttpRequest.Get(server.BaseAddress + "/big");
        // Stays at -1 until the routine goes on, and then holds the number of the frame in which
        // it did.
        var resumedAtFrame = -1L;
        host.StartRoutine(Wait(request, () => resumedAtFrame = engine.Clock.FrameCount));

        Assert.True(Eventually.True(() => request.DownloadProgress >= 0.25f), "the first quarter of the body arrived");
        // The frames run on this thread while the transfer hangs; if the routine blocked, these
        // steps would not return.
        for (var i = 0; i < 5; i++) engine.Step(0.1f);
        Assert.Equal(0.25f, request.DownloadProgress, 3);
        Assert.Equal(-1L, resumedAtFrame);

        release.SetResult();
        Assert.True(Eventually.True(() => request.IsDone));
        // No frame is stepped while waiting for the end, so the routine can only resume in the
        // next Step, one frame later.
        var doneAt = engine.Clock.FrameCount;
        engine.Step(0.1f);
        Assert.Equal(doneAt + 1, resumedAtFrame);
        Assert.Equal((1f, 10_000), (request.DownloadProgress, request.Bytes.Length));
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_an_answer_arriving_later_changes_nothing()
    {
        var release = new TaskCompletionSource();
        var server = Serve(_ => new LoopbackResponse { Body = new byte[1000], Hold = release.Task, HoldAfterBodyBytes = 10 });
        var request = HttpRequest.Get(server.BaseAddress + "/slow");
        request.Send();
        // Makes sure the request is under way at the server, so that Abort meets a running
        // transfer and not one yet to begin.
        Assert.True(Eventually.True(() => server.Requests.Count == 1));

        request.Abort();
        // Checked straight after Abort, without polling: the request must be done by the time the
        // call returns.
        Assert.Equal((true, HttpResult.ConnectionError, "Request aborted"), (request.IsDone, request.Result, request.Error));
        release.SetResult();
        // Leaves the late answer time to arrive, so the last check would catch it overwriting the
        // aborted result.
        Thread.Sleep(50);
        Assert.Equal((HttpResult.ConnectionError, 0, 0), (request.Result, request.ResponseCode, request.Bytes.Length));
    }

    [Fact]
    public void A_request_is_sent_once_and_its_headers_are_fixed_from_then_on()
    {
        var server = Serve(_ => new LoopbackResponse());
        var request = HttpRequest.Get(server.BaseAddress);
        request.Send();

        // The first Send is enough to lock the request, whether or not the answer has come.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        request.Dispose();
    }

    static IEnumerator Wait(HttpRequest request, Action resumed)
    {
        // The routine is suspended on what Send returns, and the callback runs only once the
        // engine resumes it.
        yield return request.Send();
        resumed();
    }

    static (Engine, ActionComponent) NewScene()
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        // Filled in by the scene callback below, which has to run before the pair is returned.
        ActionComponent host = null!;
        engine.LoadScene("net", scene => host = scene.CreateObject("host").AddComponent<ActionComponent>());
        engine.Step(0.1f);
        return (engine, host);
    }

    string Picture(string name, int width, int height)
    {
        var path = Path.Combine(_folder, name);
        // Started by name, so ffmpeg must be on PATH; it picks PNG or JPEG from the extension of
        // the file name.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList = { "-loglevel", "error", "-f", "lavfi", "-i", $"color=c=red:s={width}x{height}", "-frames:v", "1", path },
        })!;
        // The caller reads the picture straight away, so it must be completely written first.
        ffmpeg.WaitForExit();
        return path;
    }
}
