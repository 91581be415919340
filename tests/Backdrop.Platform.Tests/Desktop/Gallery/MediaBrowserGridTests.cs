/*
 * Pins down the arithmetic behind the media browser's scrolling grid, with no engine or screen:
 * columns and cell sizes from a width, the range of cells in view, the scroll offset that reveals
 * a cell, moves by key, and the cropping of thumbnails. Most expected numbers follow from the one
 * Grid below.
 */
using System.Numerics;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

public class MediaBrowserGridTests
{
    /// <summary>Cells 100 × 80 with 10 between them and 10 around: a row pitch of 90, content 10 + rows × 90.</summary>
    static readonly MediaBrowserGrid Grid = new(new Vector2(100, 80), 10, 10);

    /// <summary>
    /// A column takes 110 and the row needs 10 more: 230 gives (230 - 10) / 110 = 2, while 229
    /// falls just short and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(119, 1)]
    [InlineData(120, 1)]
    [InlineData(229, 1)]
    [InlineData(230, 2)]
    [InlineData(560, 5)]
    public void As_many_columns_as_whole_cells_fit_and_never_fewer_than_one(float width, int columns)
    {
        Assert.Equal(columns, Grid.Columns(width));
    }

    /// <summary>
    /// The spare width is shared among the columns: at 339 two fit, each (339 - 20 - 10) / 2 =
    /// 154.5 wide. One unit more lets in a third column and the cells drop back to 100.
    /// </summary>
    [Theory]
    [InlineData(230, 100)]
    [InlineData(250, 110)]
    [InlineData(339, 154.5f)]
    [InlineData(340, 100)]
    [InlineData(50, 100)]
    public void Fitted_cells_widen_to_fill_the_width_but_never_shrink(float width, float cellWidth)
    {
        Assert.Equal(cellWidth, Grid.FittedTo(width).Cell.X);
    }

    /// <summary>
    /// Four cells in three columns make two rows, 10 + 2 × 90 = 190. An empty grid has no height,
    /// not even its padding.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 100)]
    [InlineData(3, 3, 100)]
    [InlineData(4, 3, 190)]
    [InlineData(7, 1, 640)]
    public void Content_height_counts_whole_rows_with_padding_at_both_ends(int count, int columns, float height)
    {
        Assert.Equal(height, Grid.ContentHeight(count, columns));
    }

    [Fact]
    public void Cells_fill_rows_from_the_left()
    {
        Assert.Equal(new Vector2(10, 10), Grid.CellOrigin(0, 3));
        Assert.Equal(new Vector2(230, 10), Grid.CellOrigin(2, 3));
        Assert.Equal(new Vector2(10, 100), Grid.CellOrigin(3, 3));
    }

    /// <summary>
    /// Row r covers 10 + 90r to 90 + 90r. A window from 95 to 105 misses row 0 and meets row 1 at
    /// 100, giving cells 3 to 5. A window lying wholly in a gap, such as 91 to 99, gives an empty
    /// range, written as a last index one below the first.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, 2)]
    [InlineData(0, 180, 0, 5)]
    [InlineData(95, 10, 3, 5)]
    [InlineData(91, 8, 3, 2)]
    [InlineData(90, 10, 3, 2)]
    [InlineData(89, 1, 0, 2)]
    [InlineData(1000, 100, 21, 20)]
    [InlineData(500, 1000, 15, 20)]
    public void The_visible_range_holds_every_row_with_any_part_in_the_window(float offset, float height, int first, int last)
    {
        Assert.Equal((first, last), Grid.Visible(21, 3, offset, height));
    }

    /// <summary>
    /// The window is 200 high. Cell 9 is in row 3, which ends at 360; with padding that is 370, so
    /// the offset becomes 170. Cell 6 starts at 190, so scrolling up stops at 180, and a row
    /// already in view leaves the offset alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(9, 0, 170)]
    [InlineData(9, 200, 200)]
    [InlineData(0, 200, 0)]
    [InlineData(6, 200, 180)]
    public void Scrolling_to_a_cell_moves_as_little_as_shows_its_whole_row(int index, float offset, float expected)
    {
        Assert.Equal(expected, Grid.OffsetShowing(index, 3, offset, 200));
    }

    /// <summary>
    /// Down from 6 would land on 10, past the end, and stops at 9, the last cell. Up from the top
    /// row stays put, and with nothing selected (-1) Down starts at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, Key.Down, 0)]
    [InlineData(-1, Key.End, 9)]
    [InlineData(0, Key.Left, 0)]
    [InlineData(2, Key.Right, 3)]
    [InlineData(9, Key.Right, 9)]
    [InlineData(1, Key.Up, 1)]
    [InlineData(5, Key.Up, 1)]
    [InlineData(1, Key.Down, 5)]
    [InlineData(6, Key.Down, 9)]
    [InlineData(9, Key.Down, 9)]
    [InlineData(7, Key.Home, 0)]
    [InlineData(3, Key.Space, 3)]
    public void The_arrows_step_through_a_grid_of_ten_in_rows_of_four(int selected, Key key, int expected)
    {
        Assert.Equal(expected, MediaBrowserGrid.Move(selected, key, 4, 10));
    }

    /// <summary>
    /// A picture of aspect 3 in a frame of 1.5 is twice too wide, so the middle half is kept: x
    /// 0.25, width 0.5. An aspect of 0 or NaN falls back to the whole picture.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f, 0, 0, 1, 1)]
    [InlineData(3, 1.5f, 0.25f, 0, 0.5f, 1)]
    [InlineData(0.75f, 1.5f, 0, 0.25f, 1, 0.5f)]
    [InlineData(0, 1.5f, 0, 0, 1, 1)]
    [InlineData(float.NaN, 1.5f, 0, 0, 1, 1)]
    public void A_thumbnail_fills_its_frame_with_the_middle_of_the_picture(float picture, float frame, float x, float y, float width, float height)
    {
        Assert.Equal(new Backdrop.Platform.Rendering.Rect(x, y, width, height), MediaBrowserCell.Cover(picture, frame));
    }

    [Fact]
    public void Nothing_can_be_selected_in_an_empty_folder()
    {
        Assert.Equal(-1, MediaBrowserGrid.Move(-1, Key.Down, 4, 0));
    }
}
