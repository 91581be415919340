using Backdrop.Export;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Preview;

/// <summary>
/// What the preview's frame is made from, besides the sticker and text layers: its size, the foreground's and the
/// background's pictures as they stand (a new video frame is a new version), whether the foreground shows (its layer
/// hidden or its clip loading, it does not), the key, the matte's frame and the foreground's rectangle. An equal look composes to the same frame, so a paused editor composes nothing.
/// </summary>
public readonly record struct FrameLook(int Width, int Height, bool ForegroundShown, Texture? Foreground, int ForegroundVersion, Texture? Background, int BackgroundVersion,
    KeyUniforms? Key, long MattedFrame, Rect ForegroundRect)
{
    public static FrameLook Of(CompositionSource source, int width, int height)
    {
        var (foreground, background) = (source.Foreground.Texture, source.Background.Texture);
        return new FrameLook(width, height, source.ForegroundShown, foreground, foreground?.Version ?? -1, background, background?.Version ?? -1,
            source.Chroma.IsKeying ? source.Chroma.Keyer?.Key : null, source.Remover is { IsRemoving: true } remover ? remover.MattedFrame : -1,
            source.ForegroundLayer.Rect);
    }
}
