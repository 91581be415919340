/*
 * Stands in for a real painter and keeps what it is asked to draw. Each drawing call adds a line
 * to Calls in order, while fills, textures and texts also go into typed lists with their boxes for
 * exact checks. BeginTarget and EndTarget switch the size reported by TargetSize between a render
 * target and the window.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.UI;

/// <summary>A painter that writes each call as a line, with points already mapped to target pixels, so tests can check what was drawn where.</summary>
sealed class RecordingPainter(int width = 1280, int height = 720) : Painter
{
    /// <summary>
    /// Null while drawing goes to the window. Only one target is held, so EndTarget returns to the
    /// window and not to an earlier target.
    /// </summary>
    RenderTarget? _target;

    public List<string> Calls { get; } = new();
    public List<(string Text, Rect Box, float Size, Color Color)> Texts { get; } = new();
    public List<(Texture Texture, Rect Box)> Textures { get; } = new();
    public List<Rect> Fills { get; } = new();

    public override Vector2 TargetSize => _target is { } target ? new Vector2(target.Width, target.Height) : new Vector2(width, height);

    public override void BeginTarget(RenderTarget target)
    {
        _target = target;
        Calls.Add($"begin {target.Name}");
    }

    public override void EndTarget()
    {
        // The name has to be read before the target is cleared on the next line.
        Calls.Add($"end {_target?.Name}");
        _target = null;
    }

    public override void Clear(Color color) => Calls.Add("clear");

    public override void FillRectangle(Rect rect, Color color, float cornerRadius = 0)
    {
        Fills.Add(ToTarget(rect));
        Calls.Add($"fill {ToTarget(rect)}");
    }

    public override void StrokeRectangle(Rect rect, Color color, float thickness, float cornerRadius = 0) => Calls.Add("stroke");
    public override void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");
    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add("line");

    public override void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint, Material? material = null)
    {
        Textures.Add((texture, ToTarget(destination)));
        Calls.Add($"texture {texture.Name}");
    }

    public override void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        var corner = ToTarget(topLeft);
        // The size is scaled by the vertical scale, so 16 units at scale 1.5 are 24 pixels.
        var pixels = size * Scale.Y;
        // Y grows upwards and a Rect starts at its lower edge, so the text's height is taken off
        // the top-left corner. The width is measured at the scaled size.
        var box = new Rect(corner.X, corner.Y - pixels, font.MeasureText(text, pixels).X, pixels);
        Texts.Add((text, box, pixels, color));
        Calls.Add($"text {text}");
    }

    public override void PushClip(Rect rect) => Calls.Add($"clip {ToTarget(rect)}");
    public override void PopClip() => Calls.Add("unclip");
}
