namespace Backdrop.Platform.Neural;

/// <summary>
/// What a feature holds: its kind, element type and shape. A dimension of -1 takes any size (a model's symbolic
/// dimension); a null shape says nothing about the rank.
/// </summary>
public sealed class FeatureType
{
    public const long AnySize = -1;
    readonly long[]? _shape;

    FeatureType(FeatureKind kind, FeatureElementType elementType, long[]? shape)
    {
        Kind = kind;
        ElementType = elementType;
        _shape = shape;
    }

    public FeatureKind Kind { get; }
    public FeatureElementType ElementType { get; }
    public IReadOnlyList<long>? Shape => _shape;
    public int? Rank => _shape?.Length;

    public static FeatureType Array(FeatureElementType elementType, params long[]? shape)
    {
        if (shape is not null && shape.Any(dimension => dimension < AnySize))
            throw new ArgumentOutOfRangeException(nameof(shape), "A dimension is a size of 0 or more, or -1 for any size.");
        return new FeatureType(FeatureKind.Array, elementType, shape?.ToArray());
    }

    public static FeatureType Image(int width, int height) =>
        new(FeatureKind.Image, FeatureElementType.UInt8, [1, height, width, 4]);

    public override string ToString()
    {
        var element = ElementType.ToString().ToLowerInvariant();
        if (_shape is null) return $"{element} array";
        return $"{element} [{string.Join(", ", _shape.Select(d => d == AnySize ? "?" : d.ToString(System.Globalization.CultureInfo.InvariantCulture)))}]";
    }
}
