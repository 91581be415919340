using System.Net.Http.Headers;
using System.Text;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Net;

/// <summary>
/// One HTTP GET on the shared client. It is sent from the main thread and polled there; the transfer, and the
/// decoding of a picture download, run in the background. Yield <see cref="Send"/> from a routine to wait for it.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Bodies beyond this are refused, so a server that never stops sending cannot exhaust memory.</summary>
    public const long MaxBodyBytes = 128L * 1024 * 1024;

    const int ChunkBytes = 64 * 1024;
    readonly List<(string Name, string Value)> _requestHeaders = new();
    readonly EngineServices? _decoder;
    readonly HttpLimits _limits;
    readonly CancellationTokenSource _abort = new();
    HttpOutcome? _outcome;
    string? _text;
    long _received;
    long _length = -1;
    bool _sent;

    HttpRequest(string url, EngineServices? decoder, HttpLimits limits)
    {
        Url = url ?? "";
        _decoder = decoder;
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
    }

    /// <summary>A request whose body is read as bytes and text, within <paramref name="limits"/> (a service's answer when not given).</summary>
    public static HttpRequest Get(string url, HttpLimits? limits = null) => new(url, decoder: null, limits ?? HttpLimits.Answer);

    /// <summary>A request whose body, a PNG or JPEG file, is decoded into <see cref="Texture"/> off the main thread by <paramref name="decoder"/>'s codec.</summary>
    public static HttpRequest GetTexture(string url, EngineServices decoder, HttpLimits? limits = null) =>
        new(url, decoder ?? throw new ArgumentNullException(nameof(decoder)), limits ?? HttpLimits.Picture);

    public string Url { get; }
    public bool IsDone => Volatile.Read(ref _outcome) is not null;
    public HttpResult Result => Volatile.Read(ref _outcome)?.Result ?? HttpResult.InProgress;

    /// <summary>The status code of the answer; 0 until the request is done or when no answer arrived.</summary>
    public int ResponseCode => Volatile.Read(ref _outcome)?.Code ?? 0;

    /// <summary>What went wrong, in the client's words; null on success. It never repeats the address, which may hold a key.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The answer's headers, names matched without regard to case; null until done and when no answer arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => Volatile.Read(ref _outcome)?.Headers;

    public byte[] Bytes => Volatile.Read(ref _outcome)?.Body ?? [];

    /// <summary>The body decoded with the answer's character set (UTF-8 when it names none).</summary>
    public string Text => _text ??= Volatile.Read(ref _outcome) is { } outcome ? outcome.Encoding.GetString(outcome.Body) : "";

    /// <summary>The decoded picture of a successful texture download; it belongs to whoever takes it.</summary>
    public Texture? Texture => Volatile.Read(ref _outcome)?.Texture;

    /// <summary>
    /// 0 to 1. While the transfer runs it stays below 1, so 1 always means done; without a length from the server
    /// it stays 0 until the end.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1;
            var length = Interlocked.Read(ref _length);
            if (length <= 0) return 0;
            return Math.Min((float)((double)Interlocked.Read(ref _received) / length), 0.99f);
        }
    }

    public string? GetResponseHeader(string name) => ResponseHeaders?.GetValueOrDefault(name);

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("Headers cannot change once the request is sent.");
        _requestHeaders.Add((name, value));
    }

    /// <summary>Starts the transfer and returns a wait that resumes a routine in the first frame after the request is done.</summary>
    public RoutineWait Send()
    {
        if (_sent) throw new InvalidOperationException("The request was sent already.");
        _sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            Finish(new HttpOutcome(HttpResult.ConnectionError, 0, "The address is not an http or https address.", null));
        else
            _ = Task.Run(() => TransferAsync(address, _abort.Token));
        return new WaitUntil(() => IsDone);
    }

    /// <summary>Ends the request at once as a connection error; the transfer stops and its answer is dropped.</summary>
    public void Abort()
    {
        if (Finish(new HttpOutcome(HttpResult.ConnectionError, 0, "Request aborted", null))) _abort.Cancel();
    }

    public void Dispose() => Abort();

    async Task TransferAsync(Uri address, CancellationToken abort)
    {
        IReadOnlyDictionary<string, string>? headers = null;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(abort);
        whole.CancelAfter(_limits.Whole);
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        silence.CancelAfter(_limits.Silence);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            foreach (var (name, value) in _requestHeaders) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
            headers = HeadersOf(response);
            if (TooLarge(response.Content.Headers.ContentLength)) Finish(Oversized((int)response.StatusCode, headers));
            else
            {
                var body = await ReadBodyAsync(response.Content, silence).ConfigureAwait(false);
                Finish(body is null ? Oversized((int)response.StatusCode, headers) : Judge(response, headers, body));
            }
        }
        catch (OperationCanceledException) when (!abort.IsCancellationRequested)
        {
            var waited = whole.IsCancellationRequested ? $"The answer was not complete within {_limits.Whole.TotalSeconds:0.#} s." : $"Nothing arrived for {_limits.Silence.TotalSeconds:0.#} s.";
            Finish(new HttpOutcome(HttpResult.ConnectionError, 0, waited, headers));
        }
        catch (Exception fault) when (fault is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Finish(new HttpOutcome(HttpResult.ConnectionError, 0, Describe(fault), headers));
        }
    }

    bool TooLarge(long? length) => length > _limits.MaxBytes;

    HttpOutcome Oversized(int code, IReadOnlyDictionary<string, string> headers) =>
        new(HttpResult.DataProcessingError, code, $"The answer is larger than {_limits.MaxBytes / (1024 * 1024)} MB.", headers);

    /// <summary>
    /// The client follows at most five redirects (and never from https to http); past that it hands over the
    /// redirect itself, which is no answer to what was asked.
    /// </summary>
    HttpOutcome Judge(HttpResponseMessage response, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        var code = (int)response.StatusCode;
        var encoding = EncodingOf(response.Content.Headers.ContentType);
        if (code is >= 300 and < 400)
            return new HttpOutcome(HttpResult.ProtocolError, code, $"HTTP/{response.Version} {code}: the answer is a redirect that was not followed (too many, or to a plain http address).", headers, body, encoding);
        if (code >= 400)
            return new HttpOutcome(HttpResult.ProtocolError, code, $"HTTP/{response.Version} {code} {ReasonOf(response)}", headers, body, encoding);
        if (_decoder is null) return new HttpOutcome(HttpResult.Success, code, null, headers, body, encoding);
        var texture = _decoder.DecodePicture(body);
        return texture is null
            ? new HttpOutcome(HttpResult.DataProcessingError, code, "The download is not a picture that can be decoded.", headers, body, encoding)
            : new HttpOutcome(HttpResult.Success, code, null, headers, body, encoding) { Texture = texture };
    }

    /// <summary>The body, or null once it outgrows the cap; each chunk read restarts the wait for silence.</summary>
    async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationTokenSource silence)
    {
        var length = content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref _length, length);
        await using var stream = await content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
        using var body = new MemoryStream((int)Math.Clamp(length, 0, Math.Min(_limits.MaxBytes, 16 * 1024 * 1024)));
        var chunk = new byte[ChunkBytes];
        int read;
        silence.CancelAfter(_limits.Silence);
        while ((read = await stream.ReadAsync(chunk, silence.Token).ConfigureAwait(false)) > 0)
        {
            silence.CancelAfter(_limits.Silence);
            if (body.Length + read > _limits.MaxBytes) return null;
            body.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return body.ToArray();
    }

    /// <summary>The first outcome wins: a transfer that ends after an abort changes nothing.</summary>
    bool Finish(HttpOutcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) is null;

    static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers.NonValidated) headers[name] = string.Join(", ", values);
        return headers;
    }

    static string ReasonOf(HttpResponseMessage response) =>
        string.IsNullOrWhiteSpace(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;

    static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        if (type?.CharSet is not { Length: > 0 } charset) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    /// <summary>The messages down the chain of causes, each once: "Connection refused (127.0.0.1:9)", "The response ended prematurely."</summary>
    static string Describe(Exception fault)
    {
        if (fault is OperationCanceledException) return "Request aborted";
        var messages = new List<string>();
        for (var cause = fault; cause is not null; cause = cause.InnerException)
            if (!messages.Any(known => known.Contains(cause.Message))) messages.Add(cause.Message);
        return string.Join(" ", messages);
    }
}
