/*
 * Listens on the loopback address and plays back whatever response the handler chooses,
 * misbehaviour included. The constructor starts an accept loop in the background, and each
 * accepted connection gets its own task that reads the request head, records it, asks the handler,
 * writes the reply and closes. Those tasks share the queue of received requests and the set of
 * open connections, so both are concurrent collections. One cancellation source, cancelled on
 * disposal, interrupts the reads, writes and pauses of the loop and the tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Backdrop.Platform.Net;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1, for tests and for trying the app without the real services: one request
/// per connection, each answered by the handler on a worker thread. Port 0 takes a free port.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    const int MaxHeadBytes = 64 * 1024;
    readonly TcpListener _listener;
    readonly Func<LoopbackRequest, LoopbackResponse> _handler;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<LoopbackRequest> _received = new();
    /// <summary>
    /// Used as a set: the keys are the connections still being served, and the byte values carry
    /// nothing.
    /// </summary>
    readonly ConcurrentDictionary<TcpClient, byte> _open = new();

    public LoopbackServer(Func<LoopbackRequest, LoopbackResponse> handler, int port = 0)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read only after Start, because with port 0 the system picks the port when the listener
        // binds.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>The scheme, address and port, without a closing slash: "http://127.0.0.1:40123".</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _received.ToArray();

    /// <summary>
    /// Does not wait for running tasks: cancelling and closing their sockets makes them fail into
    /// the catch in ServeAsync, while a handler already running finishes first.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _open.Keys) client.Dispose();
    }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception fault) when (fault is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Registered before the task starts, so the removal at the end of ServeAsync finds the
            // entry; the other way round, a quick connection could stay listed after it was
            // closed.
            _open[client] = 0;
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            if (request is null) return;
            // Recorded before the handler runs, so a client that has its answer can already find
            // the request in Requests.
            _received.Enqueue(request);
            await WriteAsync(stream, Answer(request));
        }
        catch (Exception fault) when (fault is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping; the connection simply ends.
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    /// <summary>
    /// A throwing handler becomes a 500 carrying the message, so the client sees the cause instead
    /// of a dropped connection.
    /// </summary>
    LoopbackResponse Answer(LoopbackRequest request)
    {
        try { return _handler(request); }
        catch (Exception fault) { return LoopbackResponse.Text("The handler failed: " + fault.Message, 500); }
    }

    async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[4096];
        while (!EndsHead(head))
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            // Zero means the client closed before finishing its head; that or an oversized head
            // ends the connection unanswered and unrecorded.
            if (read == 0 || head.Count + read > MaxHeadBytes) return null;
            head.AddRange(buffer.AsSpan(0, read));
        }
        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new LoopbackRequest(requestLine[0], requestLine[1], headers);
    }

    static bool EndsHead(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    async Task WriteAsync(NetworkStream stream, LoopbackResponse response)
    {
        if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token);
        if (response.DropWithoutAnswer) return;
        await stream.WriteAsync(Head(response), _stop.Token);
        var body = response.Body;
        var sent = 0;
        if (response.Hold is { } hold)
        {
            sent = Math.Min(response.HoldAfterBodyBytes, body.Length);
            await stream.WriteAsync(body.AsMemory(0, sent), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            await hold.WaitAsync(_stop.Token);
        }
        // Bytes already sent before the hold are the lower bound: with a body of 100, 40 sent and
        // a drop after 10, end is 40 and nothing follows; with no drop it is 100. The head still
        // announces the full length, so the client notices the cut.
        var end = Math.Clamp(response.DropAfterBodyBytes ?? body.Length, sent, body.Length);
        if (response.TrickleEvery > TimeSpan.Zero) await TrickleAsync(stream, body.AsMemory(sent, end - sent), response.TrickleEvery);
        else await stream.WriteAsync(body.AsMemory(sent, end - sent), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    async Task TrickleAsync(NetworkStream stream, ReadOnlyMemory<byte> body, TimeSpan pause)
    {
        for (var i = 0; i < body.Length; i++)
        {
            await Task.Delay(pause, _stop.Token);
            await stream.WriteAsync(body.Slice(i, 1), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
    }

    static byte[] Head(LoopbackResponse response)
    {
        var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason ?? ReasonOf(response.Status)}\r\n");
        var named = response.Headers.Select(header => header.Key).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in response.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        // A Content-Length from the handler, in any letter case, replaces the computed one, so a
        // response can announce a length that differs from its body.
        if (!named.Contains("Content-Length") && !response.OmitLength) head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return Encoding.Latin1.GetBytes(head.ToString());
    }

    static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
