using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Backdrop.Platform.Compositing;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Backdrop.Keying;

/// <summary>
/// The distance from the screen at which each pixel is wholly kept, as the shader's keptDistance reads it off a
/// ring of eight samples two pixels around the pixel: the screen's own saturation, where a grey or dark subject
/// lies, or around a subject nearer the screen than that (a cyan before a studio green) the subject's own distance:
/// the ring's nearest inside it (or the pixel's block's mean, if nearer: the block's alpha is measured against the
/// same distance, and must not fall short inside a solid because its mean came out nearer than the ring's samples),
/// its farthest at its edge. A ring nearer the screen than that (strands, smoke) is nothing solid and keeps the
/// saturation. The ring reaches two rows beyond a row pair, so the colour
/// differences of a band of row pairs are kept first with a margin of rows around it, padded with the frame's edge
/// as a clamped texture is: a band's planes stay in the core's cache and a frame is never held whole. The diagonal
/// samples fall between pixels and are filtered bilinearly, as the texture read is. A scalar and a vector form give
/// the same values to the bit; the vector one takes eight neighbouring pixels of a row at a time.
/// </summary>
sealed class KeptRing : IDisposable
{
    /// <summary>Rows and columns kept beyond the band on each side: the ring's farthest sample lies two away.</summary>
    const int Pad = 3;

    /// <summary>How far a diagonal sample, √2 pixels along each axis, lies past the nearer pixel.</summary>
    const float Far = 0.41421354f, Near = 1 - Far;

    /// <summary>
    /// Where a ring's share starts and ends counting as solid. The nearest sample is far out only when the whole
    /// neighbourhood is: a strand, a soft edge or a thin veil always has screen within two pixels, so a flat patch
    /// half as far out as a grey is already a subject's colour. The farthest sample only says something solid is
    /// near, which a dense strand can fake, so it must stand further out.
    /// </summary>
    const float InnerFrom = 0.45f, InnerTo = 0.55f, OuterFrom = 0.6f, OuterTo = 0.7f;

    const float Unit = 1f / 255;

    readonly int _width, _height, _stride, _tiles;
    readonly float[] _blue, _red;

    /// <summary>
    /// The vector form's planes of each row filtered across, a diagonal sample's first step: the pixel one and two to
    /// the right (or the left) weighed as the filtered read weighs them, so a diagonal sample is two reads, not four.
    /// </summary>
    readonly float[] _blueRight, _blueLeft, _redRight, _redLeft;

    /// <summary>Each row pair's boxes for <see cref="Sort"/>, for three row pairs, and which pairs they are.</summary>
    readonly float[] _boxes;

    readonly int[] _boxesOf = new int[3];

    /// <summary>Which rows of the band are filtered across over which tiles (see <see cref="Filter"/>).</summary>
    readonly bool[] _filtered;

    /// <summary>The frame row the band's planes start at: its first row less the margin, so it may lie above the frame.</summary>
    int _top;

    /// <summary>Room for bands of up to <paramref name="bandPairs"/> row pairs of a <paramref name="width"/> × <paramref name="height"/> frame.</summary>
    public KeptRing(int width, int height, int bandPairs)
    {
        (_width, _height, _stride, _tiles) = (width, height, width + 2 * Pad, BlockRows.Blocks(width) / V.Count);
        _boxes = ArrayPool<float>.Shared.Rent(Math.Max(1, 3 * 4 * _tiles));
        _filtered = ArrayPool<bool>.Shared.Rent(Math.Max(1, (2 * bandPairs + 2 * Pad) * _tiles));
        var size = _stride * (2 * bandPairs + 2 * Pad);
        (_blue, _red) = (ArrayPool<float>.Shared.Rent(size), ArrayPool<float>.Shared.Rent(size));
        (_blueRight, _blueLeft, _redRight, _redLeft) = (ArrayPool<float>.Shared.Rent(size), ArrayPool<float>.Shared.Rent(size), ArrayPool<float>.Shared.Rent(size), ArrayPool<float>.Shared.Rent(size));
    }

