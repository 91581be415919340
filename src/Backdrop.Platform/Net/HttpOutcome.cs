using System.Text;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Net;

/// <summary>Everything a finished request knows, published at once so the main thread never sees half of it.</summary>
sealed record HttpOutcome(HttpResult Result, int Code, string? Error, IReadOnlyDictionary<string, string>? Headers, byte[]? Body = null, Encoding? Encoding = null)
{
    public byte[] Body { get; } = Body ?? [];
    public Encoding Encoding { get; } = Encoding ?? Encoding.UTF8;
    public Texture? Texture { get; init; }
}
