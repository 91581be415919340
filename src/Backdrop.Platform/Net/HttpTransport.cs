namespace Backdrop.Platform.Net;

/// <summary>The process's one HTTP client: sockets and connection pools are shared by every request.</summary>
static class HttpTransport
{
    /// <summary>
    /// No overall time-out here: each request keeps its own limits (<see cref="HttpLimits"/>). A host that does not
    /// accept the connection within 10 s is given up on, and a chain of more than five redirects is not followed.
    /// Pooled connections are renewed so a changed DNS answer is seen.
    /// </summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