    /// <summary>
    /// The frame rows to hand to <see cref="Keep"/> for a band of row pairs, margin included: rows beyond the frame
    /// are to be given the frame's edge row.
    /// </summary>
    public static (int Top, int Bottom) RowsOf(int firstPair, int endPair) => (2 * firstPair - Pad, 2 * endPair + Pad);

    /// <summary>Starts a band of row pairs from <paramref name="firstPair"/>; its rows (<see cref="RowsOf"/>) follow through <see cref="Keep"/>.</summary>
    public void Begin(int firstPair)
    {
        _top = RowsOf(firstPair, firstPair).Top;
        Array.Fill(_boxesOf, int.MinValue);
        Array.Clear(_filtered);
    }

    /// <summary>Keeps the colour differences of band row <paramref name="y"/>, whose RGBA pixels are <paramref name="rgba"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Keep(ReadOnlySpan<byte> rgba, int y, bool vector)
    {
        var line = Line(y);
        var x = vector ? KeepVectors(rgba, line) : 0;
        for (; x < _width; x++)
        {
            float r = rgba[4 * x] * Unit, g = rgba[4 * x + 1] * Unit, b = rgba[4 * x + 2] * Unit;
            (_blue[line + x], _red[line + x]) = (Chroma.Blue(r, g, b), Chroma.Red(r, g, b));
        }
        PadEdges(_blue, line);
        PadEdges(_red, line);
        if (!vector) return;
        var (tiled, end) = (line + 2 * V.Count * _tiles, line + 2 * BlockRows.Blocks(_width));
        Across(_blue, _blueRight, _blueLeft, tiled, end);
        Across(_red, _redRight, _redLeft, tiled, end);
    }

    void PadEdges(float[] plane, int line)
    {
        plane.AsSpan(line - Pad, Pad).Fill(plane[line]);
        plane.AsSpan(line + _width, Pad).Fill(plane[line + _width - 1]);
    }

    /// <summary>
    /// Fills the planes filtered across over the whole vectors from <paramref name="from"/> to <paramref name="to"/>
    /// of a row: past the row's tiles at once (over its pixels and an odd width's padding pixel), a tile's own only
    /// once a tile whose ring reaches the row is keyed (see <see cref="Filter"/>), as most are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Across(float[] plane, float[] right, float[] left, int from, int to)
    {
        var (near, far) = (Vector256.Create(Near), Vector256.Create(Far));
        for (var x = from; x + V.Count <= to; x += V.Count)
        {
            KeyKernelVector.Store(KeyKernelVector.Load(plane, x + 1) * near + KeyKernelVector.Load(plane, x + 2) * far, right, x);
            KeyKernelVector.Store(KeyKernelVector.Load(plane, x - 1) * near + KeyKernelVector.Load(plane, x - 2) * far, left, x);
        }
    }

