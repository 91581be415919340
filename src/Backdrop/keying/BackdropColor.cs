using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>The colour of a foreground's screen as estimated from its frames, with how much of the picture it covers (0–1).</summary>
public sealed record BackdropColor(Color Color, ScreenKind Kind, float Share)
{
    /// <summary>Text for the swatch's caption and the log, e.g. "green screen #00B140 (64 % of the frame)".</summary>
    public override string ToString() =>
        $"{(Kind == ScreenKind.Green ? "green" : "blue")} screen {KeyParameters.FormatColor(Color)} ({Share * 100:0} % of the frame)";
}
