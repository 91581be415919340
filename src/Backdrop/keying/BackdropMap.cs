using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// A low-resolution picture of the screen's own colour across the frame, one cell per 24×24 pixels, which the
/// shader keys each pixel against instead of one colour for the whole frame. Light falling off towards a corner, a
/// fold in the cloth or the subject's shadow changes the screen's shade slowly, so a coarse grid follows it.
/// A pixel counts as screen when its hue and saturation match the key colour's at any brightness; a cell averages
/// those among one pixel in 36 (sixteen to a cell), which the camera's noise barely moves. Cells with no screen
/// in them (behind the subject) take the colour of the screen around them.
/// </summary>
public sealed class BackdropMap : IDisposable
{
    public const int CellSize = 24;
    const int Step = 6;
    const int MinSamples = 4;

    /// <summary>Room for the samples of a cell up to twice the usual size, each RGB and luma, then one luma each to sort.</summary>
    const int MaxSamples = (CellSize * 2 / Step + 1) * (CellSize * 2 / Step + 1);
    const float MinCosine = 0.92f;

    /// <summary>How near a sample's hue must lie to its cell's own screen hue to count in the cell's colour.</summary>
    const float CellCosine = 0.985f;

    Texture? _texture;

    /// <summary>The map as a texture, one texel per cell; null until the first frame.</summary>
    public Texture? Texture => _texture;

    /// <summary>Rebuilds the map from a frame of RGBA pixels, rows top first.</summary>
    public void Update(ReadOnlySpan<byte> rgba, int width, int height, Color key)
    {
        var (columns, rows) = CellsFor(width, height);
        if (_texture is null || _texture.Width != columns || _texture.Height != rows)
        {
            _texture?.Destroy();
            _texture = new Texture(columns, rows) { Name = "backdrop map" };
        }
        Build(rgba, width, height, key, columns, rows, _texture.PixelsForWriting());
        _texture.MarkChanged();
    }

    public void Dispose() => _texture?.Destroy();

