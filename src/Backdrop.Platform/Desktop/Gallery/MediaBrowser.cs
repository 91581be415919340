using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The in-app picker a gallery pick opens: a window over the current screen listing a folder's subfolders and
/// matching files as thumbnails. A click selects, a double click or Open picks (a folder is entered), Cancel,
/// the close button and Escape cancel; the arrows move the selection, Enter opens it and Backspace goes up.
/// It answers exactly once and then destroys itself with its thumbnails. In save mode the path line holds the new
/// file's path in the folder shown; Save (or Enter in the line) answers with it, and a file already there is replaced
/// only after a second Save, which the status line asks for.
/// </summary>
public sealed class MediaBrowser : Component
{
    /// <summary>High enough to lie above every screen's own canvases.</summary>
    public const int SortOrder = 10_000;

    const double DoubleClickSeconds = 0.45;
    const float RepeatDelay = 0.4f;
    const float RepeatInterval = 0.06f;
    static readonly Key[] NavigationKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End];

    MediaBrowserRequest _request = null!;
    MediaBrowserFilter _filter = null!;
    Action<string?> _onClosed = null!;
    MediaBrowserView _view = null!;
    MediaBrowserThumbnails _thumbnails = null!;
    UiEventSystem _events = null!;
    MediaBrowserTiles _tiles = null!;
    IReadOnlyList<MediaBrowserEntry> _entries = [];
    (int Index, double Time) _lastClick = (-1, double.NegativeInfinity);
    bool _fieldHadFocus;
    Key _held;
    float _repeatIn;
    bool _answered;
    string _saveName = "";
    string? _confirming;

    bool Saving => _request.SaveName is not null;

    public string Folder { get; private set; } = "";
    public IReadOnlyList<MediaBrowserEntry> Entries => _entries;
    public int SelectedIndex { get; private set; } = -1;
    public MediaBrowserEntry? Selected => SelectedIndex >= 0 ? _entries[SelectedIndex] : null;
    public string Title => _request.Title;

    internal MediaBrowserView View => _view;
    internal MediaBrowserThumbnails Thumbnails => _thumbnails;

    /// <summary>The tile showing item <paramref name="index"/> now, or null when that item is scrolled out of view.</summary>
    internal RectTransform? TileOf(int index) => _tiles.TileOf(index);

    internal int TileCount => _tiles.Count;

    /// <summary>
    /// Opens a browser over the engine's current scene; <paramref name="onClosed"/> is called once, with the picked
    /// path or null, when it closes for any reason, also when the scene it sits in is torn down.
    /// </summary>
    public static MediaBrowser Open(Engine engine, FfmpegTools tools, MediaBrowserRequest request, Action<string?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onClosed);
        var scene = engine.Scene;
        var root = scene.CreateUiObject("Media browser");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var events = scene.FindComponent<UiEventSystem>() ?? root.AddComponent<UiEventSystem>();
        var browser = new MediaBrowser
        {
            _events = events, _request = request, _filter = new MediaBrowserFilter(request.MediaTypes, request.Mime), _onClosed = onClosed, _saveName = request.SaveName ?? "",
        };
        browser._thumbnails = new MediaBrowserThumbnails(engine, tools);
        browser._view = new MediaBrowserView(root, request);
        browser._tiles = new MediaBrowserTiles(browser._view, browser._thumbnails, browser.Clicked);
        root.AddComponent(browser);
        browser.Wire();
        browser.Navigate(request.StartFolder);
        return browser;
    }

    /// <summary>Shows <paramref name="path"/>: a folder is listed; a file the browser offers is picked; anything else is reported in the status line.</summary>
    public void Navigate(string path)
    {
        var full = FullPath(path);
        if (full is not null && Directory.Exists(full)) Show(full, null);
        else if (full is not null && Saving && Directory.Exists(Path.GetDirectoryName(full))) Save(full);
        else if (full is not null && File.Exists(full)) Offer(full);
        else ShowStatus($"There is no folder at \"{path}\".", error: true);
    }

    public void GoUp()
    {
        if (Directory.GetParent(Folder) is { } parent) Show(parent.FullName, Folder);
    }

    public void Select(int index)
    {
        SelectedIndex = index >= 0 && index < _entries.Count ? index : -1;
        if (SelectedIndex >= 0) _tiles.ScrollTo(SelectedIndex);
        if (Saving && Selected is { IsFolder: false } file) ShowSavePath(file.Name);
        ShowStatus(null, error: false);
    }

    /// <summary>Picks the selected file, or enters the selected folder; saving, answers with the path in the line.</summary>
    public void OpenSelected()
    {
        if (Saving && Selected is not { IsFolder: true })
        {
            Navigate(_view.PathField.Text);
            return;
        }
        if (Selected is not { } entry) return;
        if (entry.IsFolder) Show(entry.Path, null);
        else Finish(entry.Path);
    }

    /// <summary>A new file answers at once; one already there, only when Save is pressed again for that same file.</summary>
    void Save(string path)
    {
        if (File.Exists(path) && _confirming != path)
        {
            _confirming = path;
            ShowStatus($"\"{Path.GetFileName(path)}\" is there already: press Save again to replace it.", error: true);
            return;
        }
        Finish(path);
    }

    void ShowSavePath(string name)
    {
        _saveName = name;
        var path = Path.Combine(Folder, name);
        _view.PathField.SetTextWithoutNotify(path);
        _view.PathField.CaretPosition = path.Length;
    }

    public void Cancel() => Finish(null);

    protected internal override void Update()
    {
        if (_answered || _fieldHadFocus || AFieldHasFocus) return;
        if (Input.GetKeyDown(Key.Escape)) Cancel();
        else if (Input.GetKeyDown(Key.Enter)) OpenSelected();
        else if (Input.Presses(Key.Backspace) is > 0 and var presses) for (; presses > 0; presses--) GoUp();
        else if (Input.Control && Input.GetKeyDown(Key.L)) _view.PathField.Select();
        else MoveSelection();
    }

    /// <summary>A key meant for a text field, wherever in the window it is, is not also a command to the browser.</summary>
    bool AFieldHasFocus => _events.Focused is TextInputField;

    /// <summary>An arrow moves the selection once when pressed and then repeatedly while held, as in a file manager.</summary>
    void MoveSelection()
    {
        foreach (var key in NavigationKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            (_held, _repeatIn) = (key, RepeatDelay);
            MoveBy(key);
            return;
        }
        if (_held == Key.None) return;
        if (!Input.GetKey(_held))
        {
            _held = Key.None;
            return;
        }
        for (_repeatIn -= Time.DeltaTime; _repeatIn <= 0; _repeatIn += RepeatInterval) MoveBy(_held);
    }

    void MoveBy(Key key) => Select(MediaBrowserGrid.Move(SelectedIndex, key, _tiles.Columns, _entries.Count));

    /// <summary>After the event system and the scroll view have moved things, so the grid shows this frame's offset.</summary>
    protected internal override void LateUpdate()
    {
        _fieldHadFocus = _view.PathField.IsFocused;
        _view.PathOutline.Outline = _fieldHadFocus ? Theme.Accent : Theme.Outline;
        _view.Open.Interactable = Saving || Selected is not null;
        _view.Up.Interactable = Directory.GetParent(Folder) is not null;
        foreach (var (button, folder) in _view.Places) button.NormalTint = SameFolder(folder, Folder) ? Theme.NoTint : Theme.HiddenTint;
        _tiles.Arrange(_entries, SelectedIndex);
    }

    protected internal override void OnDestroy()
    {
        _thumbnails.Dispose();
        if (_answered) return;
        _answered = true;
        _onClosed(null);
    }

    void Wire()
    {
        _view.Cancel.OnClick.AddListener(Cancel);
        _view.Close.OnClick.AddListener(Cancel);
        _view.Open.OnClick.AddListener(OpenSelected);
        _view.Up.OnClick.AddListener(GoUp);
        foreach (var (button, folder) in _view.Places) button.OnClick.AddListener(() => Navigate(folder));
        _view.PathField.OnSubmit.AddListener(text =>
        {
            _view.PathField.Deselect();
            Navigate(text);
        });
    }

    void Show(string folder, string? select)
    {
        var (entries, error) = MediaBrowserListing.Read(folder, _filter);
        Folder = folder;
        _entries = entries;
        _thumbnails.Clear();
        _lastClick = (-1, double.NegativeInfinity);
        _view.PathField.SetTextWithoutNotify(folder);
        _view.PathField.CaretPosition = folder.Length;
        if (Saving) ShowSavePath(_saveName);
        _view.Grid.NormalizedPosition = 1;
        _view.ShowNotice(error ?? (entries.Count == 0 ? MediaBrowserText.Empty(_filter.Types) : ""));
        Select(select is null ? -1 : entries.ToList().FindIndex(entry => SameFolder(entry.Path, select)));
    }

    void Clicked(int index)
    {
        var now = Time.TimeSinceStart;
        var isDouble = _lastClick.Index == index && now - _lastClick.Time <= DoubleClickSeconds;
        _lastClick = isDouble ? (-1, double.NegativeInfinity) : (index, now);
        Select(index);
        if (isDouble) OpenSelected();
    }

    /// <summary>A typed file is picked when the pick offers it, else the status line says why not.</summary>
    void Offer(string file)
    {
        if (_filter.Matches(file)) Finish(file);
        else ShowStatus(MediaBrowserText.NotOffered(file, _filter.Types), error: true);
    }

    void Finish(string? path)
    {
        if (_answered) return;
        _answered = true;
        SceneObject.Destroy();
        _onClosed(path);
    }

    void ShowStatus(string? message, bool error)
    {
        _view.Status.Color = error ? Theme.Danger : Theme.TextDim;
        _view.Status.Text = message ?? MediaBrowserText.Status(_entries, Selected, _filter.Types);
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>The absolute path typed, with a leading "~" standing for the home folder as in a shell; null when it is not a path at all.</summary>
    string? FullPath(string path)
    {
        var trimmed = path.Trim();
        if (trimmed == "~" || trimmed.StartsWith("~/", StringComparison.Ordinal)) trimmed = _request.Folders.Home + trimmed[1..];
        try
        {
            return trimmed.Length == 0 ? null : Path.GetFullPath(trimmed, Folder.Length > 0 ? Folder : _request.Folders.Home);
        }
        catch (Exception fault) when (fault is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
