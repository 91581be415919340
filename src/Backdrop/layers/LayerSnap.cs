using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Layers;

/// <summary>
/// Snapping of a moved layer to the frame: its left edge, centre or right edge to the frame's left edge, centre or
/// right edge (and the same up and down) when one lies within a few pixels, with the line to draw as a guide.
/// </summary>
public static class LayerSnap
{
    /// <summary>Screen pixels within which an edge or centre is pulled onto the frame's.</summary>
    public const float Pixels = 8;

    /// <summary>How far to move <paramref name="rect"/>, and where the guides run (x of a vertical one, y of a horizontal one).</summary>
    public static (Vector2 Shift, float? GuideX, float? GuideY) Snap(Rect rect, Vector2 frame, float threshold)
    {
        var (shiftX, guideX) = Axis(rect.X, rect.Width, frame.X, threshold);
        var (shiftY, guideY) = Axis(rect.Y, rect.Height, frame.Y, threshold);
        return (new Vector2(shiftX, shiftY), guideX, guideY);
    }

    /// <summary>The nearest of the nine pairings (three of the layer's lines against three of the frame's) within reach.</summary>
    static (float Shift, float? Guide) Axis(float min, float size, float frame, float threshold)
    {
        float? best = null;
        float? guide = null;
        foreach (var own in (ReadOnlySpan<float>)[min, min + size / 2, min + size])
        foreach (var target in (ReadOnlySpan<float>)[0, frame / 2, frame])
        {
            var shift = target - own;
            if (MathF.Abs(shift) > threshold || (best is { } kept && MathF.Abs(kept) <= MathF.Abs(shift))) continue;
            (best, guide) = (shift, target);
        }
        return (best ?? 0, guide);
    }
}
