/*
 * Checks the coarse grid of screen colours that BackdropMap.Build writes for a frame. Each test
 * asks CellsFor for the grid's size, allocates four bytes per cell, row by row, and has Build fill
 * them from the pixels and a key colour. The results are held against the scene's true backdrop,
 * averaged per cell by CellTruth, or against flat frames whose answer is known.
 */
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

public class BackdropMapTests
{
    const int Width = 640, Height = 360;

    [Theory]
    [InlineData(SceneBackdrop.PureGreen, 8)]
    [InlineData(SceneBackdrop.StudioGreen, 8)]
    [InlineData(SceneBackdrop.UnevenGreen, 12)]
    [InlineData(SceneBackdrop.BlueScreen, 12)]
    public void Each_cell_the_subject_leaves_bare_holds_the_screens_own_shade_there(SceneBackdrop backdrop, int tolerance)
    {
        var frame = GreenScreenScene.Render(backdrop, Width, Height, 0);
        var key = BackdropEstimate.Of([frame.Camera], Width, Height)!.Color;
        // 640×360 gives 27×15 cells of about 24 pixels.
        var (columns, rows) = BackdropMap.CellsFor(Width, Height);
        var cells = new byte[columns * rows * 4];

        BackdropMap.Build(frame.Camera, Width, Height, key, columns, rows, cells);

        var worst = 0.0;
        for (var row = 0; row < rows; row++)
        for (var column = 0; column < columns; column++)
        {
            // Both borders come from the same integer division, so neighbouring cells meet without
            // gap or overlap: column 0 spans x 0 to 22, column 1 spans 23 to 46.
            var (truth, bare) = CellTruth(frame, column * Width / columns, (column + 1) * Width / columns, row * Height / rows, (row + 1) * Height / rows);
            // A cell more than half covered shows too little screen to be held to the tolerance.
            if (bare < 0.5) continue;
            var cell = (row * columns + column) * 4;
            for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(cells[cell + c] - truth[c]));
        }
        Assert.InRange(worst, 0, tolerance);
    }

    [Fact]
    public void The_uneven_cloth_shows_its_falloff_and_the_subjects_shadow()
    {
        var frame = GreenScreenScene.Render(SceneBackdrop.UnevenGreen, Width, Height, 0);
        var (columns, rows) = BackdropMap.CellsFor(Width, Height);
        var cells = new byte[columns * rows * 4];

        BackdropMap.Build(frame.Camera, Width, Height, BackdropEstimate.Of([frame.Camera], Width, Height)!.Color, columns, rows, cells);

        // Beside the lamp, in the far corner, and in the shadow cast to the subject's right.
        byte Green(float u, float v) => cells[((int)(v * rows) * columns + (int)(u * columns)) * 4 + 1];
        // Green turns a position in 0–1 into a cell and reads its second byte: (0.8, 0.2) is
        // column 21, row 3. The cloth's green of 172 times the scene's light, before the folds,
        // gives about 181 here, 105 in the corner and 86 in the shadow; the ranges leave room for
        // folds and noise.
        Assert.InRange(Green(0.8f, 0.2f), 170, 195);
        Assert.InRange(Green(0.02f, 0.95f), 85, 110);
        Assert.InRange(Green(0.62f, 0.75f), 60, 100);
    }

    [Fact]
    public void Cells_behind_the_subject_take_the_screen_around_them_and_a_frame_without_screen_takes_the_key()
    {
        // A flat studio green with a solid block over the middle third, larger than several cells.
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            // The block spans x 214 to 425 and y 121 to 239, roughly nine cells by five, so the
            // middle cell at column 13, row 7 sees no screen pixel and has to get its colour from
            // outside the block.
            var inside = x > Width / 3 && x < 2 * Width / 3 && y > Height / 3 && y < 2 * Height / 3;
            byte[] colour = inside ? [200, 60, 50, 255] : [22, 134, 60, 255];
            colour.CopyTo(pixels, (y * Width + x) * 4);
        }
        var (columns, rows) = BackdropMap.CellsFor(Width, Height);
        var cells = new byte[columns * rows * 4];
        var key = Color.FromBytes(22, 134, 60);

        BackdropMap.Build(pixels, Width, Height, key, columns, rows, cells);
        Assert.Equal([22, 134, 60, 255], cells.AsSpan(((rows / 2) * columns + columns / 2) * 4, 4).ToArray());

        // With red everywhere there is no screen around any cell to borrow from, which leaves the
        // key as the source.
        var red = Enumerable.Repeat<byte[]>([200, 60, 50, 255], Width * Height).SelectMany(p => p).ToArray();
        BackdropMap.Build(red, Width, Height, key, columns, rows, cells);
        Assert.All(Enumerable.Range(0, columns * rows), cell => Assert.Equal([22, 134, 60, 255], cells.AsSpan(cell * 4, 4).ToArray()));
    }

    /// <summary>
    /// Each side is divided by 24 and rounded: 1280 / 24 = 53.3 gives 53, 640 / 24 = 26.7 gives 27.
    /// An 8 pixel side would round to 0 but still gets one cell.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 53, 30)]
    [InlineData(1920, 1080, 80, 45)]
    [InlineData(360, 640, 15, 27)]
    [InlineData(852, 480, 36, 20)]
    [InlineData(8, 8, 1, 1)]
    public void Cells_of_about_24_pixels_tile_any_frame(int width, int height, int columns, int rows) =>
        Assert.Equal((columns, rows), BackdropMap.CellsFor(width, height));

    /// <summary>
    /// The colour is averaged over the covered pixels too, since the scene knows the backdrop
    /// behind the subject; Bare is the fraction of pixels with no subject at all. The upper bounds
    /// are exclusive.
    /// </summary>
    static (double[] Colour, double Bare) CellTruth(SceneFrame frame, int x0, int x1, int y0, int y1)
    {
        var sum = new double[3];
        double bare = 0, count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var i = y * frame.Width + x;
            for (var c = 0; c < 3; c++) sum[c] += frame.Backdrop[i * 3 + c];
            bare += frame.Alpha[i] <= 0 ? 1 : 0;
            count++;
        }
        return (sum.Select(s => s / count).ToArray(), bare / count);
    }
}
