using System.Numerics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The browser's grid as a pool of tiles: only the rows in view have tiles, rebound to other entries as the
/// content scrolls, so a folder of thousands of files costs a screenful of objects. It also decides which
/// thumbnails are wanted: those in view are asked for, those more than two screens away are freed.
/// </summary>
sealed class MediaBrowserTiles(MediaBrowserView view, MediaBrowserThumbnails thumbnails, Action<int> clicked)
{
    static readonly MediaBrowserGrid Layout = new(new Vector2(156, 160), 12, 12);

    readonly List<MediaBrowserCell> _cells = new();

    public int Count => _cells.Count;

    /// <summary>The grid for the viewport's current width.</summary>
    public MediaBrowserGrid Grid => Layout.FittedTo(view.ViewportSize.X);

    public int Columns => Grid.Columns(view.ViewportSize.X);

    public RectTransform? TileOf(int index) =>
        _cells.FirstOrDefault(cell => cell.SceneObject.ActiveSelf && cell.Index == index)?.SceneObject.GetRectTransform();

    /// <summary>Sizes the content for <paramref name="entries"/>, binds tiles to the rows in view and keeps the thumbnails near them.</summary>
    public void Arrange(IReadOnlyList<MediaBrowserEntry> entries, int selected)
    {
        var viewport = view.ViewportSize;
        var grid = Grid;
        var columns = grid.Columns(viewport.X);
        var content = view.Grid.Content;
        var contentHeight = grid.ContentHeight(entries.Count, columns);
        content.SizeDelta = new Vector2(0, contentHeight);
        var offset = Offset;
        view.ShowScroll(offset, contentHeight);
        var (first, last) = grid.Visible(entries.Count, columns, offset, viewport.Y);
        var shown = Math.Max(0, last - first + 1);
        while (_cells.Count < shown) _cells.Add(NewCell(content.SceneObject));
        for (var i = 0; i < _cells.Count; i++)
        {
            var index = i < shown ? first + i : -1;
            _cells[i].SceneObject.SetActive(index >= 0);
            if (index >= 0) Bind(_cells[i], entries[index], index, index == selected, grid, columns);
        }
        KeepThumbnailsNear(entries, grid, columns, offset, viewport.Y);
    }

    /// <summary>Scrolls as little as brings the row of <paramref name="index"/> fully into view.</summary>
    public void ScrollTo(int index)
    {
        var scroll = view.Grid;
        if (scroll.ScrollRange <= 0) return;
        var wanted = Grid.OffsetShowing(index, Columns, Offset, view.ViewportSize.Y);
        scroll.NormalizedPosition = 1 - wanted / scroll.ScrollRange;
    }

    /// <summary>How far the content is scrolled down, in layout units.</summary>
    float Offset => Math.Clamp(view.Grid.Content.AnchoredPosition.Y, 0, view.Grid.ScrollRange);

    MediaBrowserCell NewCell(SceneObject content)
    {
        var cell = MediaBrowserCell.Create(content);
        cell.Clicked = clicked;
        return cell;
    }

    void Bind(MediaBrowserCell cell, MediaBrowserEntry entry, int index, bool selected, MediaBrowserGrid grid, int columns)
    {
        var rect = cell.SceneObject.GetRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = grid.Cell;
        var origin = grid.CellOrigin(index, columns);
        rect.AnchoredPosition = new Vector2(origin.X, -origin.Y);
        thumbnails.Request(entry);
        cell.Show(entry, index, selected, thumbnails.TextureOf(entry.Path), thumbnails.DurationOf(entry.Path), grid.Cell.X);
    }

    void KeepThumbnailsNear(IReadOnlyList<MediaBrowserEntry> entries, MediaBrowserGrid grid, int columns, float offset, float height)
    {
        var (first, last) = grid.Visible(entries.Count, columns, offset - 2 * height, 5 * height);
        var wanted = new HashSet<string>();
        for (var i = Math.Max(0, first); i <= last; i++) wanted.Add(entries[i].Path);
        thumbnails.KeepOnly(wanted);
    }
}
