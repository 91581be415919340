using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Desktop.Browser;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// One photo on screen: its picture at the picture's shape, the photographer's attribution (optionally a link to
/// their page), a loading overlay with progress while the picture downloads, and an error overlay when it fails.
/// The cell owns the texture it shows. Only its latest download may touch it: an older one is stopped, and dropped
/// should it end anyway.
/// </summary>
public sealed class PhotoCellScript : Component
{
    public UnsplashPhotoSize _photoSize { get; init; } = UnsplashPhotoSize.Thumb;
    public required Button button { get; init; }
    public bool _attributionIsClickable { get; init; }
    public required TextureView _rawImage { get; init; }
    public required RatioKeeper _aspectRatioFitter { get; init; }
    public required TextLabel _attributionText { get; init; }

    /// <summary>"on Unsplash" after the attribution, a link to the service; optional.</summary>
    public TextLabel? _serviceCredit { get; init; }
    public required SceneObject _loadingOverlay { get; init; }
    public required SpriteView _loadingProgressIndicator { get; init; }
    public required SceneObject _errorLoadingOverlay { get; init; }
    public required TextLabel _errorLoadingText { get; init; }

    /// <summary>Opens the photographer's page; unset, the desktop's browser, for http and https addresses only.</summary>
    public Func<string, bool>? OpenInBrowser;

    UnsplashDownloader? _downloader;
    UnsplashPhoto? _photo;

    /// <summary>The photo the cell was last given; null until then.</summary>
    public UnsplashPhoto? Photo => _photo;

    /// <summary>Whether the photo's picture has arrived and is shown.</summary>
    public bool HasPicture => _rawImage.Texture is not null && _rawImage.SceneObject.ActiveSelf;

    /// <summary>Hands the picture shown over to the caller, who owns it from then on, and shows none; null without one.</summary>
    public Texture? TakePicture()
    {
        if (!HasPicture) return null;
        var picture = _rawImage.Texture!;
        _rawImage.Texture = null;
        ShowRawImage(false);
        return picture;
    }

    public void InitWith(UnsplashPhoto photo)
    {
        Reset();
        _photo = photo;
        PhotoCredit.Show(_attributionText, _serviceCredit, photo, _attributionIsClickable ? url => (OpenInBrowser ?? (page => SystemBrowser.Open(page, Log)))(url) : null);
        _downloader?.CancelDownload();
        var downloader = _downloader = new UnsplashDownloader(UnsplashExplorer.Main[SceneObject.Scene]);
        var progress = new QueuedProgress(Engine, value =>
        {
            if (IsCurrent(downloader)) OnDownloadProgress(value);
        });
        downloader.DownloadPhotoAsync(_photo, progress, _photoSize)
            .ContinueWith(download => Loaded(downloader, download), Engine.MainThreadScheduler)
            .LogExceptions(Log);
    }

    /// <summary>Lets go of the photo, for a cell that waits to be reused: its download stops and its picture is freed.</summary>
    public void Release()
    {
        _downloader?.CancelDownload();
        _downloader = null;
        _photo = null;
        Reset();
    }

    /// <summary>Back to the empty loading state: no picture, no error, no click handler of an earlier photo.</summary>
    public void Reset()
    {
        SetTexture(null);
        _loadingProgressIndicator.FillAmount = 0;
        _attributionText.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        _serviceCredit?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        ShowErrorLoading(false, "Error");
        ShowRawImage(false);
        ShowLoading(true);
    }

    void Loaded(UnsplashDownloader downloader, Task<Texture> download)
    {
        if (!IsCurrent(downloader))
        {
            if (download.IsCompletedSuccessfully) download.Result.Destroy();
            return;
        }
        if (download.IsCanceled) ShowErrorLoading(true, "Loading Canceled");
        else if (download.IsFaulted)
        {
            ShowErrorLoading(true, "ERROR");
            Log.Error(download.Exception!.InnerException!.ToString());
        }
        else
        {
            SetTexture(download.Result);
            ShowRawImage(true);
        }
        ShowLoading(false);
    }

    bool IsCurrent(UnsplashDownloader downloader) => !IsDestroyed && downloader == _downloader;

    void ShowLoading(bool show)
    {
        _loadingOverlay.SetActive(show);
        _loadingProgressIndicator.SceneObject.SetActive(show);
    }

    void ShowErrorLoading(bool show, string message)
    {
        _errorLoadingOverlay.SetActive(show);
        _errorLoadingText.Text = message;
    }

    void ShowRawImage(bool show) => _rawImage.SceneObject.SetActive(show);

    void SetTexture(Texture? tex)
    {
        _rawImage.Texture?.Destroy();
        _rawImage.Texture = tex;
        if (tex is not null) _aspectRatioFitter.AspectRatio = (float)tex.Width / tex.Height;
    }

    void OnDownloadProgress(float progress) => _loadingProgressIndicator.FillAmount = progress;

    protected override void OnDestroy() => _rawImage?.Texture?.Destroy();

    /// <summary>Progress reports queued to the frame loop in the order made, wherever the download reports them.</summary>
    sealed class QueuedProgress(Engine engine, Action<float> report) : IProgress<float>
    {
        public void Report(float value) => engine.Post(() => report(value));
    }
}
