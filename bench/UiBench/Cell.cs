using Backdrop.Platform.Rendering;

/// <summary>What one of the screen's views shows and where, in pixels from the window's top-left corner.</summary>
enum CellKind { Sprite, Label, Button, Texture }

sealed record Cell(CellKind Kind, float X, float Y, float Width, float Height, string Text, Color Color)
{
    public const int Columns = 10;
    public const int Rows = 20;
    public const float FontSize = 14;
    public const float Roundness = 0.3f;

    /// <summary>
    /// A 10 × 20 grid filling 1280 × 720, the four kinds in turn, so both sides of the comparison draw the same
    /// rectangles, rounded panels, textures and strings in the same order.
    /// </summary>
    public static IReadOnlyList<Cell> Grid()
    {
        Color[] palette = [new(0.24f, 0.47f, 0.85f), new(0.85f, 0.33f, 0.3f), new(0.3f, 0.7f, 0.45f), new(0.8f, 0.65f, 0.25f)];
        var (width, height) = (1280f / Columns, 720f / Rows);
        var cells = new List<Cell>();
        for (var i = 0; i < Columns * Rows; i++)
        {
            var kind = (CellKind)(i % 4);
            var text = kind == CellKind.Button ? $"Button {i}" : $"Label {i}";
            cells.Add(new Cell(kind, i % Columns * width + 4, i / Columns * height + 3, width - 8, height - 6, text, palette[i / 4 % palette.Length]));
        }
        return cells;
    }
}
