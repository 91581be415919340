using Backdrop.Layers;
using Backdrop.Matting;

namespace Backdrop.Document;

/// <summary>
/// The user's work as data, with no scene object in it: the foreground and its trim, how its own backdrop goes
/// (keyed, removed by the matting network or kept) and the key, the background,
/// the layers bottom to top, the frame's shape and size and the export's quality. The editor shows one, undo
/// keeps earlier ones, and a project file stores one.
/// </summary>
public sealed record Composition
{
    /// <summary>The foreground video's full path; null is the built-in video.</summary>
    public string? Video { get; init; }

    public Trim Trim { get; init; } = Trim.Whole;
    public KeySettings Key { get; init; } = KeySettings.Default;

    /// <summary>How the foreground's own backdrop goes; the key's settings are kept whichever way is chosen.</summary>
    public BackdropMode Backdrop { get; init; } = BackdropMode.ChromaKey;

    /// <summary>The background carousel's position among the built-in backgrounds, or <see cref="UsersPicture"/>.</summary>
    public int Background { get; init; }

    /// <summary>The <see cref="Background"/> that shows <see cref="Picture"/>.</summary>
    public const int UsersPicture = -1;

    /// <summary>The user's background picture's full path, kept as the carousel's last position.</summary>
    public string? Picture { get; init; }

    /// <summary>Bottom to top; the foreground video is always one of them.</summary>
    public IReadOnlyList<LayerEntry> Layers { get; init; } = [LayerEntry.Foreground];
    public string Shape { get; init; } = FramePresets.Shapes[FramePresets.DefaultShape].Name;
    public string Size { get; init; } = FramePresets.Sizes[FramePresets.DefaultSize].Name;
    public ExportQuality Quality { get; init; } = ExportQuality.High;

    public bool Equals(Composition? other) =>
        other is not null && Video == other.Video && Trim == other.Trim && Key == other.Key && Backdrop == other.Backdrop && Background == other.Background &&
        Picture == other.Picture && Layers.SequenceEqual(other.Layers) && Shape == other.Shape && Size == other.Size && Quality == other.Quality;

    public override int GetHashCode() => HashCode.Combine(Video, Trim, Key, Background, Picture, Layers.Count, Shape, Size);
}

/// <summary>One layer as data: which it is (its id lasts as long as the composition), what it shows and where it was put.</summary>
public sealed record LayerEntry(int Id, LayerKind Kind, string Sticker, TextStyle? Text, LayerPlacement Placement, LayerPlacement Home, LayerFit Fit, bool Visible)
{
    /// <summary>The foreground video's layer as a new composition has it: fitted in the frame, centred, shown.</summary>
    public static readonly LayerEntry Foreground = new(0, LayerKind.Video, "", null, LayerPlacement.Centered, LayerPlacement.Centered, LayerFit.Fit, true);
}
