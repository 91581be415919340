/*
 * Covers the entry point component: how Main finds it per scene, how it reads its key, how it
 * builds the random photo query, how it reports request limits and where it sends the key. NewRig
 * gives a test its own engine and explorer aimed at the shared loopback server, whose recorded
 * requests show what was really sent. Rig.Run drives a task to its end, so assertions can look at
 * the task's state straight after it. The last test checks the LogExceptions extension with a
 * plain Log and needs no rig.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Net;
using Backdrop.Platform.Runtime;

namespace Backdrop.Tests.PhotoSearch.Screens;

[Collection(PhotoEntryPointCollection.Name)]
public class UnsplashExplorerTests : IDisposable
{
    readonly LoopbackServer _server = new(_ => LoopbackResponse.Json("{\"id\":\"p\"}"));
    /// <summary>
    /// NewRig adds its rigs here so that Dispose can end them before the server they talk to.
    /// </summary>
    readonly List<PhotoRig> _rigs = new();

    public void Dispose()
    {
        foreach (var rig in _rigs) rig.Dispose();
        _server.Dispose();
    }

    PhotoRig NewRig()
    {
        var rig = new PhotoRig(_server.BaseAddress);
        _rigs.Add(rig);
        return rig;
    }

    [Fact]
    public void Main_keeps_the_first_entry_point_found_until_it_is_destroyed_then_finds_the_next()
    {
        var rig = NewRig();
        var first = rig.Explorer;
        var second = rig.Engine.Scene.CreateObject("second").AddComponent(new UnsplashExplorer());
        var inactive = rig.Engine.Scene.CreateObject("hidden");
        inactive.AddComponent(new UnsplashExplorer());
        // The inactive explorer is a decoy: once the first one is destroyed, Main has to return
        // the second and not this one.
        inactive.SetActive(false);

        Assert.Same(first, UnsplashExplorer.Main[rig.Engine.Scene]);
        // The lookup is repeated to show that the answer stays the same while the first explorer
        // lives, even though a second one is in the scene.
        Assert.Same(first, UnsplashExplorer.Main[rig.Engine.Scene]);
        first.SceneObject.Destroy();
        // Checked before and after a step: the destroyed explorer must stop counting at once, not
        // just when the next frame has run.
        Assert.Same(second, UnsplashExplorer.Main[rig.Engine.Scene]);
        rig.Engine.Step(1 / 60f);
        Assert.Same(second, UnsplashExplorer.Main[rig.Engine.Scene]);
    }

    [Fact]
    public void Each_scene_finds_its_own_entry_point_even_with_two_engines_in_the_process()
    {
        var (one, other) = (NewRig(), NewRig());

        Assert.Same(one.Explorer, UnsplashExplorer.Main[one.Engine.Scene]);
        Assert.Same(other.Explorer, UnsplashExplorer.Main[other.Engine.Scene]);
        // Destroying one engine's explorer must make its own scene fail and leave the other
        // scene's result alone, which rules out a result shared across the process.
        one.Explorer.SceneObject.Destroy();
        Assert.Throws<UnsplashExplorerScriptNotFoundException>(() => UnsplashExplorer.Main[one.Engine.Scene]);
        Assert.Same(other.Explorer, UnsplashExplorer.Main[other.Engine.Scene]);
    }

    [Fact]
    public void Main_without_an_entry_point_raises_its_own_error()
    {
        var rig = NewRig();
        rig.Explorer.SceneObject.Destroy();

        var error = Assert.Throws<UnsplashExplorerScriptNotFoundException>(() => UnsplashExplorer.Main[rig.Engine.Scene]);
        Assert.Equal("Please add UnsplashExplorer script to your scene.", error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void A_blank_key_is_no_key(string key)
    {
        // The key is read from an explorer that belongs to no scene, so the check depends on the
        // field alone. Spaces, tabs and line breaks count as blank.
        var explorer = new UnsplashExplorer { _unsplashAccessKey = key };

        Assert.Equal("Please set Unsplash Access Key in inspector.", Assert.Throws<UnauthorizedAccessException>(() => explorer.AccessKey).Message);
    }

    /// <summary>
    /// Both values are strings, so swapping them would still compile. The first two rows fill one
    /// at a time to expose a swap, and the third fixes their order, with username ahead of
    /// collections.
    /// </summary>
    [Theory]
    [InlineData("", "ann", "&featured=1&username=ann")]
    [InlineData("12", "", "&featured=1&collections=12")]
    [InlineData("12", "ann", "&featured=1&username=ann&collections=12")]
    public async Task Collections_and_user_each_reach_the_parameter_of_their_meaning(string collections, string user, string query)
    {
        var rig = NewRig();

        var photo = rig.Run(rig.Explorer.GetRandomPhotoAsync(true, "", collections, user, UnsplashPhotoOrientation.Any));

        Assert.Equal("p", (await photo).id);
        // The parameters are appended with a leading ampersand, so the target holds
        // "?&featured=1", and an empty value adds no parameter.
        Assert.Equal("/photos/random?" + query, _server.Requests[^1].Target);
    }

    [Fact]
    public void Reports_without_a_listener_are_dropped_silently_and_a_failing_listener_is_logged_without_stopping_the_entry_point()
    {
        // The rate limit headers are what give the explorer something to report; the shared server
        // sends none.
        using var limited = new LoopbackServer(_ => LoopbackResponse.Json("{\"id\":\"p\"}").WithHeader("X-Ratelimit-Remaining", "45").WithHeader("X-Ratelimit-Limit", "50"));
        var rig = NewRig();
        rig.Explorer._apiHost = limited.BaseAddress;
        // Takes the initial value from a fresh explorer, replacing any listener the rig's explorer
        // had, so the first request reports to nobody but the default.
        rig.Explorer.OnAPIRequestLimitsReport = new UnsplashExplorer().OnAPIRequestLimitsReport;

        Assert.True(rig.Run(rig.Explorer.GetRandomPhotoAsync(false, "", "", "", UnsplashPhotoOrientation.Any)).IsCompletedSuccessfully);
        Assert.Empty(rig.Lines);

        rig.Explorer.OnAPIRequestLimitsReport += _ => throw new InvalidOperationException("listener broke");
        // The request must still succeed although its listener throws: the exception ends up in
        // the log and the explorer stays active.
        Assert.True(rig.Run(rig.Explorer.GetRandomPhotoAsync(false, "", "", "", UnsplashPhotoOrientation.Any)).IsCompletedSuccessfully);
        Assert.Contains(rig.Errors(), line => line.Contains("listener broke"));
        Assert.True(rig.Explorer.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("api host", true, "")]
    [InlineData("another port", false, "The photo's download location is not on the Unsplash host, so the key is not sent there.")]
    [InlineData("plain http elsewhere", false, "The photo's download location is not on the Unsplash host, so the key is not sent there.")]
    [InlineData("none", false, "The photo has no download location.")]
    public void Telling_the_service_of_a_use_sends_the_key_only_to_its_own_host(string where, bool sent, string refusal)
    {
        // A second loopback server differs from the API host in its port, so the case shows that a
        // matching machine name is not enough. It also records requests, which proves that nothing
        // reached it.
        using var elsewhere = new LoopbackServer(_ => LoopbackResponse.Json("{}"));
        var rig = NewRig();
        var photo = new UnsplashPhoto
        {
            links = new UnsplashPhotoLinks
            {
                download_location = where switch
                {
                    "api host" => _server.BaseAddress + "/photos/p/download?ixid=7",
                    "another port" => elsewhere.BaseAddress + "/photos/p/download",
                    "plain http elsewhere" => "http://example.com/photos/p/download",
                    _ => null,
                },
            },
        };

        var told = rig.Run(rig.Explorer.TrackDownloadAsync(photo));

        Assert.Empty(elsewhere.Requests);
        if (sent)
        {
            Assert.True(told.IsCompletedSuccessfully);
            var request = Assert.Single(_server.Requests);
            Assert.Equal("/photos/p/download?ixid=7", request.Target);
            // The key travels in the Authorization header, and the query of the download location
            // is kept as given.
            Assert.Equal("Client-ID demo", request.Header("Authorization"));
        }
        else
        {
            // A refusal fails the task before anything is sent, so the API server has no request
            // either.
            Assert.Equal(refusal, PhotoRig.ErrorOf(told).Message);
            Assert.Empty(_server.Requests);
        }
    }

    [Fact]
    public void Log_exceptions_writes_the_error_of_a_failed_task_and_nothing_for_completed_or_cancelled_ones()
    {
        var lines = new List<string>();
        // The log may be written from another thread, so adding to the list and polling it take
        // the same lock.
        var log = new Log((level, line) => { lock (lines) lines.Add($"{level}: {line}"); });

        Task.FromException(new InvalidOperationException("the continuation broke")).LogExceptions(log);
        Task.CompletedTask.LogExceptions(log);
        // Task.FromCanceled throws unless its token is already cancelled, hence the true.
        Task.FromCanceled(new CancellationToken(true)).LogExceptions(log);

        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count > 0; }, TimeSpan.FromSeconds(10)));
        // The failed task's line can come first, so this pause gives an unwanted line from the
        // other two tasks time to show before Single counts them.
        Thread.Sleep(50);
        var line = Assert.Single(lines);
        Assert.StartsWith("Error: System.InvalidOperationException: the continuation broke", line);
    }
}
