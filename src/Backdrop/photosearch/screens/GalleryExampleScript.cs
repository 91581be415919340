using System.Collections;
using System.Globalization;
using System.Numerics;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// The search gallery: a search field that searches half a second after its last change, a grid of photo cells that
/// grows by a page whenever the user scrolls to its bottom, a larger preview of one photo, a random "surprise me"
/// photo, an empty-state message and a status line with the hourly allowance. Only answers for the text in the field
/// are shown: one still on its way when the text changes is dropped when it arrives.
/// </summary>
public sealed class GalleryExampleScript : Component
{
    public const float SCROLL_LOAD_THRESHOLD = 0.05f;
    public const float SCROLL_LOAD_COOLDOWN_SEC = 1;
    public const float SCROLL_LOAD_ERROR_COOLDOWN_SEC = 5;
    public const int PageSize = 30;

    /// <summary>How long "Use as background" waits for the service to hear of the use before it hands the picture over anyway.</summary>
    public const float HAND_OVER_WAIT_SEC = 3;

    public const string TypeSomething = "TYPE SOMETHING\nor";
    public const string NothingFound = "NOTHING FOUND";

    public TextLabel _apiStatusText = null!;
    public TextInputField _searchInput = null!;
    public Button _clearInputButton = null!;
    public ScrollView _scrollRect = null!;
    public Transform _searchResultsContainer = null!;
    public SceneObject _photoCellTemplate = null!;
    public SceneObject _pageLoadingIndicator = null!;
    public SceneObject _preview = null!;
    public Button _previewOverlayButton = null!;
    public PhotoCellScript _previewPhotoCell = null!;
    public SceneObject _emptyMessageContainer = null!;
    public TextLabel _emptyMessageText = null!;
    public Button _surpriseMeButton = null!;

    /// <summary>Closes the preview like a click beside it; optional.</summary>
    public Button? _closePreviewButton;

    /// <summary>Hands the preview's picture to <see cref="useAsBackground"/>; optional, and only usable once the picture is there.</summary>
    public Button? _useAsBackgroundButton;

    /// <summary>Takes the preview's picture, which it owns from then on; the screen hands it to the editor.</summary>
    public Action<Texture>? useAsBackground;

    /// <summary>Tells the user why a search or a random photo showed nothing; the screen's message line.</summary>
    public Action<string>? tellUser;

    RoutineHandle? _debounceInputRoutine;
    int _currentPage = -1;
    long _totalPages = -1;
    bool _isLoadingPage;
    float _lastTimeAppendedCells = -999;
    float _lastTimeFailedToLoadPage = -999;

    UnsplashExplorer? _explorer;
    int _textVersion;
    int _previewVersion;
    RoutineHandle? _handOverRoutine;

