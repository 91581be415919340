using System.Numerics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Sizes the cells of a scroll view's grid so its columns fill the view's width: as many columns as fit at the
/// narrowest cell width, widened to share what is left, so the grid reflows with the window without a ragged edge.
/// </summary>
public sealed class GridReflow : Component
{
    public ScrollView Grid = null!;
    public float MinCellWidth = 220;

    /// <summary>Width over height of a cell's picture area.</summary>
    public float PictureAspect = 4 / 3f;

    /// <summary>Layout units below the picture, for a caption.</summary>
    public float CaptionHeight;

    /// <summary>When above 0, cells shrink (below <see cref="MinCellWidth"/> if need be) so this many fit the view without scrolling.</summary>
    public int FitItems;

    /// <summary>Before the scroll view lays its content out in its own after-all step.</summary>
    protected override void Update()
    {
        if (Grid.RectTransform is not { } viewport) return;
        Grid.CellSize = CellSize(viewport.Size, Grid.Padding, Grid.Spacing, MinCellWidth, PictureAspect, CaptionHeight, FitItems);
    }

    /// <summary>
    /// The cell for a view of <paramref name="view"/>: as many columns as fit at the narrowest width, widened to share
    /// what is left; or, to fit <paramref name="fitItems"/> whole, the column count that lets them all stand in the
    /// view at the largest size. A view too small for any keeps the first rule, and scrolls.
    /// </summary>
    public static Vector2 CellSize(Vector2 view, float padding, float spacing, float minCellWidth, float aspect, float caption, int fitItems)
    {
        var room = view.X - 2 * padding;
        var columns = Math.Max(1, (int)((room + spacing) / (minCellWidth + spacing)));
        var best = Cell(room, spacing, columns, aspect, caption);
        if (fitItems <= 0) return best;
        var height = view.Y - 2 * padding;
        var fitting = Enumerable.Range(1, fitItems)
            .Select(count => Fitted(room, height, spacing, count, (fitItems + count - 1) / count, aspect, caption))
            .Where(cell => cell.X >= 1)
            .OrderByDescending(cell => cell.X)
            .ToArray();
        return fitting.Length > 0 ? fitting[0] : best;
    }

    static Vector2 Cell(float room, float spacing, int columns, float aspect, float caption)
    {
        var width = MathF.Floor((room - (columns - 1) * spacing) / columns);
        return new Vector2(width, MathF.Round(width / aspect) + caption);
    }

    /// <summary>The widest cell with which <paramref name="rows"/> rows of <paramref name="columns"/> fit the room both ways.</summary>
    static Vector2 Fitted(float room, float height, float spacing, int columns, int rows, float aspect, float caption)
    {
        var byWidth = (room - (columns - 1) * spacing) / columns;
        var byHeight = ((height - (rows - 1) * spacing) / rows - caption) * aspect;
        var width = MathF.Floor(MathF.Min(byWidth, byHeight));
        return new Vector2(width, MathF.Floor(width / aspect) + caption);
    }
}
