namespace Backdrop.Platform.Rendering;

/// <summary>The regular and bold faces of one engine's text.</summary>
public sealed class FontSet
{
    public FontSet() : this(new Font(Font.FindDefaultPath())) { }

    public FontSet(Font regular)
    {
        Regular = regular;
        Bold = BoldBeside(regular);
    }

    public Font Regular { get; }

    /// <summary>DejaVu Sans Bold beside the regular face when the system has it, so titles stand out without a bundled font.</summary>
    public Font Bold { get; }

    static Font BoldBeside(Font regular)
    {
        var bold = Path.Combine(Path.GetDirectoryName(regular.Path) ?? "", Path.GetFileNameWithoutExtension(regular.Path) + "-Bold.ttf");
        return File.Exists(bold) ? new Font(bold) : regular;
    }
}
