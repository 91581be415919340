using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>What a pointer handler is told: where the pointer is on the screen and, for a canvas behind a camera, through which camera.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame; positive y scrolls toward the top.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The camera that shows the canvas the press began on; null for an overlay canvas.</summary>
    public Camera? EventCamera { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame, if any.</summary>
    public Graphic? Hit { get; internal set; }
}
