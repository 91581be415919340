using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Desktop.Browser;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// Fetches one random featured photo when it starts and shows it in one texture view, at its shape, credited to
/// its photographer and the service. "Another" fetches the next, "Use as background" hands the one shown to the
/// editor; a failure is logged and shown in plain words with a Retry. Every part but the view is optional.
/// </summary>
public sealed class SimpleRandomExampleScript : Component
{
    public required TextureView rawImage { get; init; }

    public SceneObject? WaitingSign { get; init; }
    public SceneObject? Problem { get; init; }
    public TextLabel? ProblemText { get; init; }
    public Button? RetryButton { get; init; }
    public Button? AnotherButton { get; init; }
    public Button? UseAsBackgroundButton { get; init; }
    public TextLabel? ByLine { get; init; }
    public TextLabel? OnService { get; init; }

    /// <summary>Takes the picture shown, which it owns from then on; the screen hands it to the editor.</summary>
    public Action<Texture>? HandBackground { get; init; }

    /// <summary>Opens a credit's page; unset, the desktop's browser.</summary>
    public Func<string, bool>? OpenInBrowser;

    UnsplashPhoto? _shown;
    int _fetches;
    bool _fetching;
    RoutineHandle? _handOver;

    protected override void Start()
    {
        RetryButton?.OnClick.AddListener(Fetch);
        AnotherButton?.OnClick.AddListener(Fetch);
        UseAsBackgroundButton?.OnClick.AddListener(UseAsBackground);
        Fetch();
    }

    protected override void LateUpdate()
    {
        if (AnotherButton is { } another) another.Interactable = !_fetching;
        if (UseAsBackgroundButton is { } use) use.Interactable = !_fetching && rawImage.Texture is not null && _handOver is not { IsFinished: false };
    }

    /// <summary>Only the newest fetch shows what it brings; an earlier one that ends later is dropped.</summary>
    void Fetch()
    {
        var fetch = ++_fetches;
        Waiting(true);
        ShowProblem(null);
        UnsplashExplorer.Main[SceneObject.Scene].GetRandomPhotoAsync(true, null, null, null, UnsplashPhotoOrientation.Any).ContinueWith(random =>
        {
            if (IsDestroyed || fetch != _fetches) return;
            if (random.IsCanceled) Waiting(false);
            else if (random.IsFaulted)
            {
                Log.Error($"Failed to get random photo: {random.Exception!.InnerException}");
                Fail(ServiceWords.Say(random.Exception!.InnerException!));
            }
            else LoadPhoto(random.Result, fetch);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void LoadPhoto(UnsplashPhoto photo, int fetch)
    {
        new UnsplashDownloader(UnsplashExplorer.Main[SceneObject.Scene]).DownloadPhotoAsync(photo, null, UnsplashPhotoSize.Regular).ContinueWith(download =>
        {
            if (download.IsCanceled) Log.Info("Photo download canceled");
            else if (download.IsFaulted)
            {
                Log.Error($"Failed to download photo: {download.Exception!.InnerException}");
                if (!IsDestroyed && fetch == _fetches) Fail("The photo could not be loaded: " + ServiceWords.Say(download.Exception!.InnerException!));
            }
            else if (IsDestroyed || fetch != _fetches) download.Result.Destroy();
            else Show(photo, download.Result);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    /// <summary>The view owns what it shows: the picture it replaces is freed.</summary>
    void Show(UnsplashPhoto photo, Texture texture)
    {
        rawImage.Texture?.Destroy();
        rawImage.Texture = texture;
        _shown = photo;
        if (rawImage.GetComponent<RatioKeeper>() is { } fitter) fitter.AspectRatio = (float)texture.Width / texture.Height;
        if (ByLine is not null) PhotoCredit.Show(ByLine, OnService, photo, OpenInBrowser ?? (url => SystemBrowser.Open(url, Log)));
        Waiting(false);
    }

    void UseAsBackground()
    {
        if (HandBackground is null || _shown is not { } photo || rawImage.Texture is null || _handOver is { IsFinished: false }) return;
        _handOver = StartRoutine(BackgroundHandOver.Routine(UnsplashExplorer.Main[SceneObject.Scene], photo, () => _shown == photo ? TakePicture() : null, HandBackground));
    }

    Texture? TakePicture()
    {
        var picture = rawImage.Texture;
        rawImage.Texture = null;
        _shown = null;
        return picture;
    }

    void Fail(string words)
    {
        Waiting(false);
        ShowProblem(words);
    }

    void Waiting(bool fetching)
    {
        _fetching = fetching;
        WaitingSign?.SetActive(fetching);
    }

    void ShowProblem(string? words)
    {
        Problem?.SetActive(words is not null);
        if (ProblemText is not null) ProblemText.Text = words ?? "";
    }

    /// <summary>The one picture shown belongs to this screen and goes with it.</summary>
    protected override void OnDestroy() => rawImage?.Texture?.Destroy();
}