    /// <summary>Cells of about 24 pixels that tile the frame exactly, so the map's texels line up with the frame's.</summary>
    public static (int Columns, int Rows) CellsFor(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width / (float)CellSize)), Math.Max(1, (int)MathF.Round(height / (float)CellSize)));

    /// <summary>Writes the screen colour of each cell as RGBA into <paramref name="cells"/>, rows top first.</summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Color key, int columns, int rows, Span<byte> cells)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Expected {width}×{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        if (columns <= 0 || rows <= 0 || columns > width || rows > height || cells.Length < columns * rows * 4)
            throw new ArgumentException($"Expected room for {columns}×{rows} cells of a {width}×{height} frame, got {cells.Length} bytes.", nameof(cells));
        var reference = new ScreenTest(key);
        var colours = new float[columns * rows * 3];
        var weights = new float[columns * rows];
        AverageCells(rgba, width, height, reference, columns, rows, colours, weights);
        FillGaps(colours, weights, columns, rows, key);
        for (var cell = 0; cell < columns * rows; cell++)
        {
            for (var c = 0; c < 3; c++) cells[cell * 4 + c] = (byte)Math.Clamp(MathF.Round(colours[cell * 3 + c]), 0, 255);
            cells[cell * 4 + 3] = 255;
        }
    }

    /// <summary>
    /// Averages every cell; a weight of 1 marks a cell that had enough screen in it, 0 one that did not. Each row of
    /// cells reads its own pixels and writes its own cells, so the rows are averaged side by side: the map is rebuilt
    /// for every new frame, on the thread that steps the editor.
    /// </summary>
    static unsafe void AverageCells(ReadOnlySpan<byte> rgba, int width, int height, ScreenTest reference, int columns, int rows, float[] colours, float[] weights)
    {
        var length = rgba.Length;
        fixed (byte* pixels = rgba)
        {
            var address = (nint)pixels;
            Parallel.For(0, rows, row =>
            {
                var frame = new ReadOnlySpan<byte>((void*)address, length);
                Span<float> samples = stackalloc float[MaxSamples * 5];
                int y0 = row * height / rows, y1 = (row + 1) * height / rows;
                for (var column = 0; column < columns; column++)
                {
                    int x0 = column * width / columns, x1 = (column + 1) * width / columns;
                    var cell = row * columns + column;
                    weights[cell] = AverageCell(frame, width, x0, x1, y0, y1, reference, samples, colours.AsSpan(cell * 3, 3));
                }
            });
        }
    }

    /// <summary>
    /// The mean of a cell's screen pixels whose brightness is near their median; returns 1 when the cell had
    /// enough of them, else 0. The median ignores a minority on either side: dark strands of hair and bright edge
    /// pixels that are part subject both have the screen's hue.
    /// </summary>
    static float AverageCell(ReadOnlySpan<byte> rgba, int width, int x0, int x1, int y0, int y1, ScreenTest reference, Span<float> samples, Span<float> colour)
    {
        var count = 0;
        for (var y = y0 + Step / 2; y < y1; y += Step)
        for (var x = x0 + Step / 2; x < x1; x += Step)
        {
            var i = (y * width + x) * 4;
            float r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            if (!reference.IsScreen(r, g, b) || count >= MaxSamples) continue;
            (samples[count * 4], samples[count * 4 + 1], samples[count * 4 + 2], samples[count * 4 + 3]) = (r, g, b, Chroma.Luma(r, g, b));
            count++;
        }
        if (count < MinSamples) return 0;
        var median = MedianLuma(samples, count);
        var band = MathF.Max(6, 0.1f * median);
        var hue = MeanHue(samples, count, median, band);
        float sumR = 0, sumG = 0, sumB = 0, kept = 0;
        for (var k = 0; k < count; k++)
        {
            float r = samples[k * 4], g = samples[k * 4 + 1], b = samples[k * 4 + 2];
            if (MathF.Abs(samples[k * 4 + 3] - median) > band || Cosine(r, g, b, hue) < CellCosine) continue;
            (sumR, sumG, sumB, kept) = (sumR + r, sumG + g, sumB + b, kept + 1);
        }
        if (kept == 0) return 0;
        (colour[0], colour[1], colour[2]) = (sumR / kept, sumG / kept, sumB / kept);
        return 1;
    }

    /// <summary>
    /// The mean direction of the colour differences of the samples near the median brightness: the cell's own screen
    /// hue, against which a minority at the subject's edge (a yellow or a cyan partly over the screen, whose hue still
    /// passes for the key's) is left out of the average.
    /// </summary>
    static Vector2 MeanHue(ReadOnlySpan<float> samples, int count, float median, float band)
    {
        var sum = Vector2.Zero;
        for (var k = 0; k < count; k++)
        {
            if (MathF.Abs(samples[k * 4 + 3] - median) > band) continue;
            var chroma = new Vector2(Chroma.Blue(samples[k * 4], samples[k * 4 + 1], samples[k * 4 + 2]), Chroma.Red(samples[k * 4], samples[k * 4 + 1], samples[k * 4 + 2]));
            sum += chroma / MathF.Max(chroma.Length(), 1e-3f);
        }
        return sum / MathF.Max(sum.Length(), 1e-3f);
    }

    static float Cosine(float r, float g, float b, Vector2 hue)
    {
        var chroma = new Vector2(Chroma.Blue(r, g, b), Chroma.Red(r, g, b));
        return Vector2.Dot(chroma, hue) / MathF.Max(chroma.Length(), 1e-3f);
    }

    /// <summary>
    /// The median brightness of every second sample, sorted by insertion into the buffer's last part. Sorting is
    /// the map's dearest step, and half the samples show where most of the cell lies as well as all of them.
    /// </summary>
    static float MedianLuma(Span<float> samples, int count)
    {
        var half = (count + 1) / 2;
        var lumas = samples.Slice(MaxSamples * 4, half);
        for (var k = 0; k < half; k++)
        {
            var luma = samples[k * 8 + 3];
            var j = k;
            for (; j > 0 && lumas[j - 1] > luma; j--) lumas[j] = lumas[j - 1];
            lumas[j] = luma;
        }
        return lumas[half / 2];
    }

    /// <summary>
    /// Fills the cells without screen from coarser and coarser averages of the cells that have it (a pull-push
    /// pyramid), so a gap of any size takes the colour of the screen nearest around it, and a frame with no
    /// screen at all falls back to the key colour.
    /// </summary>
    static void FillGaps(float[] colours, float[] weights, int columns, int rows, Color key)
    {
        if (columns == 1 && rows == 1)
        {
            if (weights[0] > 0) return;
            (colours[0], colours[1], colours[2]) = (key.R * 255, key.G * 255, key.B * 255);
            return;
        }
        int coarseColumns = (columns + 1) / 2, coarseRows = (rows + 1) / 2;
        var coarse = new float[coarseColumns * coarseRows * 3];
        var coarseWeights = new float[coarseColumns * coarseRows];
        for (var row = 0; row < rows; row++)
        for (var column = 0; column < columns; column++)
        {
            int cell = row * columns + column, parent = row / 2 * coarseColumns + column / 2;
            var weight = weights[cell];
            coarseWeights[parent] += weight;
            for (var c = 0; c < 3; c++) coarse[parent * 3 + c] += colours[cell * 3 + c] * weight;
        }
        for (var parent = 0; parent < coarseWeights.Length; parent++)
            if (coarseWeights[parent] > 0)
                for (var c = 0; c < 3; c++) coarse[parent * 3 + c] /= coarseWeights[parent];
        FillGaps(coarse, coarseWeights, coarseColumns, coarseRows, key);
        for (var row = 0; row < rows; row++)
        for (var column = 0; column < columns; column++)
        {
            int cell = row * columns + column, parent = row / 2 * coarseColumns + column / 2;
            if (weights[cell] > 0) continue;
            for (var c = 0; c < 3; c++) colours[cell * 3 + c] = coarse[parent * 3 + c];
        }
    }

    /// <summary>
    /// Whether a pixel has the key's hue and saturation, at whatever brightness the light gives it; compared in
    /// squares, as this runs for every sample of every frame.
    /// </summary>
    readonly struct ScreenTest
    {
        const float MinSaturation = 0.6f, MaxSaturation = 1.7f;
        readonly float _blue, _red, _lowSquared, _highSquared;

        public ScreenTest(Color key)
        {
            float r = key.R * 255, g = key.G * 255, b = key.B * 255;
            (_blue, _red) = (Chroma.Blue(r, g, b), Chroma.Red(r, g, b));
            var length = MathF.Max(MathF.Sqrt(_blue * _blue + _red * _red), 1e-3f);
            (_blue, _red) = (_blue / length, _red / length);
            var saturation = length / MathF.Max(Chroma.Luma(r, g, b), 1);
            (_lowSquared, _highSquared) = (Square(MinSaturation * saturation), Square(MaxSaturation * saturation));
        }

        public bool IsScreen(float r, float g, float b)
        {
            var luma = Chroma.Luma(r, g, b);
            if (luma < 12) return false;
            float blue = Chroma.Blue(r, g, b), red = Chroma.Red(r, g, b);
            float lengthSquared = blue * blue + red * red, along = blue * _blue + red * _red;
            if (along <= 0 || along * along < MinCosine * MinCosine * lengthSquared) return false;
            var lumaSquared = luma * luma;
            return lengthSquared > _lowSquared * lumaSquared && lengthSquared < _highSquared * lumaSquared;
        }

        static float Square(float value) => value * value;
    }
}
