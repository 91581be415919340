namespace Backdrop.Document;

/// <summary>
/// The nine shapes and seven sizes of the output frame, in the order the selectors show them: the one table the
/// panel, the command line and the frame-size arithmetic all read.
/// </summary>
public static class FramePresets
{
    public static readonly IReadOnlyList<ShapePreset> Shapes =
    [
        new("9:16", 9, 16), new("3:4", 3, 4), new("4:5", 4, 5), new("1:1", 1, 1), new("4:3", 4, 3),
        new("5:4", 5, 4), new("16:9", 16, 9), new("1.85:1", 1.85f, 1), new("2:1", 2, 1),
    ];

    /// <summary>Each size is the length of the frame's longer side.</summary>
    public static readonly IReadOnlyList<SizePreset> Sizes =
    [
        new("720p", 1280), new("1080p", 1920), new("2K", 2048), new("3K HD", 2880), new("3K", 3072), new("4K HD", 3840), new("4K", 4096),
    ];

    /// <summary>The shape a new composition starts with: "16:9".</summary>
    public const int DefaultShape = 6;

    /// <summary>The size a new composition starts with: "1080p".</summary>
    public const int DefaultSize = 1;

    /// <summary>The position of the shape called <paramref name="name"/>, or −1.</summary>
    public static int IndexOfShape(string name) => Shapes.ToList().FindIndex(shape => shape.Name == name);

    /// <summary>The position of the size called <paramref name="name"/>, or −1.</summary>
    public static int IndexOfSize(string name) => Sizes.ToList().FindIndex(size => size.Name == name);
}

/// <summary>One aspect-ratio preset: its name and its two terms.</summary>
public sealed record ShapePreset(string Name, float Width, float Height);

/// <summary>One resolution preset: its name and the length of the frame's longer side in pixels.</summary>
public sealed record SizePreset(string Name, int LongSide);
