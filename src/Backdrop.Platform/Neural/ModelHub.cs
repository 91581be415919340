using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Backdrop.Platform.Neural;

/// <summary>
/// The model hub: a tag names a <see cref="ModelSource"/> in the catalogue, read from a file or downloaded into an
/// on-disk cache. A published file's size and SHA-256 are checked after the download and again before each use, so
/// a damaged cache or a swapped file is never loaded. The hub keeps no usage account, so usage reporting does nothing.
/// </summary>
public sealed class ModelHub
{
    const int ProgressStep = 1 << 20;
    static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromMinutes(10) };

    readonly Dictionary<string, ModelSource> _catalogue;
    readonly HttpClient _http;

    public ModelHub(IEnumerable<ModelSource> catalogue, string? cacheFolder = null, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        _catalogue = new Dictionary<string, ModelSource>(StringComparer.Ordinal);
        foreach (var source in catalogue) _catalogue[source.Tag] = source;
        CacheFolder = cacheFolder ?? DefaultCacheFolder();
        _http = http ?? SharedClient;
    }

    /// <summary>Where downloads are kept: backdrop/models in the user's cache folder.</summary>
    public string CacheFolder { get; }

    public IReadOnlyCollection<ModelSource> Catalogue => _catalogue.Values;

    /// <summary>$XDG_CACHE_HOME/backdrop/models, or ~/.cache/backdrop/models when the variable is not set.</summary>
    public static string DefaultCacheFolder(Func<string, string?>? environment = null)
    {
        var cache = (environment ?? Environment.GetEnvironmentVariable)("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "backdrop", "models");
    }

    public ModelSource? SourceOf(string tag) => _catalogue.GetValueOrDefault(tag);

    /// <summary>
    /// The model data of <paramref name="tag"/>. The access key goes only with downloads from an address the user
    /// configured, and only over https or to this machine; it never appears in a message.
    /// </summary>
    /// <remarks>Runs on the thread pool: reading, hashing and downloading 15 MB must not hold up a frame.</remarks>
    public Task<ModelData> FetchAsync(string tag, string accessKey, bool reportUsage = true, bool cache = true,
        IProgress<ModelDownload>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var source = SourceOf(tag);
        return source is null
            ? Task.FromException<ModelData>(new ModelHubException($"No model is known by the tag \"{tag}\"."))
            : Task.Run(() => FetchAsync(source, accessKey ?? "", cache, progress, cancel), cancel);
    }

    async Task<ModelData> FetchAsync(ModelSource source, string accessKey, bool cache, IProgress<ModelDownload>? progress, CancellationToken cancel)
    {
        var tag = source.Tag;
        if (!source.IsDownload) return ReadFile(source);
        var path = CachePathFor(source);
        if (cache && File.Exists(path))
        {
            var kept = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
            if (Mismatch(source, kept) is null) return new ModelData(tag, kept);
            File.Delete(path);
        }
        var downloaded = await DownloadAsync(source, accessKey, progress, cancel).ConfigureAwait(false);
        if (Mismatch(source, downloaded) is { } problem)
            throw new ModelHubException($"The download of the model \"{tag}\" from {source.Shown} is not the published file: {problem}.");
        if (cache) Keep(path, downloaded);
        return new ModelData(tag, downloaded);
    }

    /// <summary>The cache file of a download: the tag with the published hash, or with a hash of the address.</summary>
    public string CachePathFor(ModelSource source)
    {
        var tag = new string(source.Tag.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray());
        var key = source.Sha256 ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source.Location)));
        return Path.Combine(CacheFolder, $"{tag}-{key[..16].ToLowerInvariant()}.onnx");
    }

    static ModelData ReadFile(ModelSource source)
    {
        var path = Path.GetFullPath(source.Location);
        if (Directory.Exists(path)) throw new ModelHubException($"The model path \"{path}\" is a folder, not a model file.");
        if (!File.Exists(path)) throw new ModelHubException($"The model file \"{path}\" does not exist.");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            throw new ModelHubException($"The model file \"{path}\" could not be read: {fault.Message}", fault);
        }
        if (Mismatch(source, bytes) is { } problem) throw new ModelHubException($"The model file \"{path}\" is not the published file: {problem}.");
        return new ModelData(Path.GetFileName(path), bytes);
    }

    async Task<byte[]> DownloadAsync(ModelSource source, string accessKey, IProgress<ModelDownload>? progress, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, source.Location);
        var uri = request.RequestUri!;
        if (source.SendAccessKey && accessKey.Length > 0 && (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback))
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessKey);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var refused = (int)response.StatusCode is 401 or 403 ? ": the hub refused the access key" : "";
                throw new ModelHubException($"The model \"{source.Tag}\" could not be downloaded: {source.Shown} answered {(int)response.StatusCode} {response.ReasonPhrase}{refused}.");
            }
            var total = response.Content.Headers.ContentLength ?? source.Size;
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await ReadAllAsync(body, source, total, progress, cancel).ConfigureAwait(false);
        }
        catch (Exception fault) when (fault is HttpRequestException or IOException || fault is TaskCanceledException && !cancel.IsCancellationRequested)
        {
            var reason = fault is TaskCanceledException ? "no answer in time" : fault.Message;
            throw new ModelHubException($"The model \"{source.Tag}\" could not be downloaded from {source.Shown}: {reason.TrimEnd('.')}.", fault);
        }
    }

    static async Task<byte[]> ReadAllAsync(Stream body, ModelSource source, long? total, IProgress<ModelDownload>? progress, CancellationToken cancel)
    {
        var received = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0);
        var buffer = new byte[81920];
        var reported = 0L;
        for (int read; (read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0;)
        {
            received.Write(buffer, 0, read);
            if (source.Size is { } size && received.Length > size)
                throw new ModelHubException($"The download of the model \"{source.Tag}\" from {source.Shown} is larger than the published file of {size:N0} bytes.");
            if (received.Length - reported < ProgressStep) continue;
            reported = received.Length;
            progress?.Report(new ModelDownload(source.Tag, reported, total));
        }
        progress?.Report(new ModelDownload(source.Tag, received.Length, total));
        return received.ToArray();
    }

    /// <summary>Why the bytes are not the published file, or null when they are (or nothing was published to check).</summary>
    static string? Mismatch(ModelSource source, byte[] bytes)
    {
        if (source.Size is { } size && bytes.LongLength != size) return $"it has {bytes.LongLength:N0} bytes where the published file has {size:N0}";
        if (source.Sha256 is not { } expected) return null;
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase) ? null : $"its SHA-256 is {actual}, the published file's is {expected.ToLowerInvariant()}";
    }

    /// <summary>Written beside its final name and moved into place, so a crash never leaves half a model in the cache.</summary>
    static void Keep(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = $"{path}.{Guid.NewGuid():N}.part";
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            File.Delete(partial);
            throw new ModelHubException($"The model could not be kept in the cache folder \"{Path.GetDirectoryName(path)}\": {fault.Message}", fault);
        }
    }
}
