/*
 * Checks UnsplashDownloader against a loopback picture server: the progress it reports, the
 * address it asks for, and how it fails, refuses a second download or is cancelled. A test starts
 * a download, steps the rig's engine to move the transfer on, then reads the task, the collected
 * reports and the server's requests. xUnit builds a new instance of the class for each test, so
 * every test has its own engine and server.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;

namespace Backdrop.Tests.PhotoSearch.Client;

[Collection(PhotoEntryPointCollection.Name)]
public sealed class UnsplashDownloaderTests : IDisposable
{
    readonly PictureServer _pictures = new();
    readonly PhotoRig _rig;

    /// <summary>
    /// Downloads take their address from the photo's urls, which the picture server fills in, so
    /// this host only completes the rig.
    /// </summary>
    public UnsplashDownloaderTests() => _rig = new PhotoRig("https://api.unsplash.com");

    public void Dispose()
    {
        // The engine goes first, so it no longer steps a transfer when the server lets go of its
        // held pictures and closes.
        _rig.Dispose();
        _pictures.Dispose();
    }

    /// <summary>Takes reports as they are made, so the test sees the frame each one belongs to.</summary>
    sealed class Reports : IProgress<float>
    {
        public List<float> Values { get; } = new();
        /// <summary>
        /// Runs inside the caller's own call. Progress&lt;float&gt; would post the value instead,
        /// and it could arrive after the frame being checked.
        /// </summary>
        public void Report(float value) => Values.Add(value);
    }

    [Fact]
    public async Task Progress_is_reported_at_once_then_each_frame_of_the_transfer_and_one_exactly_once_at_the_end()
    {
        // A held picture sends a quarter of its bytes and then waits, which keeps the transfer
        // above zero and unfinished for as long as the test needs.
        _pictures.Held["slow"] = new TaskCompletionSource();
        var reports = new Reports();

        var download = new UnsplashDownloader(_rig.Explorer).DownloadPhotoAsync(_pictures.Photo("slow", width: 200, height: 100), reports, UnsplashPhotoSize.Thumb);
        // No frame has been stepped yet, so this report was made by the call itself.
        Assert.Single(reports.Values);
        _rig.StepUntil(() => reports.Values[^1] > 0);
        var before = reports.Values.Count;
        // Three frames give three reports although no further bytes arrive: reports follow frames,
        // not data.
        for (var i = 0; i < 3; i++) _rig.Engine.Step(1 / 60f);
        Assert.Equal(before + 3, reports.Values.Count);
        _pictures.Release("slow");
        var texture = await _rig.Run(download);

        Assert.Equal((200, 100), (texture.Width, texture.Height));
        // Every value before the last stays at or below 0.99, so a listener can take 1 as the end.
        Assert.All(reports.Values[..^1], value => Assert.InRange(value, 0, 0.99f));
        Assert.Equal(1f, reports.Values[^1]);
        Assert.Equal(1, reports.Values.Count(value => value == 1));
    }

    [Theory]
    [InlineData("missing", "HTTP/1.1 404 Not Found")]
    [InlineData("refused", "refused")]
    [InlineData("no address", "not an http or https address")]
    public void A_failed_download_reports_one_once_and_fails_with_the_clients_description_without_a_prefix(string failure, string description)
    {
        var photo = _pictures.Photo("x");
        // Three ways to fail: the server answers 404, nothing is expected to listen on port 1, and
        // a null address cannot be requested.
        photo.urls.thumb = failure switch { "missing" => _pictures.Missing, "refused" => "http://127.0.0.1:1/p.png", _ => null };
        var reports = new Reports();

        var error = PhotoRig.ErrorOf(_rig.Run(new UnsplashDownloader(_rig.Explorer).DownloadPhotoAsync(photo, reports, UnsplashPhotoSize.Thumb)));

        Assert.IsType<UnsplashRequestException>(error);
        Assert.Contains(description, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Network error", error.Message);
        // Failure ends the reports with 1 as success does, so only the task tells the two apart.
        Assert.Equal(1f, reports.Values[^1]);
        Assert.Equal(1, reports.Values.Count(value => value == 1));
    }

    [Theory]
    [InlineData(UnsplashPhotoSize.Raw, "p_raw")]
    [InlineData(UnsplashPhotoSize.Full, "p_full")]
    [InlineData(UnsplashPhotoSize.Regular, "p_regular")]
    [InlineData(UnsplashPhotoSize.Small, "p_small")]
    [InlineData(UnsplashPhotoSize.Thumb, "p_thumb")]
    public void Each_size_downloads_its_own_address_without_a_key(UnsplashPhotoSize size, string picture)
    {
        _rig.Run(new UnsplashDownloader(_rig.Explorer).DownloadPhotoAsync(_pictures.Photo("p"), null, size));

        // A single request shows that no other size was fetched. The dash closes the name, as in
        // "/p_thumb-30x20.png".
        var request = Assert.Single(_pictures.Requests);
        Assert.StartsWith("/" + picture + "-", request.Path);
        Assert.Null(request.Header("Authorization"));
        Assert.Empty(_rig.Reports);
    }

    [Fact]
    public void One_download_at_a_time_and_cancelling_ends_it_cancelled_with_no_more_reports()
    {
        _pictures.Held["slow"] = new TaskCompletionSource();
        var downloader = new UnsplashDownloader(_rig.Explorer);
        var reports = new Reports();
        var download = downloader.DownloadPhotoAsync(_pictures.Photo("slow"), reports, UnsplashPhotoSize.Thumb);
        // Throws sees only what the call itself throws, so the refusal must come at once and not
        // through the returned task.
        void DownloadAgain() => _ = downloader.DownloadPhotoAsync(_pictures.Photo("other"), null, UnsplashPhotoSize.Thumb);

        Assert.Equal("Download is already in progress", Assert.Throws<InvalidOperationException>(DownloadAgain).Message);
        downloader.CancelDownload();
        // Counted after cancelling, so a report made by the cancelling itself is allowed;
        // releasing the picture and stepping five frames would bring out any later one.
        var count = reports.Values.Count;
        _pictures.Release("slow");
        for (var i = 0; i < 5; i++) _rig.Engine.Step(1 / 60f);

        Assert.True(download.IsCanceled);
        Assert.Equal(count, reports.Values.Count);
        // Cancelling leaves the downloader free to start again.
        Assert.True(_rig.Run(downloader.DownloadPhotoAsync(_pictures.Photo("again"), null, UnsplashPhotoSize.Thumb)).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_downloader_needs_an_entry_point_in_the_scene()
    {
        _rig.Explorer.SceneObject.Destroy();

        // The scene's lookup and the constructor both run inside the lambda, so the exception may
        // come from either.
        Assert.Equal("Please add UnsplashExplorer script to your scene.",
            Assert.Throws<UnsplashExplorerScriptNotFoundException>(() => new UnsplashDownloader(UnsplashExplorer.Main[_rig.Engine.Scene])).Message);
    }
}
