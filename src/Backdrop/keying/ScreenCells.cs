namespace Backdrop.Keying;

/// <summary>A copy of the backdrop map's cells, RGBA rows top first, handed to the CPU keyer; <see cref="None"/> keys against the key colour alone.</summary>
public sealed record ScreenCells(byte[]? Cells, int Columns, int Rows)
{
    public static readonly ScreenCells None = new(null, 0, 0);
}
