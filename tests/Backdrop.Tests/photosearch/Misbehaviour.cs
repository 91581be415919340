using Backdrop.Platform.Net;

namespace Backdrop.Tests.PhotoSearch;

/// <summary>The ways a stand-in of a photo service misbehaves, as the screens' tests serve them, and the limits to meet them with.</summary>
static class Misbehaviour
{
    /// <summary>What the stand-in sends for <paramref name="name"/>; the names the tables of the screens' tests use.</summary>
    public static LoopbackResponse Answer(string name, LoopbackRequest request) => name switch
    {
        "403 Rate Limit Exceeded without headers" => LoopbackResponse.Text("Rate Limit Exceeded", 403),
        "401" => LoopbackResponse.Json("{\"errors\":[\"OAuth error: The access token is invalid\"]}", 401),
        "500" => LoopbackResponse.Text("oops", 500),
        "HTML" => LoopbackResponse.Text("<html><body>Maintenance</body></html>", 200, "text/html"),
        "a redirect loop" => new LoopbackResponse { Status = 302, Headers = { new("Location", request.Target) } },
        "a trickle" => new LoopbackResponse { Body = new byte[200], TrickleEvery = TimeSpan.FromSeconds(0.5) },
        "2 GB Content-Length" => new LoopbackResponse { Body = new byte[10], Headers = { new("Content-Length", "2147483648") } },
        "a dropped connection" => new LoopbackResponse { DropWithoutAnswer = true },
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Not a misbehaviour of the table."),
    };

    /// <summary>
    /// The trickle never ends, so only the whole answer's limit can stop it: a few seconds here, where the app waits a
    /// minute. Every other case keeps the app's own limits, which a busy machine cannot trip by accident.
    /// </summary>
    public static HttpLimits Limits(string name) => name == "a trickle"
        ? HttpLimits.Answer with { Silence = TimeSpan.FromSeconds(30), Whole = TimeSpan.FromSeconds(3) }
        : HttpLimits.Answer;
}
