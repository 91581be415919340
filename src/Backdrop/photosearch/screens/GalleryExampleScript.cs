using System.Collections;
using System.Globalization;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Input;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// The search gallery: a search field that searches half a second after its last change, a grid of photo cells that
/// grows by a page whenever the user scrolls to its bottom, a larger preview of one photo, a random "surprise me"
/// photo, an empty-state message and a status line with the hourly allowance. Only answers for the text in the field
/// are shown: one still on its way when the text changes is dropped when it arrives.
/// Paging never skips and never hammers: a failed page stays the next one; a refusal for the hourly allowance waits
/// for the user's Retry, other failures are tried again a few times with a growing wait before it comes to that.
/// Paging ends quietly at the last page, at the service's page 200, or at an empty page.
/// </summary>
public sealed class GalleryExampleScript : Component
{
    public const float SCROLL_LOAD_THRESHOLD = 0.05f;
    public const float SCROLL_LOAD_COOLDOWN_SEC = 1;
    public const float SCROLL_LOAD_ERROR_COOLDOWN_SEC = 5;
    public const int PageSize = 30;

    /// <summary>The service serves no page beyond this one, whatever its total_pages says.</summary>
    public const int LastServedPage = 200;

    /// <summary>Failures other than the allowance are tried again this many times, each wait twice the one before.</summary>
    public const int AutomaticRetries = 3;

    /// <summary>Without a reset time from the service, the soonest a spent allowance is worth asking after again.</summary>
    public const float ALLOWANCE_RETRY_SEC = 60;

    public const string TypeSomething = "TYPE SOMETHING\nor";
    public const string NothingFound = "NOTHING FOUND";
    public const string ThatsAll = "That's all";

    public required TextLabel _apiStatusText { get; init; }
    public required TextInputField _searchInput { get; init; }
    public required Button _clearInputButton { get; init; }
    public required ScrollView _scrollRect { get; init; }
    public required Transform _searchResultsContainer { get; init; }
    public required SceneObject _photoCellTemplate { get; init; }
    public required SceneObject _pageLoadingIndicator { get; init; }
    public required SceneObject _preview { get; init; }
    public required Button _previewOverlayButton { get; init; }
    public required PhotoCellScript _previewPhotoCell { get; init; }
    public required SceneObject _emptyMessageContainer { get; init; }
    public required TextLabel _emptyMessageText { get; init; }
    public required Button _surpriseMeButton { get; init; }

    /// <summary>The line below the last cell: "That's all", or why the next page did not come with its Retry.</summary>
    public required SceneObject _pageEnd { get; init; }
    public required TextLabel _pageEndText { get; init; }
    public required Button _retryButton { get; init; }

    /// <summary>Closes the preview like a click beside it; optional.</summary>
    public Button? _closePreviewButton { get; init; }

    /// <summary>Hands the preview's picture to <see cref="HandBackground"/>; optional, and only usable once the picture is there.</summary>
    public Button? _useAsBackgroundButton { get; init; }

    /// <summary>Takes the preview's picture, which it owns from then on; the screen hands it to the editor.</summary>
    public Action<Texture>? HandBackground { get; init; }

    /// <summary>Tells the user why a search or a random photo showed nothing; the screen's message line.</summary>
    public Action<string>? TellUser { get; init; }

    RoutineHandle? _debounceInputRoutine;
    int _currentPage = -1;
    long _totalPages = -1;
    bool _isLoadingPage;
    bool _ended;
    float _lastTimeAppendedCells = -999;
    float _nextTryAt = -999;
    int _failures;

    /// <summary>Set while paging waits for the user's Retry; the button works from the time given on.</summary>
    float? _retryFrom;

    UnsplashExplorer? _explorer;
    PhotoGridCells _grid = null!;
    int _textVersion;
    int _previewVersion;
    RoutineHandle? _handOverRoutine;

    float Now => (float)Time.TimeSinceStart;