    /// <summary>Filters across, where not yet done, the rows that row pair <paramref name="pair"/>'s diagonal samples read over tile <paramref name="tile"/>.</summary>
    void Filter(int pair, int tile)
    {
        for (var y = 2 * pair - 2; y <= 2 * pair + 3; y++)
        {
            ref var done = ref _filtered[(y - _top) * _tiles + tile];
            if (done) continue;
            done = true;
            var from = Line(y) + 2 * V.Count * tile;
            Across(_blue, _blueRight, _blueLeft, from, from + 2 * V.Count);
            Across(_red, _redRight, _redLeft, from, from + 2 * V.Count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int KeepVectors(ReadOnlySpan<byte> rgba, int line)
    {
        var x = 0;
        var (unit, low) = (Vector256.Create(Unit), Vector256.Create(0xFF));
        var pixels = MemoryMarshal.Cast<byte, int>(rgba);
        for (; x + V.Count <= _width; x += V.Count)
        {
            var words = Vector256.Create(pixels.Slice(x, V.Count));
            var r = Vector256.ConvertToSingle(words & low) * unit;
            var g = Vector256.ConvertToSingle((words >>> 8) & low) * unit;
            var b = Vector256.ConvertToSingle((words >>> 16) & low) * unit;
            KeyKernelVector.Store(KeyKernelVector.ChromaBlue(r, g, b), _blue, line + x);
            KeyKernelVector.Store(KeyKernelVector.ChromaRed(r, g, b), _red, line + x);
        }
        return x;
    }

    /// <summary>
    /// Writes <see cref="KeyRows.Kept"/> for a row pair of the band, whose screen colours are already filled in. The
    /// vector form first sorts its tiles (<see cref="Sort"/>) and leaves out the ring of those that are flat.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(KeyRows rows, int pair, in KeyUniforms key, bool vector)
    {
        var n = rows.Blocks;
        for (var k = vector ? ScreenVectors(rows) : 0; k < n; k++)
        {
            float blue = Chroma.Blue(rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]), red = Chroma.Red(rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]);
            var saturation = MathF.Max(MathF.Sqrt(blue * blue + red * red), 0.02f);
            (rows.LineBlue[2 * k], rows.LineRed[2 * k], rows.LineSaturation[2 * k]) = (blue, red, saturation);
            (rows.LineBlue[2 * k + 1], rows.LineRed[2 * k + 1], rows.LineSaturation[2 * k + 1]) = (blue, red, saturation);
            rows.LineBlock[2 * k] = rows.LineBlock[2 * k + 1] = BlockSquare(rows, k, blue, red);
        }
        if (vector) Sort(rows, pair, key);
        for (var half = 0; half < 2; half++)
        {
            var centre = Line(Math.Min(2 * pair + half, _height - 1));
            var x = vector ? Vectors(rows, pair, centre) : 0;
            for (; x < 2 * n; x++) rows.LineKept[x] = Scalar(rows, centre + x, x);
            for (x = vector ? SplitVectors(rows, 2 * half * n) : 0; x < 2 * n; x++) rows.Kept[2 * half * n + (x & 1) * n + (x >> 1)] = rows.LineKept[x];
        }
    }

    /// <summary>
    /// Sorts each whole vector of eight blocks of a row pair (<see cref="KeyTile"/>) by the box that the colour
    /// differences span over the tile's pixels and every pixel their rings reach. Every value the ring compares (a
    /// sample, filtered or not, a pixel, its block's mean) is a weighted mean of pixels in the box, so the box's
    /// farthest corner from a block's screen bounds them all. Nearer than <see cref="InnerFrom"/> of the saturation,
    /// neither the nearest nor the farthest sample counts as solid and the kept distance is the saturation, exactly;
    /// nearer than the ramp's start as well, the colour alphas of every pixel and of the block's mean are 0, and with
    /// the block's alpha 0 the trust is 0 and the alpha is the pixel's. <see cref="Slack"/> covers the means' rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sort(KeyRows rows, int pair, in KeyUniforms key)
    {
        int above = PairBoxes(pair - 1), here = PairBoxes(pair), below = PairBoxes(pair + 1);
        var (inner, slack, tiles) = (Vector256.Create(InnerFrom), Vector256.Create(Slack), _tiles);
        for (var (k, tile) = (0, 0); k + V.Count <= rows.Blocks; k += V.Count, tile++)
        {
            float leastBlue = MathF.Min(_boxes[above + tile], MathF.Min(_boxes[here + tile], _boxes[below + tile]));
            float leastRed = MathF.Min(_boxes[above + tiles + tile], MathF.Min(_boxes[here + tiles + tile], _boxes[below + tiles + tile]));
            float mostBlue = MathF.Max(_boxes[above + 2 * tiles + tile], MathF.Max(_boxes[here + 2 * tiles + tile], _boxes[below + 2 * tiles + tile]));
            float mostRed = MathF.Max(_boxes[above + 3 * tiles + tile], MathF.Max(_boxes[here + 3 * tiles + tile], _boxes[below + 3 * tiles + tile]));
            var screen = KeyKernelVector.ScreenOf(key, rows, k);
            V blue = Vector256.Max(Vector256.Abs(Vector256.Create(leastBlue) - screen.Blue), Vector256.Abs(Vector256.Create(mostBlue) - screen.Blue));
            V red = Vector256.Max(Vector256.Abs(Vector256.Create(leastRed) - screen.Red), Vector256.Abs(Vector256.Create(mostRed) - screen.Red));
            var farthest = Vector256.Sqrt(blue * blue + red * red) + slack;
            rows.Tiles[tile] = Vector256.LessThanAll(farthest, screen.Saturation * Vector256.Min(screen.Start, inner)) ? KeyTile.Deep
                : Vector256.LessThanAll(farthest, screen.Saturation * inner) ? KeyTile.Flat : KeyTile.Keyed;
        }
    }

    /// <summary>How much further than the box's corner a mean of its pixels may come out by rounding, with room to spare: about a thousandth of a level.</summary>
    const float Slack = 1e-4f;

    /// <summary>
    /// Where in <see cref="_boxes"/> the boxes of row pair <paramref name="pair"/>'s own two rows start: per tile, over
    /// its twenty pixels from two left of it, the least blue and red, then the greatest. A tile's box for a pair is
    /// that of the pairs above, at and below it, so each pair's are worked out once and kept for the three that need them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int PairBoxes(int pair)
    {
        var slot = (pair % 3 + 3) % 3;
        var at = slot * 4 * _tiles;
        if (_boxesOf[slot] == pair) return at;
        _boxesOf[slot] = pair;
        var line = Line(2 * pair) - 2;
        for (var tile = 0; tile < _tiles; tile++)
        {
            (_boxes[at + tile], _boxes[at + 2 * _tiles + tile]) = Box(_blue, line + 16 * tile);
            (_boxes[at + _tiles + tile], _boxes[at + 3 * _tiles + tile]) = Box(_red, line + 16 * tile);
        }
        return at;
    }

    /// <summary>The least and the greatest value of a plane over two rows of twenty pixels from <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    (float Least, float Most) Box(float[] plane, int at)
    {
        V first = KeyKernelVector.Load(plane, at), second = KeyKernelVector.Load(plane, at + 8), third = KeyKernelVector.Load(plane, at + 12);
        V fourth = KeyKernelVector.Load(plane, at + _stride), fifth = KeyKernelVector.Load(plane, at + _stride + 8), sixth = KeyKernelVector.Load(plane, at + _stride + 12);
        var least = Vector256.Min(Vector256.Min(first, Vector256.Min(second, third)), Vector256.Min(fourth, Vector256.Min(fifth, sixth)));
        var most = Vector256.Max(Vector256.Max(first, Vector256.Max(second, third)), Vector256.Max(fourth, Vector256.Max(fifth, sixth)));
        return (Least(least), Most(most));
    }

    /// <summary>The least of a vector's lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Least(V value)
    {
        var half = Vector128.Min(value.GetLower(), value.GetUpper());
        half = Vector128.Min(half, Vector128.Shuffle(half, Vector128.Create(2, 3, 0, 1)));
        return Vector128.Min(half, Vector128.Shuffle(half, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    /// <summary>The greatest of a vector's lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Most(V value)
    {
        var half = Vector128.Max(value.GetLower(), value.GetUpper());
        half = Vector128.Max(half, Vector128.Shuffle(half, Vector128.Create(2, 3, 0, 1)));
        return Vector128.Max(half, Vector128.Shuffle(half, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    // Properties rather than fields: the JIT sees constant indices and turns each shuffle into one permute.
    static Vector256<int> Lower => Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
    static Vector256<int> Upper => Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7);
    static Vector256<int> EvenFirst => Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);

    /// <summary>
    /// The screen's colour difference and saturation under each pixel and the squared distance of its block's mean
    /// from it (as <see cref="BlockSquare"/> gives it), eight blocks (sixteen pixels) a step; returns the block it stopped at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int ScreenVectors(KeyRows rows)
    {
        var k = 0;
        for (; k + V.Count <= rows.Blocks; k += V.Count)
        {
            V r = KeyKernelVector.Load(rows.ScreenR, k), g = KeyKernelVector.Load(rows.ScreenG, k), b = KeyKernelVector.Load(rows.ScreenB, k);
            V blue = KeyKernelVector.ChromaBlue(r, g, b), red = KeyKernelVector.ChromaRed(r, g, b);
            var saturation = Vector256.Max(Vector256.Sqrt(blue * blue + red * red), Vector256.Create(0.02f));
            Twice(blue, rows.LineBlue, 2 * k);
            Twice(red, rows.LineRed, 2 * k);
            Twice(saturation, rows.LineSaturation, 2 * k);
            var (mr, mg, mb) = KeyKernelVector.Mean(rows, k);
            V blockBlue = KeyKernelVector.ChromaBlue(mr, mg, mb) - blue, blockRed = KeyKernelVector.ChromaRed(mr, mg, mb) - red;
            Twice(blockBlue * blockBlue + blockRed * blockRed, rows.LineBlock, 2 * k);
        }
        return k;
    }

    /// <summary>Each of eight blocks' values for both of its pixels.</summary>
    static void Twice(V value, float[] line, int at)
    {
        KeyKernelVector.Store(Vector256.Shuffle(value, Lower), line, at);
        KeyKernelVector.Store(Vector256.Shuffle(value, Upper), line, at + V.Count);
    }

    /// <summary>A line's kept distances into block order, sixteen pixels a step: the even ones to the left pixels' run, the odd ones to the right pixels'.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int SplitVectors(KeyRows rows, int from)
    {
        var (n, x) = (rows.Blocks, 0);
        for (; x + 2 * V.Count <= 2 * n; x += 2 * V.Count)
        {
            V first = Vector256.Shuffle(KeyKernelVector.Load(rows.LineKept, x), EvenFirst), second = Vector256.Shuffle(KeyKernelVector.Load(rows.LineKept, x + V.Count), EvenFirst);
            KeyKernelVector.Store(Vector256.Create(first.GetLower(), second.GetLower()), rows.Kept, from + x / 2);
            KeyKernelVector.Store(Vector256.Create(first.GetUpper(), second.GetUpper()), rows.Kept, from + n + x / 2);
        }
        return x;
    }

    /// <summary>
    /// The squared distance of block <paramref name="k"/>'s mean colour from the screen's, as the kernel means its
    /// pixels: squared, as the vector ring compares, so both forms take the same root.
    /// </summary>
    static float BlockSquare(KeyRows rows, int k, float screenBlue, float screenRed)
    {
        var (r, g, b) = KeyKernel.Mean(rows, k);
        float blue = Chroma.Blue(r, g, b) - screenBlue, red = Chroma.Red(r, g, b) - screenRed;
        return blue * blue + red * red;
    }

    float Scalar(KeyRows rows, int at, int x)
    {
        float screenBlue = rows.LineBlue[x], screenRed = rows.LineRed[x];
        float Distance(float blue, float red) => MathF.Sqrt((blue - screenBlue) * (blue - screenBlue) + (red - screenRed) * (red - screenRed));
        float Axis(float[] plane, int dx, int dy) => plane[at + dx + dy * _stride];

        var own = Distance(_blue[at], _red[at]);
        var (nearest, farthest) = (MathF.Min(own, MathF.Sqrt(rows.LineBlock[x])), own);
        foreach (var (dx, dy) in Axes)
        {
            var d = Distance(Axis(_blue, dx, dy), Axis(_red, dx, dy));
            (nearest, farthest) = (MathF.Min(nearest, d), MathF.Max(farthest, d));
        }
        foreach (var (sx, sy) in Diagonals)
        {
            var d = Distance(DiagonalAt(_blue, sx, sy), DiagonalAt(_red, sx, sy));
            (nearest, farthest) = (MathF.Min(nearest, d), MathF.Max(farthest, d));
        }
        return Kept(nearest, farthest, rows.LineSaturation[x]);

        float DiagonalAt(float[] plane, int sx, int sy) =>
            (plane[at + sx + sy * _stride] * Near + plane[at + 2 * sx + sy * _stride] * Far) * Near
            + (plane[at + sx + 2 * sy * _stride] * Near + plane[at + 2 * sx + 2 * sy * _stride] * Far) * Far;
    }

    /// <summary>
    /// The vector form over whole vectors of the line from its start (a flat tile's pixels keep the saturation, see
    /// <see cref="Sort"/>); returns the first pixel it left. It takes the
    /// nearest and the farthest of the squared distances and only then their roots: a rounded square root never
    /// gives a larger number a smaller root, so these are the reference's values to the bit, at two roots, not nine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Vectors(KeyRows rows, int pair, int centre)
    {
        var x = 0;
        var (near, far, down) = (Vector256.Create(Near), Vector256.Create(Far), _stride);
        ref float blue = ref MemoryMarshal.GetArrayDataReference(_blue), red = ref MemoryMarshal.GetArrayDataReference(_red);
        ref float blueRight = ref MemoryMarshal.GetArrayDataReference(_blueRight), blueLeft = ref MemoryMarshal.GetArrayDataReference(_blueLeft);
        ref float redRight = ref MemoryMarshal.GetArrayDataReference(_redRight), redLeft = ref MemoryMarshal.GetArrayDataReference(_redLeft);
        var tiled = 2 * (rows.Blocks - rows.Blocks % V.Count);
        for (; x + V.Count <= 2 * rows.Blocks; x += V.Count)
        {
            if (x < tiled && rows.Tiles[x / (2 * V.Count)] != KeyTile.Keyed)
            {
                KeyKernelVector.Store(KeyKernelVector.Load(rows.LineSaturation, x), rows.LineKept, x);
                continue;
            }
            if (x < tiled && x % (2 * V.Count) == 0) Filter(pair, x / (2 * V.Count));
            var at = (nuint)(centre + x);
            V screenBlue = KeyKernelVector.Load(rows.LineBlue, x), screenRed = KeyKernelVector.Load(rows.LineRed, x);
            var own = Square(Vector256.LoadUnsafe(ref blue, at), Vector256.LoadUnsafe(ref red, at), screenBlue, screenRed);
            var (nearest, farthest) = (Vector256.Min(own, KeyKernelVector.Load(rows.LineBlock, x)), own);
            Axis(ref blue, ref red, at + 2, screenBlue, screenRed, ref nearest, ref farthest);
            Axis(ref blue, ref red, at + (nuint)(2 * down), screenBlue, screenRed, ref nearest, ref farthest);
            Axis(ref blue, ref red, at - 2, screenBlue, screenRed, ref nearest, ref farthest);
            Axis(ref blue, ref red, at - (nuint)(2 * down), screenBlue, screenRed, ref nearest, ref farthest);
            Diagonal(ref blueRight, ref redRight, at, down, near, far, screenBlue, screenRed, ref nearest, ref farthest);
            Diagonal(ref blueLeft, ref redLeft, at, down, near, far, screenBlue, screenRed, ref nearest, ref farthest);
            Diagonal(ref blueLeft, ref redLeft, at, -down, near, far, screenBlue, screenRed, ref nearest, ref farthest);
            Diagonal(ref blueRight, ref redRight, at, -down, near, far, screenBlue, screenRed, ref nearest, ref farthest);
            KeyKernelVector.Store(Kept(Vector256.Sqrt(nearest), Vector256.Sqrt(farthest), KeyKernelVector.Load(rows.LineSaturation, x)), rows.LineKept, x);
        }
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static V Square(V blue, V red, V screenBlue, V screenRed) => (blue - screenBlue) * (blue - screenBlue) + (red - screenRed) * (red - screenRed);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Axis(ref float blue, ref float red, nuint at, V screenBlue, V screenRed, ref V nearest, ref V farthest)
    {
        var d = Square(Vector256.LoadUnsafe(ref blue, at), Vector256.LoadUnsafe(ref red, at), screenBlue, screenRed);
        (nearest, farthest) = (Vector256.Min(nearest, d), Vector256.Max(farthest, d));
    }

    /// <summary>A diagonal sample from the planes filtered across on its side: the rows one and two above (or below), weighed again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Diagonal(ref float blue, ref float red, nuint at, int sy, V near, V far, V screenBlue, V screenRed, ref V nearest, ref V farthest)
    {
        nuint first = at + (nuint)sy, second = at + (nuint)(2 * sy);
        var filteredBlue = Vector256.LoadUnsafe(ref blue, first) * near + Vector256.LoadUnsafe(ref blue, second) * far;
        var filteredRed = Vector256.LoadUnsafe(ref red, first) * near + Vector256.LoadUnsafe(ref red, second) * far;
        var distance = Square(filteredBlue, filteredRed, screenBlue, screenRed);
        (nearest, farthest) = (Vector256.Min(nearest, distance), Vector256.Max(farthest, distance));
    }

    static V Kept(V nearest, V farthest, V saturation)
    {
        V inner = Vector256.Min(nearest / saturation, V.One), outer = Vector256.Min(farthest / saturation, V.One);
        V solidInner = Solid(inner, InnerFrom, InnerTo), solidOuter = Solid(outer, OuterFrom, OuterTo);
        var edge = V.One - solidOuter + outer * solidOuter;
        return saturation * (edge * (V.One - solidInner) + inner * solidInner);
    }

    static V Solid(V share, float from, float to)
    {
        var t = Vector256.Min(Vector256.Max((share - Vector256.Create(from)) / Vector256.Create(to - from), V.Zero), V.One);
        return t * t * (Vector256.Create(3f) - Vector256.Create(2f) * t);
    }

    static float Kept(float nearest, float farthest, float saturation)
    {
        float inner = MathF.Min(nearest / saturation, 1), outer = MathF.Min(farthest / saturation, 1);
        float solidInner = Solid(inner, InnerFrom, InnerTo), solidOuter = Solid(outer, OuterFrom, OuterTo);
        var edge = 1 - solidOuter + outer * solidOuter;
        return saturation * (edge * (1 - solidInner) + inner * solidInner);
    }

    static float Solid(float share, float from, float to)
    {
        var t = MathF.Min(MathF.Max((share - from) / (to - from), 0), 1);
        return t * t * (3 - 2 * t);
    }

    static readonly (int X, int Y)[] Axes = [(2, 0), (0, 2), (-2, 0), (0, -2)];
    static readonly (int X, int Y)[] Diagonals = [(1, 1), (-1, 1), (-1, -1), (1, -1)];

    /// <summary>Where frame row <paramref name="y"/>'s first pixel lies in the band's planes.</summary>
    int Line(int y) => (y - _top) * _stride + Pad;

    public void Dispose()
    {
        foreach (var plane in new[] { _blue, _red, _blueRight, _blueLeft, _redRight, _redLeft, _boxes }) ArrayPool<float>.Shared.Return(plane);
        ArrayPool<bool>.Shared.Return(_filtered);
    }
}
