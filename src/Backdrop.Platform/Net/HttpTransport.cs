namespace Backdrop.Platform.Net;

/// <summary>The process's one HTTP client: sockets and connection pools are shared by every request.</summary>
static class HttpTransport
{
    /// <summary>
    /// No overall time-out: a caller that wants one sets it. Requests are polled from the frame loop, so a stalled
    /// transfer only keeps its own request waiting. Pooled connections are renewed so a changed DNS answer is seen.
    /// </summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
