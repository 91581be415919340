using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

// Inside the namespace, so our Color, Font and Material win over raylib's types of the same names.
using Backdrop.Platform.Rendering;

/// <summary>
/// Painter on raylib. Callers work y-up from the bottom-left corner; raylib works y-down from the top-left,
/// so every point is flipped against the current target's height here and nowhere else.
/// </summary>
sealed class RaylibPainter(RaylibGraphics graphics) : Painter
{
    readonly Stack<Rect> _clips = new();
    RenderTarget? _target;

    public override Vector2 TargetSize => _target is { } target
        ? new Vector2(target.Width, target.Height)
        : new Vector2(GetRenderWidth(), GetRenderHeight());

    public override void BeginTarget(RenderTarget target)
    {
        if (_target is not null) throw new InvalidOperationException("Render targets do not nest: end the current one first.");
        _target = target;
        BeginTextureMode(graphics.RenderTextureOf(target));
        target.GpuIsNewer = true;
    }

    public override void EndTarget()
    {
        if (_target is null) return;
        EndTextureMode();
        _target = null;
    }

    public override void Clear(Color color) => ClearBackground(ToRaylib(color));

    public override void FillRectangle(Rect rect, Color color, float cornerRadius = 0)
    {
        var area = ToScreen(rect);
        if (cornerRadius <= 0) DrawRectangleRec(area, ToRaylib(color));
        else DrawRectangleRounded(area, Roundness(area, cornerRadius * Scale.X), 8, ToRaylib(color));
    }

    public override void StrokeRectangle(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        var area = ToScreen(rect);
        var pixels = thickness * Scale.X;
        if (cornerRadius <= 0) DrawRectangleLinesEx(area, pixels, ToRaylib(color));
        else DrawRectangleRoundedLinesEx(area, Roundness(area, cornerRadius * Scale.X), 8, pixels, ToRaylib(color));
    }

    public override void FillCircle(Vector2 center, float radius, Color color) =>
        DrawCircleV(ToScreen(center), radius * Scale.X, ToRaylib(color));

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var (p, q, r) = (ToScreen(a), ToScreen(b), ToScreen(c));
        // raylib fills counter-clockwise triangles only; flipping y reverses the winding, so order them here.
        if ((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X) > 0) (q, r) = (r, q);
        DrawTriangle(p, q, r, ToRaylib(color));
    }

    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        DrawLineEx(ToScreen(from), ToScreen(to), thickness * Scale.X, ToRaylib(color));

    public override void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint, Material? material = null)
    {
        if (texture.IsDestroyed || destination.Width == 0 || destination.Height == 0) return;
        // A target drawn for the first time gets its framebuffer now; making one binds it and then the screen's,
        // which would send the rest of a copy into a target (the matte's) to the screen. The batch so far is
        // drawn first and the target being drawn into is bound again after.
        var makesFramebuffer = _target is not null && texture is RenderTarget { GpuResource: null };
        if (makesFramebuffer) Rlgl.DrawRenderBatchActive();
        if (!graphics.TryUpload(texture, out var gpu)) return;
        if (makesFramebuffer) Rlgl.EnableFramebuffer(graphics.RenderTextureOf(_target!).Id);
        var source = SourceRectangle(texture, uv);
        var area = ToScreen(destination);
        // A shader samples its own neighbourhood and is tuned to the smooth filter, so only plain copies go texel for pixel.
        graphics.SampleExactly(gpu, material?.Shader is null && OneTexelAPixel(source, area));
        var shader = material is null ? null : graphics.Compile(material);
        if (shader is { } active)
        {
            BeginShaderMode(active);
            graphics.SetUniforms(active, material!);
        }
        DrawTexturePro(gpu, source, area, Vector2.Zero, 0, ToRaylib(tint));
        if (shader is not null) EndShaderMode();
    }

    /// <summary>
    /// Glyphs come from an atlas made at the drawn pixel size, so they stay crisp; their positions follow the
    /// measuring atlas's fractional advances, so text lands exactly where layout measured it. raylib's own text
    /// call advances by whole pixels at small sizes, which drifts a caret or a coloured run by a pixel a letter.
    /// </summary>
    public override void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var pixelSize = size * Scale.Y;
        var face = graphics.FontFor(font, pixelSize);
        var metrics = graphics.MeasuringFont(font);
        graphics.DrawShapesFrom(face);
        var corner = ToScreen(topLeft);
        var (x, y) = (corner.X, MathF.Round(corner.Y));
        var ink = ToRaylib(color);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != ' ') DrawTextCodepoint(face, rune.Value, new Vector2(MathF.Round(x), y), pixelSize, ink);
            x += Advance(metrics, rune.Value) * pixelSize / metrics.BaseSize;
        }
    }

    /// <summary>The advance raylib's measuring uses: the glyph's own, or its box width where it has none.</summary>
    static float Advance(Raylib_cs.Font font, int codepoint)
    {
        var glyph = GetGlyphInfo(font, codepoint);
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : GetGlyphAtlasRec(font, codepoint).Width + glyph.OffsetX;
    }

    public override void PushClip(Rect rect)
    {
        var clip = ToTarget(rect);
        if (_clips.TryPeek(out var outer)) clip = clip.Intersect(outer);
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public override void PopClip()
    {
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) ApplyClip(outer);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>GL's scissor box is y-up from the bottom-left, the painter's own space, so no flip is needed.</summary>
    static void ApplyClip(Rect clip)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    /// <summary>Whether each pixel of <paramref name="area"/> falls on the centre of one texel: the source's size, on whole pixels and texels.</summary>
    static bool OneTexelAPixel(Rectangle source, Rectangle area)
    {
        static bool Whole(float value) => MathF.Abs(value - MathF.Round(value)) < 1e-3f;
        static bool Same(float a, float b) => MathF.Abs(MathF.Abs(a) - b) < 1e-3f;
        return Same(source.Width, area.Width) && Same(source.Height, area.Height)
            && Whole(area.X) && Whole(area.Y) && Whole(source.X) && Whole(source.Y);
    }

    /// <summary>CPU textures hold rows top first; GPU targets hold them bottom first, so their source is flipped.</summary>
    static Rectangle SourceRectangle(Texture texture, Rect uv)
    {
        float w = texture.Width, h = texture.Height;
        if (texture is RenderTarget)
            return new Rectangle(uv.X * w, (1 - uv.YMax) * h, uv.Width * w, -uv.Height * h);
        return new Rectangle(uv.X * w, (1 - uv.YMax) * h, uv.Width * w, uv.Height * h);
    }

    Vector2 ToScreen(Vector2 point)
    {
        var target = ToTarget(point);
        return new Vector2(target.X, TargetSize.Y - target.Y);
    }

    Rectangle ToScreen(Rect rect)
    {
        var area = ToTarget(rect);
        return new Rectangle(area.X, TargetSize.Y - area.YMax, area.Width, area.Height);
    }

    static float Roundness(Rectangle area, float radius) =>
        Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(area.Width, area.Height)), 0, 1);

    static Raylib_cs.Color ToRaylib(Color color) => new(
        (byte)Math.Clamp(color.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(color.G * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(color.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(color.A * 255 + 0.5f, 0, 255));
}
