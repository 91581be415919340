/*
 * Checks how ModelHub fetches, verifies and caches model files, using a local RouteServer in place
 * of a download site and a temporary folder for files. Tests build a ModelSource, pass it through
 * Hub and call FetchAsync, then look at the returned bytes, the cache file and the requests the
 * server recorded. Failures are expected as ModelHubException with a message that gives the
 * reason. xUnit creates a new instance for each test, so the server's requests and the cache start
 * empty.
 */
using System.Security.Cryptography;
using Backdrop.Platform.Neural;

namespace Backdrop.Platform.Tests.Neural;

public sealed class ModelHubTests : IDisposable
{
    static readonly byte[] Model = TinyMattingModel.Build();
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Model or it would hash
    /// null.
    /// </summary>
    static readonly string ModelHash = Convert.ToHexStringLower(SHA256.HashData(Model));
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-hub").FullName;
    readonly RouteServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The constructor does not create this folder, so a test can tell from its existence whether a
    /// fetch wrote anything.
    /// </summary>
    string Cache => Path.Combine(_folder, "cache");

    ModelHub Hub(ModelSource source) => new([source], Cache);

    /// <summary>
    /// Length and hash describe Model whatever the server sends, which lets a test serve other
    /// bytes under a valid publication.
    /// </summary>
    ModelSource Published(string path = "/tiny.onnx") => new("tiny", _server.Address(path), Model.Length, ModelHash);

    [Fact]
    public async Task A_published_download_is_verified_kept_in_the_cache_and_read_from_it_the_next_time()
    {
        _server.Serve("/tiny.onnx", Model);
        var lines = new List<string>();
        var hub = Hub(Published());

        var first = await hub.FetchAsync("tiny", "", progress: new SynchronousProgress(lines));
        var second = await hub.FetchAsync("tiny", "");

        Assert.Equal(Model, first.Bytes);
        Assert.Equal(Model, second.Bytes);
        // Two fetches but one request: the second result can only have come from the cache.
        Assert.Single(_server.Requests);
        Assert.Equal(Model, File.ReadAllBytes(hub.CachePathFor(Published())));
        Assert.StartsWith(Cache, hub.CachePathFor(Published()));
        Assert.Contains(lines, line => line.StartsWith("Downloading the model \"tiny\"") && line.EndsWith("(100%)"));
    }

    [Theory]
    [InlineData("wrong bytes")]
    [InlineData("short")]
    public async Task A_download_that_is_not_the_published_file_is_refused_and_not_kept(string fault)
    {
        // Cutting ten bytes changes the length, while inverting the bits keeps the length and
        // leaves only the hash to give the file away.
        var served = fault == "short" ? Model[..^10] : Model.Select(b => (byte)~b).ToArray();
        _server.Serve("/tiny.onnx", served);
        var hub = Hub(Published());

        var refused = await Assert.ThrowsAsync<ModelHubException>(() => hub.FetchAsync("tiny", ""));

        Assert.Contains("is not the published file", refused.Message);
        Assert.False(File.Exists(hub.CachePathFor(Published())));
    }

    [Fact]
    public async Task A_damaged_cache_file_is_downloaded_again()
    {
        _server.Serve("/tiny.onnx", Model);
        var hub = Hub(Published());
        Directory.CreateDirectory(Cache);
        // The first 100 bytes sit where the hub looks for its cached copy. The folder is created
        // by hand because no fetch has run yet.
        File.WriteAllBytes(hub.CachePathFor(Published()), Model[..100]);

        Assert.Equal(Model, (await hub.FetchAsync("tiny", "")).Bytes);
        Assert.Single(_server.Requests);
    }

    [Theory]
    [InlineData(true, "key-123", "Authorization: Bearer key-123")]
    [InlineData(false, "key-123", null)]
    [InlineData(true, "", null)]
    public async Task The_access_key_goes_only_to_an_address_the_user_configured(bool configured, string key, string? header)
    {
        _server.Serve("/mine.onnx", Model);
        // The address is the same in each case, so only the flag and the key decide whether the
        // header is sent. This source has no length or hash.
        var hub = Hub(new ModelSource("mine", _server.Address("/mine.onnx")) { SendAccessKey = configured });

        await hub.FetchAsync("mine", key, cache: false);

        var sent = _server.Requests.Single().Headers.Where(line => line.StartsWith("Authorization", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(header is null ? [] : [header], sent);
        // With cache: false the fetch must not even create the cache folder.
        Assert.False(Directory.Exists(Cache));
    }

    [Theory]
    [InlineData("unknown tag", "No model is known by the tag \"other\"")]
    [InlineData("missing file", "does not exist")]
    [InlineData("refused key", "answered 403")]
    [InlineData("not found", "answered 404")]
    public async Task What_cannot_be_fetched_says_why_without_the_key(string situation, string reason)
    {
        _server.Serve("/locked.onnx", [], status: 403);
        // "unknown tag" and "not found" share the last arm. They differ in the tag requested
        // below: "other" fails on the name, "tiny" reaches the server and gets 404.
        var source = situation switch
        {
            "missing file" => new ModelSource("tiny", Path.Combine(_folder, "absent.onnx")),
            "refused key" => new ModelSource("tiny", _server.Address("/locked.onnx?token=abc")) { SendAccessKey = true },
            _ => new ModelSource("tiny", _server.Address("/absent.onnx")),
        };

        var fault = await Assert.ThrowsAsync<ModelHubException>(() => Hub(source).FetchAsync(situation == "unknown tag" ? "other" : "tiny", "secret-key"));

        Assert.Contains(reason, fault.Message);
        Assert.DoesNotContain("secret-key", fault.Message);
        // Only the "refused key" address carries this query, so there it shows that the message
        // leaves the query out.
        Assert.DoesNotContain("token=abc", fault.Message);
    }

    [Fact]
    public async Task A_local_file_is_read_and_checked_against_a_published_hash()
    {
        var path = Path.Combine(_folder, "tiny.onnx");
        File.WriteAllBytes(path, Model);

        Assert.Equal(Model, (await Hub(new ModelSource("tiny", path, Model.Length, ModelHash)).FetchAsync("tiny", "")).Bytes);
        // The length is right and the hash is 64 zeros, so the hash comparison alone has to refuse
        // the file.
        var fault = await Assert.ThrowsAsync<ModelHubException>(() => Hub(new ModelSource("tiny", path, Model.Length, new string('0', 64))).FetchAsync("tiny", ""));
        Assert.Contains("is not the published file", fault.Message);
    }

    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/backdrop/models")]
    [InlineData("", "/.cache/backdrop/models")]
    public void The_cache_lives_in_the_users_cache_folder(string xdg, string expectedEnd)
    {
        // The lookup answers null for other variables, and an empty XDG_CACHE_HOME counts as
        // unset. Only the end of the path is compared because the part before it depends on the
        // user's home.
        Assert.EndsWith(expectedEnd, ModelHub.DefaultCacheFolder(name => name == "XDG_CACHE_HOME" ? xdg : null));
    }

    /// <summary>Reports at once on the reporting thread, so the test sees every line without a context to post to.</summary>
    sealed class SynchronousProgress(List<string> lines) : IProgress<ModelDownload>
    {
        public void Report(ModelDownload value)
        {
            lock (lines) lines.Add(value.Line);
        }
    }
}
