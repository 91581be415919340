using System.Runtime.CompilerServices;

namespace Backdrop.Keying;

/// <summary>
/// The screen's colour where the CPU keyer needs it: the backdrop map's cells (RGBA, one per about 24×24 pixels)
/// sampled with bilinear filtering clamped at the edges, as the shader's filtered texture read does, at the centre
/// of each 2×2 block; or, with no map yet, the key colour everywhere. Made for one frame size, so where each block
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

    /// <summary>Writes the screen colour behind every block of row pair <paramref name="pair"/>.</summary>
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
        var fy = ty - y0;
        Span<float> line = stackalloc float[_columns * 3];
        for (var x = 0; x < _columns; x++)
        for (var c = 0; c < 3; c++)
        {
            float top = _cells[(y0 * _columns + x) * 4 + c], bottom = _cells[(y1 * _columns + x) * 4 + c];
            line[x * 3 + c] = (top + (bottom - top) * fy) / 255f;
        }
        for (var k = 0; k < _across.Length; k++)
        {
            var (x0, x1, fx) = _across[k];
            rows.ScreenR[k] = line[x0 * 3] + (line[x1 * 3] - line[x0 * 3]) * fx;
            rows.ScreenG[k] = line[x0 * 3 + 1] + (line[x1 * 3 + 1] - line[x0 * 3 + 1]) * fx;
            rows.ScreenB[k] = line[x0 * 3 + 2] + (line[x1 * 3 + 2] - line[x0 * 3 + 2]) * fx;
        }
    }
}
