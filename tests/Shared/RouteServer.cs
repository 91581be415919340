using System.Collections.Concurrent;
using Backdrop.Platform.Net;

namespace Backdrop.TestSupport;

/// <summary>
/// The loopback server with a table of routes: each path (query aside) answers with fixed bytes and status,
/// optionally only once a gate opens. What it was asked, headers included, is kept.
/// </summary>
public sealed class RouteServer : IDisposable
{
    readonly ConcurrentDictionary<string, (int Status, byte[] Body, Task Gate)> _routes = new();
    readonly LoopbackServer _server;

    public RouteServer() => _server = new LoopbackServer(Answer);

    public string Address(string path) => _server.BaseAddress + path;

    /// <summary>Each request seen: its target and its headers, one "Name: value" per entry.</summary>
    public IReadOnlyList<(string Path, string[] Headers)> Requests =>
        _server.Requests.Select(request => (request.Target, request.Headers.Select(header => $"{header.Key}: {header.Value}").ToArray())).ToArray();

    public void Serve(string path, byte[] body, int status = 200, Task? gate = null) => _routes[path] = (status, body, gate ?? Task.CompletedTask);

    public void Dispose() => _server.Dispose();

    LoopbackResponse Answer(LoopbackRequest request)
    {
        if (!_routes.TryGetValue(request.Path, out var route)) return LoopbackResponse.Text("not here", 404);
        route.Gate.Wait();
        return new LoopbackResponse { Status = route.Status, Body = route.Body, Headers = { new("Content-Type", "application/octet-stream") } };
    }
}
