using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>
/// The results of a search as a grid that only has cells where the user can see: every photo is kept as a record,
/// but only the rows in view and a few around them have a cell, and a cell scrolled away is given the photo coming
/// into view, its picture freed. So a grid of thousands of photos holds a screenful of cells and pictures.
/// </summary>
public sealed class PhotoGridCells(ScrollView scroll, SceneObject template, Action<PhotoCellScript> made)
{
    /// <summary>Rows kept ready above and below the viewport, so a turn of the wheel finds its pictures loading already.</summary>
    public const int MarginRows = 2;

    readonly List<UnsplashPhoto> _photos = new();
    readonly Dictionary<int, PhotoCellScript> _bound = new();
    readonly Stack<PhotoCellScript> _spare = new();
    (int First, int Count) _window;

    public IReadOnlyList<UnsplashPhoto> Photos => _photos;

    /// <summary>The cells there are, in view or waiting to be; never more than the viewport's rows and margins hold.</summary>
    public int CellCount => _bound.Count + _spare.Count;

    public void Add(IEnumerable<UnsplashPhoto> photos)
    {
        _photos.AddRange(photos);
        Refresh();
    }

    /// <summary>Every cell goes, and with it its picture.</summary>
    public void Clear()
    {
        foreach (var cell in _bound.Values.Concat(_spare)) cell.SceneObject.Destroy();
        _bound.Clear();
        _spare.Clear();
        _photos.Clear();
        _window = default;
        scroll.VirtualItems = 0;
        scroll.FirstItem = 0;
    }

    /// <summary>Gives the cells of the rows now in view their photos; cheap when nothing moved.</summary>
    public void Refresh()
    {
        var window = scroll.ItemsInView(_photos.Count, MarginRows);
        if (window == _window && _bound.Count == window.Count) return;
        _window = window;
        foreach (var index in _bound.Keys.Where(index => index < window.First || index >= window.First + window.Count).ToArray()) Release(index);
        for (var index = window.First; index < window.First + window.Count; index++)
            if (!_bound.ContainsKey(index)) Bind(index);
        for (var index = window.First; index < window.First + window.Count; index++) _bound[index].SceneObject.SetSiblingIndex(index - window.First);
        scroll.VirtualItems = _photos.Count;
        scroll.FirstItem = window.First;
    }

    void Release(int index)
    {
        var cell = _bound[index];
        _bound.Remove(index);
        cell.Release();
        cell.SceneObject.SetActive(false);
        _spare.Push(cell);
    }

    void Bind(int index)
    {
        var cell = _spare.Count > 0 ? _spare.Pop() : Make();
        cell.SceneObject.SetActive(true);
        cell.InitWith(_photos[index]);
        _bound[index] = cell;
    }

    PhotoCellScript Make()
    {
        var cell = ContainerCopies.InstantiateIntoContainer<PhotoCellScript>(template, scroll.Content);
        made(cell);
        return cell;
    }
}
