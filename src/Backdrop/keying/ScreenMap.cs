using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Backdrop.Keying;

/// <summary>
/// The screen's colour where the CPU keyer needs it: the backdrop map's cells (RGBA, one per about 24×24 pixels)
/// sampled with bilinear filtering clamped at the edges, as the shader's filtered texture read does (across, then
/// down), at the centre of each 2×2 block; or, with no map yet, the key colour everywhere. Made for one frame size, so where each block
/// falls between the cells across is worked out once.
/// </summary>
sealed class ScreenMap
{
    readonly byte[]? _cells;
    readonly int _columns, _rows, _width, _height;
    readonly float _r, _g, _b;

    /// <summary>Each block's two neighbouring columns of cells and the weight of the right one, the same on every row pair.</summary>
    readonly (int Left, int Right, float Weight)[] _across;

    public ScreenMap(byte[]? cells, int columns, int rows, in KeyUniforms key, int width, int height)
    {
        (_cells, _columns, _rows) = cells is not null && columns > 0 && rows > 0 && cells.Length >= columns * rows * 4 ? (cells, columns, rows) : (null, 0, 0);
        (_r, _g, _b, _width, _height) = (key.KeyR, key.KeyG, key.KeyB, width, height);
        _across = new (int, int, float)[_cells is null ? 0 : (width + 1) / 2];
        for (var k = 0; k < _across.Length; k++)
        {
            var tx = Math.Clamp((2 * k + 1f) / width * _columns - 0.5f, 0, _columns - 1);
            var x0 = (int)tx;
            _across[k] = (x0, Math.Min(x0 + 1, _columns - 1), tx - x0);
        }
    }

    /// <summary>
    /// Writes the screen colour behind every block of row pair <paramref name="pair"/>: between the two rows of cells
    /// above and below it, each first filtered across at every block (kept in <paramref name="rows"/>, as a band's
    /// pairs mostly fall between the same two rows), then down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(KeyRows rows, int pair)
    {
        if (_cells is null)
        {
            Array.Fill(rows.ScreenR, _r);
            Array.Fill(rows.ScreenG, _g);
            Array.Fill(rows.ScreenB, _b);
            return;
        }
        var ty = Math.Clamp((2 * pair + 1f) / _height * _rows - 0.5f, 0, _rows - 1);
        int y0 = (int)ty, y1 = Math.Min(y0 + 1, _rows - 1);
        if (rows.CellRows != (y0, y1))
        {
            Across(y0, rows.CellsAbove);
            Across(y1, rows.CellsBelow);
            rows.CellRows = (y0, y1);
        }
        var n = _across.Length;
        Down(rows.CellsAbove.AsSpan(0, n), rows.CellsBelow.AsSpan(0, n), ty - y0, rows.ScreenR);
        Down(rows.CellsAbove.AsSpan(n, n), rows.CellsBelow.AsSpan(n, n), ty - y0, rows.ScreenG);
        Down(rows.CellsAbove.AsSpan(2 * n, n), rows.CellsBelow.AsSpan(2 * n, n), ty - y0, rows.ScreenB);
    }

    /// <summary>A row of cells filtered across at every block: the red of each block, then the green, then the blue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Across(int row, float[] line)
    {
        var (cells, n) = (_cells!, _across.Length);
        for (var k = 0; k < n; k++)
        {
            var (x0, x1, fx) = _across[k];
            for (var c = 0; c < 3; c++)
            {
                float left = cells[(row * _columns + x0) * 4 + c] / 255f, right = cells[(row * _columns + x1) * 4 + c] / 255f;
                line[c * n + k] = left + (right - left) * fx;
            }
        }
    }

    /// <summary>One channel between the rows of cells above and below, <paramref name="fy"/> of the way down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Down(ReadOnlySpan<float> above, ReadOnlySpan<float> below, float fy, float[] into)
    {
        var k = 0;
        if (Vector256.IsHardwareAccelerated)
            for (var weight = Vector256.Create(fy); k + Vector256<float>.Count <= above.Length; k += Vector256<float>.Count)
            {
                var top = Vector256.Create(above.Slice(k));
                (top + (Vector256.Create(below.Slice(k)) - top) * weight).CopyTo(into.AsSpan(k));
            }
        for (; k < above.Length; k++) into[k] = above[k] + (below[k] - above[k]) * fy;
    }
}
