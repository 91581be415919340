using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Net;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// The one way the photo screens reach the photo service: it holds the access key and the host, runs the request
/// and download routines, and publishes the hourly allowance. Code finds the one of its own scene through
/// <see cref="Main"/>; two engines in one process each find their own.
/// </summary>
public sealed class UnsplashExplorer : Component
{
    static readonly Action<UnsplashAPIRequestLimitsInfo> NoListener = _ => { };
    readonly List<Action> _running = new();

    /// <summary>Called after each answer whose limits could be read; it starts as a shared callback that does nothing.</summary>
    public Action<UnsplashAPIRequestLimitsInfo> OnAPIRequestLimitsReport = NoListener;

    /// <summary>The service access key, from the settings; no key belongs to the program.</summary>
    public string _unsplashAccessKey = "";

    /// <summary>Scheme and host of the service's API, from the settings.</summary>
    public string _apiHost = "https://api.unsplash.com";

    /// <summary>
    /// <c>UnsplashExplorer.Main[scene]</c>: the entry point of that scene found last, kept until it is destroyed; the
    /// first active one otherwise. The lookup itself holds nothing: what it keeps, it keeps on the scene.
    /// </summary>
    public static readonly SceneLookup Main = new();

    /// <summary>Finds a scene's entry point; see <see cref="Main"/>.</summary>
    public sealed class SceneLookup
    {
        internal SceneLookup() { }

        public UnsplashExplorer this[Scene scene]
        {
            get
            {
                var found = scene.Shared<FoundLast>();
                if (found.Explorer is { IsDestroyed: false } live) return live;
                found.Explorer = scene.FindComponents<UnsplashExplorer>().FirstOrDefault(explorer => explorer.IsActiveAndEnabled);
                return found.Explorer ?? throw new UnsplashExplorerScriptNotFoundException("Please add UnsplashExplorer script to your scene.");
            }
        }
    }

    sealed class FoundLast
    {
        public UnsplashExplorer? Explorer;
    }

    /// <summary>The key as set, not trimmed; a missing or blank key raises an unauthorised-access error.</summary>
    public string AccessKey => string.IsNullOrWhiteSpace(_unsplashAccessKey)
        ? throw new UnauthorizedAccessException("Please set Unsplash Access Key in inspector.")
        : _unsplashAccessKey;

    public string ApiHost => _apiHost.TrimEnd('/');

    /// <summary>How long an answer may take and how large it may be; the defaults suit the service's JSON.</summary>
    public HttpLimits AnswerLimits { get; set; } = HttpLimits.Answer;

    public Task<UnsplashMultiplePhotosRequestResult> SearchPhotosAsync(string? query, string? collections, int page, int perPage, UnsplashPhotoOrientation orientation) =>
        new UnsplashSearchRequest(this).GetSearchResultsAsync(query, collections, page, perPage, orientation);

    /// <summary><paramref name="collections"/> comes before <paramref name="user"/> here; each reaches the parameter of its meaning.</summary>
    public Task<UnsplashPhoto> GetRandomPhotoAsync(bool onlyFeatured, string? query, string? collections, string? user, UnsplashPhotoOrientation orientation)
    {
        var own = new TaskCompletionSource<UnsplashPhoto>(TaskCreationOptions.RunContinuationsAsynchronously);
        new UnsplashRandomPhotosRequest(this).GetRandomPhotoAsync(onlyFeatured, query, user, collections, orientation).ContinueWith(photo =>
        {
            if (photo.IsCanceled) own.TrySetCanceled();
            else if (photo.IsFaulted) own.TrySetException(photo.Exception!.InnerExceptions);
            else own.TrySetResult(photo.Result);
        }, CancellationToken.None, TaskContinuationOptions.None, Engine.MainThreadScheduler);
        return own.Task;
    }

    /// <summary>
    /// Tells the service that <paramref name="photo"/> is being used, as its terms ask of apps that use a photo: the
    /// authorised request to the photo's <c>links.download_location</c>. The key goes only to the configured API host,
    /// so an address in an answer that points anywhere else fails the task instead of receiving it.
    /// </summary>
    public Task<string> TrackDownloadAsync(UnsplashPhoto photo)
    {
        var address = photo.links.download_location;
        if (string.IsNullOrWhiteSpace(address)) return Task.FromException<string>(new UnsplashRequestException("The photo has no download location."));
        if (!IsOnApiHost(address))
            return Task.FromException<string>(new UnsplashRequestException("The photo's download location is not on the Unsplash host, so the key is not sent there."));
        return new UnsplashRequest(this).GetResponseStringAsync(address);
    }

    bool IsOnApiHost(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var target) && Uri.TryCreate(ApiHost, UriKind.Absolute, out var host)
        && Uri.Compare(target, host, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>Requests and downloads that run on this component; they are cancelled if it stops, so no task stays pending.</summary>
    internal void TrackRunning(Action cancel) => _running.Add(cancel);

    internal void ForgetRunning(Action cancel) => _running.Remove(cancel);

    protected override void OnDisable()
    {
        foreach (var cancel in _running.ToArray()) cancel();
    }
}