    float Now => (float)Time.TimeSinceStart;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        _searchInput.KeyboardKind = KeyboardKind.Search;
        ClearContainer(_searchResultsContainer);
        ShowPageLoadingIndicator(false);
        ClosePreview();
        ShowEmptyMessageContainer(true, TypeSomething);
        _clearInputButton.SceneObject.SetActive(false);
        _searchInput.Select();
        _searchInput.OnValueChanged.AddListener(OnSearchTextChanged);
        _clearInputButton.OnClick.AddListener(ClearSearch);
        _previewOverlayButton.OnClick.AddListener(ClosePreview);
        _surpriseMeButton.OnClick.AddListener(ShowRandomPhoto);
        _closePreviewButton?.OnClick.AddListener(ClosePreview);
        _useAsBackgroundButton?.OnClick.AddListener(UseAsBackground);
        _explorer = UnsplashExplorer.Main;
        _explorer.OnAPIRequestLimitsReport += ShowRequestLimits;
    }

    protected override void Update()
    {
        if (_preview.ActiveSelf && Input.GetKeyDown(Key.Escape)) ClosePreview();
    }

    /// <summary>Pages in after all per-frame steps, so the scroll position read is the one this frame settled on.</summary>
    protected override void LateUpdate()
    {
        if (ShouldLoadNextPage()) LoadNextPage();
        if (_useAsBackgroundButton is { } use) use.Interactable = _handOverRoutine is not { IsFinished: false } && _previewPhotoCell.HasPicture;
    }

    /// <summary>The entry point may outlive this screen; it must not keep calling into a destroyed one.</summary>
    protected override void OnDestroy()
    {
        if (_explorer is { } explorer) explorer.OnAPIRequestLimitsReport = (explorer.OnAPIRequestLimitsReport - ShowRequestLimits) ?? (_ => { });
    }

    /// <summary>
    /// Also waits for a text change's half second to pass: the field already holds the next text, and a page of it
    /// must not be added to the results of the text before.
    /// </summary>
    bool ShouldLoadNextPage() =>
        _scrollRect.NormalizedPosition < SCROLL_LOAD_THRESHOLD
        && !_isLoadingPage
        && _currentPage >= 1 && _currentPage < _totalPages
        && Now - _lastTimeAppendedCells > SCROLL_LOAD_COOLDOWN_SEC
        && Now - _lastTimeFailedToLoadPage > SCROLL_LOAD_ERROR_COOLDOWN_SEC
        && _debounceInputRoutine is not { IsFinished: false };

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
            _currentPage = -1;
            _clearInputButton.SceneObject.SetActive(false);
            // A page of the erased text may still be loading; its answer is dropped, so nothing else would end its loading state.
            _isLoadingPage = false;
            ShowPageLoadingIndicator(false);
            yield break;
        }
        _clearInputButton.SceneObject.SetActive(true);
        yield return new WaitForSeconds(0.5);
        _currentPage = 0;
        LoadNextPage();
        _debounceInputRoutine = null;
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
        UnsplashExplorer.Main.SearchPhotosAsync(query, null, page, PageSize, UnsplashPhotoOrientation.Any).ContinueWith(search =>
        {
            if (IsDestroyed || version != _textVersion) return;
            if (search.IsCanceled) Log.Info("search query canceled");
            else if (search.IsFaulted)
            {
                var error = search.Exception!.InnerException!;
                Log.Error($"Search query failed: {error}");
                _lastTimeFailedToLoadPage = Now;
                tellUser?.Invoke("The search failed: " + Describe(error));
            }
            else
            {
                _totalPages = search.Result.total_pages;
                AppendSearchResults(search.Result.results, page);
            }
            OnFinishedLoadingPage();
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void OnStartLoadingPage()
    {
        ShowPageLoadingIndicator(true);
        _isLoadingPage = true;
        ShowEmptyMessageContainer(false, NothingFound);
    }

    void OnFinishedLoadingPage()
    {
        ShowPageLoadingIndicator(false);
        _isLoadingPage = false;
        if (_totalPages == 0) ShowEmptyMessageContainer(true, NothingFound);
    }

    void AppendSearchResults(List<UnsplashPhoto> photos, int page)
    {
        if (page == 1) ClearContainer(_searchResultsContainer);
        foreach (var photo in photos)
        {
            var cell = InstantiateIntoContainer<PhotoCellScript>(_photoCellTemplate, _searchResultsContainer);
            cell.InitWith(photo);
            cell.button.OnClick.AddListener(() => ShowPreviewWith(photo));
        }
        _lastTimeAppendedCells = Now;
    }

    public static T InstantiateIntoContainer<T>(SceneObject template, Transform container) where T : class
    {
        var copy = template.Scene.Instantiate(template);
        var component = copy.Transform as T ?? copy.GetComponent<T>()!;
        copy.SetParent(container.SceneObject);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        return component;
    }

    /// <summary>Each cell destroys its own picture as it goes.</summary>
    void ClearContainer(Transform container)
    {
        foreach (var child in container.SceneObject.Children.ToArray())
            if (child != _pageLoadingIndicator) child.Destroy();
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
        UnsplashExplorer.Main.GetRandomPhotoAsync(true, null, null, null, UnsplashPhotoOrientation.Any).ContinueWith(random =>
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
                tellUser?.Invoke("No random photo: " + Describe(error));
            }
            else ShowPreviewWith(random.Result);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void ShowRequestLimits(UnsplashAPIRequestLimitsInfo limits) => _apiStatusText.Text = limits.Remaining != 0
        ? string.Format(CultureInfo.InvariantCulture, "Unsplash API requests left for this hour: {0}/{1}", limits.Remaining, limits.Total)
        : string.Format(CultureInfo.InvariantCulture, "<color=red>Unsplash requests limit of {0} calls for this hour exceeded</color>", limits.Total);

    void UseAsBackground()
    {
        if (useAsBackground is null || _previewPhotoCell.Photo is not { } photo || !_previewPhotoCell.HasPicture) return;
        if (_handOverRoutine is { IsFinished: false }) return;
        _handOverRoutine = StartRoutine(HandOverRoutine(photo));
    }

    /// <summary>
    /// Tells the service of the use first and waits for its answer (a while at most): leaving the screen would abort
    /// the request. A failure to tell it is logged and does not keep the picture from the editor.
    /// </summary>
    IEnumerator HandOverRoutine(UnsplashPhoto photo)
    {
        var told = UnsplashExplorer.Main.TrackDownloadAsync(photo);
        told.LogExceptions(Log);
        var giveUpAt = Now + HAND_OVER_WAIT_SEC;
        yield return new WaitUntil(() => told.IsCompleted || Now >= giveUpAt);
        if (_previewPhotoCell.Photo == photo && _previewPhotoCell.TakePicture() is { } picture) useAsBackground!(picture);
    }

    static string Describe(Exception error) => error is UnauthorizedAccessException ? "no Unsplash access key is set." : error.Message;
}
