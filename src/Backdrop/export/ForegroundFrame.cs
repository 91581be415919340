using Backdrop.Keying;

namespace Backdrop.Export;

/// <summary>
/// One foreground frame as the export composes it: its own pixels (straight RGBA at the start of a pooled buffer that
/// may be longer), its key (none when keying is off) and its rectangle in the frame.
/// </summary>
public sealed record ForegroundFrame(byte[] Rgba, int Width, int Height, KeyUniforms? Key, ScreenCells Cells, int X, int Y, int DrawnWidth, int DrawnHeight);
