using System.Text;

namespace Backdrop.Platform.Net;

/// <summary>
/// What a <see cref="LoopbackServer"/> sends back: a status, headers written exactly as given (their letter case
/// too), a body, and the ways a real server misbehaves: answering late, stalling halfway, dropping the connection.
/// </summary>
public sealed class LoopbackResponse
{
    public int Status { get; init; } = 200;
    public string? Reason { get; init; }
    public List<KeyValuePair<string, string>> Headers { get; init; } = new();
    public byte[] Body { get; init; } = [];

    /// <summary>Time to wait before anything is written.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Closes the connection without writing a byte, as a server that crashes mid-request does.</summary>
    public bool DropWithoutAnswer { get; init; }

    /// <summary>Closes the connection after the headers and this many body bytes, short of the length announced.</summary>
    public int? DropAfterBodyBytes { get; init; }

    /// <summary>After the headers and <see cref="HoldAfterBodyBytes"/> body bytes, waits for this task before sending the rest.</summary>
    public Task? Hold { get; init; }
    public int HoldAfterBodyBytes { get; init; }

    /// <summary>Sends the body a byte at a time with this pause before each, as a stalling line or a hostile server does.</summary>
    public TimeSpan TrickleEvery { get; init; }

    /// <summary>Sends no Content-Length, so the body ends only when the connection closes.</summary>
    public bool OmitLength { get; init; }

    public static LoopbackResponse Json(string json, int status = 200) => Text(json, status, "application/json");

    public static LoopbackResponse Text(string text, int status = 200, string contentType = "text/plain") => new()
    {
        Status = status,
        Body = Encoding.UTF8.GetBytes(text),
        Headers = { new("Content-Type", contentType + "; charset=utf-8") },
    };

    public static LoopbackResponse Bytes(byte[] body, string contentType) => new() { Body = body, Headers = { new("Content-Type", contentType) } };

    public LoopbackResponse WithHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }
}
