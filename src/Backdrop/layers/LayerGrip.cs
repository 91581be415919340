using System.Numerics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// The pointer on a layer: a press selects it and starts moving it, a double click (two presses in quick
/// succession at one spot, the first let go without moving) puts it back where it was added, and the wheel sizes
/// it about its centre.
/// </summary>
public sealed class LayerGrip : Component, IPointerHandler, IScrollHandler
{
    const double DoublePressSeconds = 0.4;
    const float ClickPixels = 6;
    const float WheelStep = 1.1f;

    public required Layer Layer { get; init; }
    public required LayerStack Stack { get; init; }
    public required LayerMover Mover { get; init; }

    (double Time, Vector2 Position)? _lastClick;

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        Stack.Select(Layer);
        var twice = _lastClick is { } click && Time.TimeSinceStart - click.Time <= DoublePressSeconds &&
                    Vector2.Distance(click.Position, pointer.Position) <= ClickPixels;
        _lastClick = null;
        if (twice) Layer.ResetPlacement();
        else Mover.Begin(Layer, pointer.Position);
    }

    /// <summary>A press let go where it began is a click, the first half of a double click; a drag is not.</summary>
    void IPointerHandler.OnPointerUp(PointerEvent pointer)
    {
        var moved = Vector2.Distance(pointer.PressPosition, pointer.Position) > ClickPixels;
        _lastClick = moved || Mover.Moving is null ? null : (Time.TimeSinceStart, pointer.PressPosition);
        Mover.End();
    }

    void IScrollHandler.OnScroll(PointerEvent pointer)
    {
        Stack.Select(Layer);
        Layer.Place(LayerGeometry.ScaleAboutCenter(Layer.Rect, MathF.Pow(WheelStep, pointer.ScrollDelta.Y), Layer.Smallest));
    }
}
