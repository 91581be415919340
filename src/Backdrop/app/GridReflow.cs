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
    public ScrollView grid = null!;
    public float minCellWidth = 220;

    /// <summary>Width over height of a cell's picture area.</summary>
    public float pictureAspect = 4 / 3f;

    /// <summary>Layout units below the picture, for a caption.</summary>
    public float captionHeight;

    /// <summary>Before the scroll view lays its content out in its own after-all step.</summary>
    protected override void Update()
    {
        if (grid.RectTransform is not { } viewport) return;
        var room = viewport.Size.X - 2 * grid.Padding;
        var columns = Math.Max(1, (int)((room + grid.Spacing) / (minCellWidth + grid.Spacing)));
        var width = MathF.Floor((room - (columns - 1) * grid.Spacing) / columns);
        grid.CellSize = new Vector2(width, MathF.Round(width / pictureAspect) + captionHeight);
    }
}
