using System.Numerics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// How large the editor's controls are drawn for the window's size. Below 1280×720 they shrink with the window, but
/// not below 0.8 of their size, so a small window keeps every caption readable; above it they grow at a fifth of the
/// pace, so a large window gives its room to the composition rather than to bigger buttons.
/// </summary>
public sealed class WindowScale : Component
{
    static readonly Vector2 Reference = new(1280, 720);
    const float Smallest = 0.8f;
    const float Growth = 0.2f;

    public Canvas Canvas = null!;

    /// <summary>Pixels per layout unit for a window of this size.</summary>
    public static float For(Vector2 window)
    {
        var raw = MathF.Sqrt(window.X * window.Y / (Reference.X * Reference.Y));
        return raw <= 1 ? MathF.Max(raw, Smallest) : 1 + (raw - 1) * Growth;
    }

    protected override void Update()
    {
        var window = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        if (window.X < 1 || window.Y < 1) return;
        Canvas.ReferenceSize = window / For(window);
    }
}
