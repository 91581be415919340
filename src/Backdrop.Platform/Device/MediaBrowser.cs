using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Device;

/// <summary>
/// The in-app picker a gallery pick opens: a window over the current screen listing a folder's subfolders and
/// matching files as thumbnails. A click selects, a double click or Open picks (a folder is entered), Cancel,
/// the close button and Escape cancel; the arrows move the selection, Enter opens it and Backspace goes up.
/// It answers exactly once and then destroys itself with its thumbnails.
/// </summary>
public sealed class MediaBrowser : Component
{
    /// <summary>High enough to lie above every screen's own canvases.</summary>
    public const int SortOrder = 10_000;

    const double DoubleClickSeconds = 0.45;
    static readonly MediaBrowserGrid Layout = new(new Vector2(156, 160), 12, 12);
    static readonly Key[] NavigationKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End];

    readonly List<MediaBrowserCell> _cells = new();
    MediaBrowserRequest _request = null!;
    MediaBrowserFilter _filter = null!;
    Action<string?> _onClosed = null!;
    MediaBrowserView _view = null!;
    MediaBrowserThumbnails _thumbnails = null!;
    IReadOnlyList<MediaBrowserEntry> _entries = [];
    (int Index, double Time) _lastClick = (-1, double.NegativeInfinity);
    bool _fieldHadFocus;
    bool _answered;

    public string Folder { get; private set; } = "";
    public IReadOnlyList<MediaBrowserEntry> Entries => _entries;
    public int SelectedIndex { get; private set; } = -1;
    public MediaBrowserEntry? Selected => SelectedIndex >= 0 ? _entries[SelectedIndex] : null;
    public string Title => _request.Title;

    internal MediaBrowserView View => _view;
    internal MediaBrowserThumbnails Thumbnails => _thumbnails;

    /// <summary>The tile showing item <paramref name="index"/> now, or null when that item is scrolled out of view.</summary>
    internal RectTransform? TileOf(int index) =>
        _cells.FirstOrDefault(cell => cell.SceneObject.ActiveSelf && cell.Index == index)?.SceneObject.GetRectTransform();

    internal int TileCount => _cells.Count;

    /// <summary>
    /// Opens a browser over the engine's current scene; <paramref name="onClosed"/> is called once, with the picked
    /// path or null, when it closes for any reason, also when the scene it sits in is torn down.
    /// </summary>
    public static MediaBrowser Open(Engine engine, MediaBrowserRequest request, Action<string?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onClosed);
        var scene = engine.Scene;
        var root = scene.CreateUiObject("Media browser");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        if (scene.FindComponent<UiEventSystem>() is null) root.AddComponent<UiEventSystem>();
        var browser = new MediaBrowser { _request = request, _filter = new MediaBrowserFilter(request.MediaTypes, request.Mime), _onClosed = onClosed };
        browser._thumbnails = new MediaBrowserThumbnails(engine);
        browser._view = new MediaBrowserView(root, request);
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
        else if (full is not null && File.Exists(full) && _filter.Matches(full)) Finish(full);
        else ShowStatus($"There is no folder at \"{path}\".", error: true);
    }

    public void GoUp()
    {
        if (Directory.GetParent(Folder) is { } parent) Show(parent.FullName, Folder);
    }

    public void Select(int index)
    {
        SelectedIndex = index >= 0 && index < _entries.Count ? index : -1;
        if (SelectedIndex >= 0) ScrollIntoView(SelectedIndex);
        ShowStatus(null, error: false);
    }

    /// <summary>Picks the selected file, or enters the selected folder.</summary>
    public void OpenSelected()
    {
        if (Selected is not { } entry) return;
        if (entry.IsFolder) Show(entry.Path, null);
        else Finish(entry.Path);
    }

    public void Cancel() => Finish(null);

    protected internal override void Update()
    {
        if (_answered || _fieldHadFocus) return;
        if (Input.GetKeyDown(Key.Escape)) Cancel();
        else if (Input.GetKeyDown(Key.Enter)) OpenSelected();
        else if (Input.GetKeyDown(Key.Backspace)) GoUp();
        else foreach (var key in NavigationKeys)
            if (Input.GetKeyDown(key)) Select(MediaBrowserGrid.Move(SelectedIndex, key, Columns, _entries.Count));
    }

    /// <summary>After the event system and the scroll view have moved things, so the grid shows this frame's offset.</summary>
    protected internal override void LateUpdate()
    {
        _fieldHadFocus = _view.PathField.IsFocused;
        _view.PathOutline.Outline = _fieldHadFocus ? GalleryTheme.Accent : GalleryTheme.Outline;
        _view.Open.Interactable = Selected is not null;
        foreach (var (button, folder) in _view.Places) button.Button.NormalTint = SameFolder(folder, Folder) ? Rendering.Color.White : Rendering.Color.Clear;
        ArrangeCells();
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
        _view.Cancel.Button.OnClick.AddListener(Cancel);
        _view.Close.Button.OnClick.AddListener(Cancel);
        _view.Open.Button.OnClick.AddListener(OpenSelected);
        _view.Up.Button.OnClick.AddListener(GoUp);
        foreach (var (button, folder) in _view.Places) button.Button.OnClick.AddListener(() => Navigate(folder));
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
        _view.Grid.NormalizedPosition = 1;
        _view.Message.Text = error ?? (entries.Count == 0 ? EmptyText() : "");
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

    void Finish(string? path)
    {
        if (_answered) return;
        _answered = true;
        SceneObject.Destroy();
        _onClosed(path);
    }

    int Columns => Layout.Columns(_view.ViewportSize.X);

    /// <summary>Binds pooled tiles to the rows in view, asks for their thumbnails and lets go of those far out of view.</summary>
    void ArrangeCells()
    {
        var viewport = _view.ViewportSize;
        var grid = Layout.FittedTo(viewport.X);
        var columns = grid.Columns(viewport.X);
        var content = _view.Grid.Content;
        content.SizeDelta = new Vector2(0, grid.ContentHeight(_entries.Count, columns));
        var offset = Math.Clamp(content.AnchoredPosition.Y, 0, _view.Grid.ScrollRange);
        var (first, last) = grid.Visible(_entries.Count, columns, offset, viewport.Y);
        var shown = Math.Max(0, last - first + 1);
        while (_cells.Count < shown) _cells.Add(NewCell(content.SceneObject));
        for (var i = 0; i < _cells.Count; i++) Bind(_cells[i], i < shown ? first + i : -1, grid, columns);
        KeepThumbnailsNear(grid, columns, offset, viewport.Y);
    }

    MediaBrowserCell NewCell(SceneObject content)
    {
        var cell = MediaBrowserCell.Create(content);
        cell.Clicked = Clicked;
        return cell;
    }

    void Bind(MediaBrowserCell cell, int index, MediaBrowserGrid grid, int columns)
    {
        cell.SceneObject.SetActive(index >= 0);
        if (index < 0) return;
        var entry = _entries[index];
        var rect = cell.SceneObject.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = grid.Cell;
        var origin = grid.CellOrigin(index, columns);
        rect.AnchoredPosition = new Vector2(origin.X, -origin.Y);
        _thumbnails.Request(entry);
        cell.Show(entry, index, index == SelectedIndex, _thumbnails.TextureOf(entry.Path), _thumbnails.DurationOf(entry.Path), grid.Cell.X);
    }

    /// <summary>Thumbnails within two screens of the view stay, so scrolling back shows them at once; the rest are freed.</summary>
    void KeepThumbnailsNear(MediaBrowserGrid grid, int columns, float offset, float height)
    {
        var (first, last) = grid.Visible(_entries.Count, columns, offset - 2 * height, 5 * height);
        var wanted = new HashSet<string>();
        for (var i = Math.Max(0, first); i <= last; i++) wanted.Add(_entries[i].Path);
        _thumbnails.KeepOnly(wanted);
    }

    void ScrollIntoView(int index)
    {
        var grid = _view.Grid;
        if (grid.ScrollRange <= 0) return;
        var offset = Math.Clamp(grid.Content.AnchoredPosition.Y, 0, grid.ScrollRange);
        var wanted = Layout.FittedTo(_view.ViewportSize.X).OffsetShowing(index, Columns, offset, _view.ViewportSize.Y);
        grid.NormalizedPosition = 1 - wanted / grid.ScrollRange;
    }

    void ShowStatus(string? message, bool error)
    {
        _view.Status.Color = error ? GalleryTheme.Error : GalleryTheme.Secondary;
        _view.Status.Text = message ?? (Selected is { } entry ? SelectedText(entry) : CountText());
    }

    static string SelectedText(MediaBrowserEntry entry) =>
        entry.IsFolder ? $"{entry.Name} · folder" : $"{entry.Name} · {MediaBrowserCell.SizeText(entry.Size)}";

    string CountText()
    {
        var folders = _entries.Count(entry => entry.IsFolder);
        var files = _entries.Count - folders;
        if (folders == 0) return Counted(files, FileWords());
        return files == 0 ? Counted(folders, ("folder", "folders")) : $"{Counted(folders, ("folder", "folders"))} · {Counted(files, FileWords())}";
    }

    (string One, string Many) FileWords() => _filter.Types switch
    {
        GalleryMediaTypes.Image => ("image", "images"),
        GalleryMediaTypes.Video => ("video", "videos"),
        _ => ("file", "files"),
    };

    string EmptyText() => _filter.Types switch
    {
        GalleryMediaTypes.Image => "No folders or images here",
        GalleryMediaTypes.Video => "No folders or videos here",
        _ => "No folders, images or videos here",
    };

    static string Counted(int count, (string One, string Many) words) => count == 1 ? $"1 {words.One}" : $"{count} {words.Many}";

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
