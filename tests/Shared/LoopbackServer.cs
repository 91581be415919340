using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Backdrop.TestSupport;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 at a port the system picks: each path (query aside) answers with fixed bytes and status,
/// optionally only once a gate opens. It records what it was asked, headers included.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, (int Status, byte[] Body, Task Gate)> _routes = new();
    readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Address(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Each request seen: its path and its headers as written, one "Name: value" per entry.</summary>
    public ConcurrentQueue<(string Path, string[] Headers)> Requests { get; } = new();

    public void Serve(string path, byte[] body, int status = 200, Task? gate = null) => _routes[path] = (status, body, gate ?? Task.CompletedTask);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync() ?? "";
                var headers = new List<string>();
                for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync()) headers.Add(line);
                var path = requestLine.Split(' ') is [_, var target, ..] ? target : "/";
                Requests.Enqueue((path, headers.ToArray()));
                var (status, body, gate) = _routes.TryGetValue(path.Split('?')[0], out var route) ? route : (404, "not here"u8.ToArray(), Task.CompletedTask);
                await gate.WaitAsync(_stop.Token);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Failed")}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            catch (Exception fault) when (fault is IOException or OperationCanceledException or SocketException)
            {
                // The client went away, or the server is stopping.
            }
        }
    }
}