    /// <summary>Every photo of the current search, in order, whether or not a cell shows it now.</summary>
    public IReadOnlyList<UnsplashPhoto> Results => _grid.Photos;

    /// <summary>The cells the grid holds, shown or waiting to be reused.</summary>
    public int CellCount => _grid.CellCount;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        _grid = new PhotoGridCells(_scrollRect, _photoCellTemplate, cell => cell.button.OnClick.AddListener(() =>
        {
            if (cell.Photo is { } photo) ShowPreviewWith(photo);
        }));
        _searchInput.KeyboardKind = KeyboardKind.Search;
        ClearContainer(_searchResultsContainer);
        ShowPageLoadingIndicator(false);
        ShowPageEnd(null);
        ClosePreview();
        ShowEmptyMessageContainer(true, TypeSomething);
        _clearInputButton.SceneObject.SetActive(false);
        _searchInput.Select();
        _searchInput.OnValueChanged.AddListener(OnSearchTextChanged);
        _clearInputButton.OnClick.AddListener(ClearSearch);
        _previewOverlayButton.OnClick.AddListener(ClosePreview);
        _surpriseMeButton.OnClick.AddListener(ShowRandomPhoto);
        _retryButton.OnClick.AddListener(RetryPage);
        _closePreviewButton?.OnClick.AddListener(ClosePreview);
        _useAsBackgroundButton?.OnClick.AddListener(UseAsBackground);
        _explorer = UnsplashExplorer.Main[SceneObject.Scene];
        _explorer.OnAPIRequestLimitsReport += ShowRequestLimits;
    }

    protected override void Update()
    {
        if (_preview.ActiveSelf && Input.GetKeyDown(Key.Escape)) ClosePreview();
    }

    /// <summary>Pages in after all per-frame steps, so the scroll position read is the one this frame settled on.</summary>
    protected override void LateUpdate()
    {
        _grid.Refresh();
        if (ShouldLoadNextPage()) LoadNextPage();
        var mayRetry = _retryFrom is { } from && Now >= from;
        // The wait ends with time alone, which a resting window does not draw.
        if (mayRetry != _retryButton.Interactable) Engine.WantNextFrame();
        _retryButton.Interactable = mayRetry;
        if (_useAsBackgroundButton is { } use) use.Interactable = _handOverRoutine is not { IsFinished: false } && _previewPhotoCell.HasPicture;
    }

    /// <summary>The entry point may outlive this screen; it must not keep calling into a destroyed one.</summary>
    protected override void OnDestroy()
    {
        if (_explorer is { } explorer) explorer.OnAPIRequestLimitsReport = (explorer.OnAPIRequestLimitsReport - ShowRequestLimits) ?? (_ => { });
    }

    /// <summary>
    /// Also waits for a text change's half second to pass: the field already holds the next text, and a page of it
    /// must not be added to the results of the text before. A first page that failed is tried again wherever the
    /// grid is scrolled: there is nothing to scroll yet.
    /// </summary>
    bool ShouldLoadNextPage() =>
        !_isLoadingPage && !_ended && _retryFrom is null
        && _currentPage >= 0 && _currentPage < PageLimit
        && Now >= _nextTryAt
        && (_currentPage == 0 || (AtBottom && Now - _lastTimeAppendedCells > SCROLL_LOAD_COOLDOWN_SEC))
        && _debounceInputRoutine is not { IsFinished: false };

    /// <summary>A grid that does not fill its view cannot be scrolled to its bottom: it is there already.</summary>
    bool AtBottom => _scrollRect.ScrollRange <= 0 || _scrollRect.NormalizedPosition < SCROLL_LOAD_THRESHOLD;

    long PageLimit => _totalPages < 0 ? LastServedPage : Math.Min(_totalPages, LastServedPage);

    /// <summary>Every change leaves the answers still on their way behind: they belong to a text no longer in the field.</summary>
    void OnSearchTextChanged(string _)
    {
        _textVersion++;
        StopRoutine(_debounceInputRoutine);
        _debounceInputRoutine = StartRoutine(DebounceInputRoutine());
    }

    void ClearSearch()
    {
        _searchInput.Text = "";
        _searchInput.Select();
    }

    IEnumerator DebounceInputRoutine()
    {
        if (string.IsNullOrWhiteSpace(_searchInput.Text))
        {
            ShowEmptyMessageContainer(true, TypeSomething);
            ClearContainer(_searchResultsContainer);
            StartOver(-1);
            _clearInputButton.SceneObject.SetActive(false);
            // A page of the erased text may still be loading; its answer is dropped, so nothing else would end its loading state.
            _isLoadingPage = false;
            ShowPageLoadingIndicator(false);
            yield break;
        }
        _clearInputButton.SceneObject.SetActive(true);
        yield return new WaitForSeconds(0.5);
        StartOver(0);
        LoadNextPage();
        _debounceInputRoutine = null;
    }

    /// <summary>A new text pages from its own start: nothing of the last text's end, failures or total carries over.</summary>
    void StartOver(int page)
    {
        _currentPage = page;
        _totalPages = -1;
        _ended = false;
        _failures = 0;
        _nextTryAt = -999;
        _retryFrom = null;
        ShowPageEnd(null);
    }

    void LoadNextPage()
    {
        _currentPage++;
        LoadPhotosForQuery(_searchInput.Text, _currentPage);
    }

    void LoadPhotosForQuery(string query, int page)
    {
        OnStartLoadingPage();
        var version = _textVersion;
        UnsplashExplorer.Main[SceneObject.Scene].SearchPhotosAsync(query, null, page, PageSize, UnsplashPhotoOrientation.Any).ContinueWith(search =>
        {
            if (IsDestroyed || version != _textVersion) return;
            if (search.IsCanceled)
            {
                Log.Info("search query canceled");
                _currentPage = page - 1;
            }
            else if (search.IsFaulted) PageFailed(page, search.Exception!.InnerException!);
            else PageArrived(page, search.Result);
            OnFinishedLoadingPage();
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void PageArrived(int page, UnsplashMultiplePhotosRequestResult result)
    {
        _failures = 0;
        _totalPages = result.total_pages;
        if (result.results.Count == 0 && page > 1) _totalPages = page - 1;
        AppendSearchResults(result.results, page);
        if (page >= PageLimit && Results.Count > 0)
        {
            _ended = true;
            ShowPageEnd(ThatsAll);
        }
    }

    /// <summary>
    /// The page stays the next one. A spent allowance is not asked after again until the user says so, and not
    /// before it can have returned; other failures are tried again by themselves, a few times, before the user is asked.
    /// </summary>
    void PageFailed(int page, Exception error)
    {
        Log.Error($"Search query failed: {error}");
        _currentPage = page - 1;
        var words = ServiceWords.Say(error);
        var trouble = ServiceWords.TroubleOf(error);
        TellUser?.Invoke(words);
        if (trouble is ServiceTrouble.RateLimited or ServiceTrouble.NoKey or ServiceTrouble.KeyRefused)
            AskToRetry(words, trouble == ServiceTrouble.RateLimited ? ALLOWANCE_RETRY_SEC : 0);
        else if (++_failures <= AutomaticRetries)
        {
            var wait = SCROLL_LOAD_ERROR_COOLDOWN_SEC * (1 << (_failures - 1));
            _nextTryAt = Now + wait;
            ShowPageEnd(string.Format(CultureInfo.InvariantCulture, "{0} Trying again in {1:0} s.", words, wait));
        }
        else AskToRetry(words, 0);
    }

    void AskToRetry(string words, float wait)
    {
        _retryFrom = Now + wait;
        ShowPageEnd(words, retry: true);
    }

    void RetryPage()
    {
        if (_retryFrom is not { } from || Now < from || _isLoadingPage) return;
        _retryFrom = null;
        _failures = 0;
        _nextTryAt = -999;
        ShowPageEnd(null);
        LoadNextPage();
    }

    void OnStartLoadingPage()
    {
        ShowPageEnd(null);
        ShowPageLoadingIndicator(true);
        _isLoadingPage = true;
        ShowEmptyMessageContainer(false, NothingFound);
    }

    /// <summary>"Nothing found" is only for a search with no photo at all; an empty page after results is the end.</summary>
    void OnFinishedLoadingPage()
    {
        ShowPageLoadingIndicator(false);
        _isLoadingPage = false;
        if (_totalPages == 0 || (_currentPage >= 1 && Results.Count == 0)) ShowEmptyMessageContainer(true, NothingFound);
    }

    void AppendSearchResults(List<UnsplashPhoto> photos, int page)
    {
        if (page == 1) ClearContainer(_searchResultsContainer);
        _grid.Add(photos);
        _lastTimeAppendedCells = Now;
    }

    /// <summary>Each cell destroys its own picture as it goes.</summary>
    void ClearContainer(Transform container)
    {
        _grid.Clear();
        foreach (var child in container.SceneObject.Children.ToArray())
            if (child != _pageLoadingIndicator && child != _pageEnd) child.Destroy();
    }

    void ShowPageEnd(string? text, bool retry = false)
    {
        _pageEnd.SetSiblingIndex(int.MaxValue);
        _pageEnd.SetActive(text is not null);
        _pageEndText.Text = text ?? "";
        _retryButton.SceneObject.SetActive(retry);
    }

    void ShowPageLoadingIndicator(bool show)
    {
        _pageLoadingIndicator.SetSiblingIndex(int.MaxValue);
        _pageLoadingIndicator.SetActive(show);
    }

    void ShowEmptyMessageContainer(bool show, string message)
    {
        _emptyMessageContainer.SetActive(show);
        _emptyMessageText.Text = message;
    }

    void ShowPreviewWith(UnsplashPhoto photo)
    {
        _preview.SetActive(true);
        _previewPhotoCell.InitWith(photo);
    }

    /// <summary>A random photo asked for before the preview was closed no longer opens it when it arrives.</summary>
    void ClosePreview()
    {
        _previewVersion++;
        StopRoutine(_handOverRoutine);
        _previewPhotoCell.Reset();
        _preview.SetActive(false);
    }

    void ShowRandomPhoto()
    {
        _preview.SetActive(true);
        var version = _previewVersion;
        UnsplashExplorer.Main[SceneObject.Scene].GetRandomPhotoAsync(true, null, null, null, UnsplashPhotoOrientation.Any).ContinueWith(random =>
        {
            if (IsDestroyed || version != _previewVersion) return;
            if (random.IsCanceled)
            {
                Log.Info("query canceled");
                _preview.SetActive(false);
            }
            else if (random.IsFaulted)
            {
                var error = random.Exception!.InnerException!;
                Log.Error($"query failed: {error}");
                _preview.SetActive(false);
                TellUser?.Invoke("No random photo: " + ServiceWords.Say(error));
            }
            else ShowPreviewWith(random.Result);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void ShowRequestLimits(UnsplashAPIRequestLimitsInfo limits) => _apiStatusText.Text = limits.Remaining != 0
        ? string.Format(CultureInfo.InvariantCulture, "Unsplash API requests left for this hour: {0}/{1}", limits.Remaining, limits.Total)
        : string.Format(CultureInfo.InvariantCulture, "<color=red>Unsplash requests limit of {0} calls for this hour exceeded</color>", limits.Total);

    void UseAsBackground()
    {
        if (HandBackground is null || _previewPhotoCell.Photo is not { } photo || !_previewPhotoCell.HasPicture) return;
        if (_handOverRoutine is { IsFinished: false }) return;
        _handOverRoutine = StartRoutine(BackgroundHandOver.Routine(UnsplashExplorer.Main[SceneObject.Scene], photo,
            () => _previewPhotoCell.Photo == photo ? _previewPhotoCell.TakePicture() : null, HandBackground));
    }
}
