namespace Backdrop.Platform.Rendering;

/// <summary>
/// What a sprite view or a world sprite draws: a region of a texture, one of the painter's icons, or a plain
/// shape, each optionally on a rounded background. Roundness is a fraction of the shorter side (1 makes a
/// pill or a circle), so a sprite looks the same on a screen canvas and in world units; a corner radius is in the
/// units the sprite is laid out in, so a panel's corners stay alike whatever its size.
/// </summary>
public sealed class Sprite
{
    Sprite(string name) => Name = name;

    public string Name { get; }
    public Texture? Texture { get; private init; }

    /// <summary>The texture region, 0 to 1 with v up, as the painter takes it.</summary>
    public Rect Uv { get; private init; } = Rect.Unit;

    public Icon? Icon { get; private init; }
    public Color IconColor { get; init; } = Color.White;
    public Color? Background { get; init; }
    public float Roundness { get; init; }

    /// <summary>Added to the roundness, in layout units (world units for a world sprite).</summary>
    public float CornerRadius { get; init; }

    /// <summary>Inset of an icon from its background, as a fraction of the shorter side.</summary>
    public float Padding { get; init; }

    /// <summary>Width over height of what the sprite shows; icons and plain shapes are square.</summary>
    public float Aspect => Texture is { } texture ? texture.Width * Uv.Width / MathF.Max(1e-6f, texture.Height * Uv.Height) : 1;

    public static Sprite FromTexture(Texture texture, Rect? uv = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var region = uv ?? Rect.Unit;
        if (!(region.Width > 0 && region.Height > 0)) throw new ArgumentOutOfRangeException(nameof(uv), region, "A sprite region needs a positive size.");
        return new Sprite(texture.Name) { Texture = texture, Uv = region };
    }

    public static Sprite FromIcon(Icon icon, Color? background = null, float roundness = 1, float padding = 0.22f) =>
        new(icon.ToString()) { Icon = icon, Background = background, Roundness = Fraction(roundness), Padding = Fraction(padding) };

    /// <summary>A filled rectangle in the view's colour, rounded by <paramref name="roundness"/>.</summary>
    public static Sprite Shape(float roundness = 0) => new("Shape") { Background = Color.White, Roundness = Fraction(roundness) };

    /// <summary>A filled rectangle in the view's colour whose corners are <paramref name="radius"/> layout units round.</summary>
    public static Sprite Rounded(float radius) =>
        new("Rounded") { Background = Color.White, CornerRadius = float.IsNaN(radius) ? 0 : Math.Max(0, radius) };

    /// <summary>The corner radius in <paramref name="rect"/>, drawn <paramref name="unitScale"/> painter units to a layout unit.</summary>
    public float RadiusIn(Rect rect, float unitScale)
    {
        var half = MathF.Min(rect.Width, rect.Height) / 2;
        return MathF.Min(half, Roundness * half + CornerRadius * unitScale);
    }

    /// <summary>Draws into <paramref name="rect"/> with every colour multiplied by <paramref name="tint"/>, <paramref name="unitScale"/> painter units to a layout unit.</summary>
    public void Draw(Painter painter, Rect rect, Color tint, float unitScale = 1)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (Background is { } background && background.A * tint.A > 0) painter.FillRectangle(rect, background * tint, RadiusIn(rect, unitScale));
        if (Texture is { } texture) painter.DrawTexture(texture, rect, Uv, tint);
        if (Icon is { } icon)
        {
            var side = shorter * (1 - 2 * (Background is null ? 0 : Padding));
            var center = rect.Center;
            painter.DrawIcon(icon, new Rect(center.X - side / 2, center.Y - side / 2, side, side), IconColor * tint);
        }
    }

    static float Fraction(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);

    public override string ToString() => Name;
}
