using System.Numerics;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.UI;

/// <summary>
/// Where a piece sits in its parent, as anchors and offsets in layout units, with the shapes screens and dialogs use;
/// <see cref="UiKit.Node"/> makes a piece there.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>The whole parent, less the given margins.</summary>
    public static Place Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>A full-width band <paramref name="top"/> units below the parent's top edge.</summary>
    public static Place TopBand(float height, float top = 0, float left = 0, float right = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(left, -(top + height)), new Vector2(-right, -top));

    public static Place BottomBand(float height, float bottom = 0, float left = 0, float right = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(left, bottom), new Vector2(-right, bottom + height));

    /// <summary>A full-height band at the parent's left edge.</summary>
    public static Place LeftBand(float width, float left = 0, float bottom = 0, float top = 0) =>
        new(Vector2.Zero, new Vector2(0, 1), new Vector2(left, bottom), new Vector2(left + width, -top));

    /// <summary>A box measured from the parent's top-left corner, y going down.</summary>
    public static Place FromTopLeft(float x, float y, float width, float height) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + height)), new Vector2(x + width, -y));

    /// <summary>A box measured from the parent's bottom-right corner.</summary>
    public static Place FromBottomRight(float right, float bottom, float width, float height) =>
        new(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-(right + width), bottom), new Vector2(-right, bottom + height));

    /// <summary>A box measured from the parent's top-right corner, y going down.</summary>
    public static Place FromTopRight(float right, float top, float width, float height) =>
        new(Vector2.One, Vector2.One, new Vector2(-(right + width), -(top + height)), new Vector2(-right, -top));

    /// <summary>A box of the given size centred in the parent.</summary>
    public static Place Centered(float width, float height) =>
        new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(-width / 2, -height / 2), new Vector2(width / 2, height / 2));

    public void Apply(RectTransform rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.OffsetMin = OffsetMin;
        rect.OffsetMax = OffsetMax;
    }
}
