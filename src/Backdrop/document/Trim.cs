namespace Backdrop.Document;

/// <summary>
/// The part of the foreground that plays and exports: [<see cref="In"/>, <see cref="Out"/>) in seconds of the
/// video's own time; a null end is the video's end.
/// </summary>
public readonly record struct Trim(double In, double? Out)
{
    public static readonly Trim Whole = new(0, null);

    public bool IsWhole => In <= 0 && Out is null;

    /// <summary>The end within a video of <paramref name="length"/> seconds.</summary>
    public double End(double length) => Out is { } end ? Math.Min(end, length) : length;

    /// <summary>How long the trimmed part lasts in a video of <paramref name="length"/> seconds.</summary>
    public double Length(double length) => Math.Max(0, End(length) - Math.Min(In, length));

    /// <summary>
    /// The trim a user can set on a video of <paramref name="length"/> seconds: in and out inside it, at least one
    /// frame of <paramref name="frameRate"/> apart, an out at the very end written as the end.
    /// </summary>
    public Trim Within(double length, double frameRate)
    {
        var frame = frameRate > 0 ? 1 / frameRate : 0;
        var start = Math.Clamp(In, 0, Math.Max(0, length - frame));
        double? end = Out is { } given ? Math.Clamp(given, start + frame, length) : null;
        return new Trim(start, end is { } e && e >= length - 1e-6 ? null : end);
    }
}
