using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Desktop.Browser;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// Runs one fixed search when it starts and fills a container with the results' thumbnails, one template copy each,
/// each credited to its photographer and the service when the template has an "attribution" label. A failure is
/// logged and, when the screen gives it a place, shown in plain words with a Retry.
/// </summary>
public sealed class SimpleSearchExampleScript : Component
{
    public required Transform resultsContainer { get; init; }
    public required SceneObject photoTemplate { get; init; }

    /// <summary>Where a failure is shown, its words and the Retry that searches again; optional.</summary>
    public SceneObject? Problem { get; init; }
    public TextLabel? ProblemText { get; init; }
    public Button? RetryButton { get; init; }

    /// <summary>Opens a credit's page; unset, the desktop's browser.</summary>
    public Func<string, bool>? OpenInBrowser;

    protected override void Start()
    {
        RetryButton?.OnClick.AddListener(Search);
        Search();
    }

    void Search()
    {
        ShowProblem(null);
        UnsplashExplorer.Main[SceneObject.Scene].SearchPhotosAsync("watermelon", null, 1, 9, UnsplashPhotoOrientation.Landscape).ContinueWith(search =>
        {
            if (search.IsCanceled) Log.Info("query canceled");
            else if (search.IsFaulted)
            {
                Log.Error($"Failed to load search results: {search.Exception!.InnerException}");
                ShowProblem(ServiceWords.Say(search.Exception!.InnerException!));
            }
            else DisplayResults(search.Result.results);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void DisplayResults(List<UnsplashPhoto> photos)
    {
        ClearContainer(resultsContainer);
        foreach (var photo in photos)
        {
            var cell = ContainerCopies.InstantiateIntoContainer<Transform>(photoTemplate, resultsContainer).SceneObject;
            if (cell.Find("attribution")?.GetComponent<TextLabel>() is { } byLine)
                PhotoCredit.Show(byLine, byLine.SceneObject.Find("service credit")?.GetComponent<TextLabel>(), photo, OpenInBrowser ?? (url => SystemBrowser.Open(url, Log)));
            new UnsplashDownloader(UnsplashExplorer.Main[SceneObject.Scene]).DownloadPhotoAsync(photo, null, UnsplashPhotoSize.Thumb)
                .ContinueWith(download => Fill(cell, download), Engine.MainThreadScheduler).LogExceptions(Log);
        }
    }

    /// <summary>A cell cleared away while its picture was on its way is left alone, and the picture freed.</summary>
    void Fill(SceneObject cell, Task<Texture> download)
    {
        if (download.IsCanceled) Log.Info("Photo download canceled");
        else if (download.IsFaulted) Log.Error($"Failed to download photo: {download.Exception!.InnerException}");
        else if (cell.IsDestroyed) download.Result.Destroy();
        else
        {
            var texture = download.Result;
            if (cell.GetComponentInChildren<TextureView>() is { } view) view.Texture = texture;
            if (cell.GetComponentInChildren<RatioKeeper>() is { } fitter) fitter.AspectRatio = (float)texture.Width / texture.Height;
        }
    }

    void ShowProblem(string? words)
    {
        Problem?.SetActive(words is not null);
        if (ProblemText is not null) ProblemText.Text = words ?? "";
    }

    void ClearContainer(Transform container)
    {
        foreach (var view in container.SceneObject.GetComponentsInChildren<TextureView>()) view.Texture?.Destroy();
        foreach (var child in container.SceneObject.Children.ToArray()) child.Destroy();
    }
}
