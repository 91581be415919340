using System.Numerics;
using Backdrop.Platform.Input;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The arithmetic of the browser's grid, free of any scene: as many columns of fixed cells as the width holds,
/// which rows a scroll offset shows, how far to scroll to bring a cell into view and where the arrow keys lead.
/// Offsets are measured downwards from the content's top edge.
/// </summary>
readonly record struct MediaBrowserGrid(Vector2 Cell, float Spacing, float Padding)
{
    public int Columns(float width) => Math.Max(1, (int)((width - 2 * Padding + Spacing) / (Cell.X + Spacing)));

    /// <summary>The same grid with its cells widened so the columns that fit fill <paramref name="width"/> exactly.</summary>
    public MediaBrowserGrid FittedTo(float width)
    {
        var columns = Columns(width);
        var cellWidth = (width - 2 * Padding - (columns - 1) * Spacing) / columns;
        return this with { Cell = new Vector2(MathF.Max(Cell.X, cellWidth), Cell.Y) };
    }

    public float ContentHeight(int count, int columns)
    {
        var rows = (count + columns - 1) / columns;
        return rows == 0 ? 0 : 2 * Padding + rows * Cell.Y + (rows - 1) * Spacing;
    }

    /// <summary>The cell's top-left corner from the content's top-left, x right and y down; rows start at the left, as file managers place them.</summary>
    public Vector2 CellOrigin(int index, int columns) =>
        new(Padding + index % columns * (Cell.X + Spacing), Padding + index / columns * (Cell.Y + Spacing));

    /// <summary>First and last index with any part strictly inside the window from <paramref name="offset"/> down by <paramref name="height"/>; empty when last &lt; first.</summary>
    public (int First, int Last) Visible(int count, int columns, float offset, float height)
    {
        var pitch = Cell.Y + Spacing;
        var firstRow = Math.Max(0, (int)MathF.Floor((offset - Padding - Cell.Y) / pitch) + 1);
        var lastRow = (int)MathF.Ceiling((offset + height - Padding) / pitch) - 1;
        return (Math.Min(count, firstRow * columns), Math.Min(count - 1, (lastRow + 1) * columns - 1));
    }

    /// <summary>The smallest change of <paramref name="offset"/> that shows the whole row of <paramref name="index"/>, padding included.</summary>
    public float OffsetShowing(int index, int columns, float offset, float height)
    {
        var top = index / columns * (Cell.Y + Spacing);
        var bottom = top + Cell.Y + 2 * Padding;
        if (top < offset) return top;
        return bottom > offset + height ? bottom - height : offset;
    }

    /// <summary>Where a navigation key moves the selection; with nothing selected any arrow selects the first item.</summary>
    public static int Move(int selected, Key key, int columns, int count)
    {
        if (count == 0) return -1;
        if (selected < 0) return key is Key.End ? count - 1 : 0;
        var next = key switch
        {
            Key.Left => selected - 1,
            Key.Right => selected + 1,
            Key.Up => selected - columns,
            Key.Down => selected + columns,
            Key.Home => 0,
            Key.End => count - 1,
            _ => selected,
        };
        if (key == Key.Down && next >= count && selected / columns < (count - 1) / columns) next = count - 1;
        return next >= 0 && next < count ? next : selected;
    }
}
