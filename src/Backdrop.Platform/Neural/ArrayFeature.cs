namespace Backdrop.Platform.Neural;

/// <summary>Numbers for a model: float values with a shape, or with none, when the model's input type gives it.</summary>
public sealed class ArrayFeature : Feature
{
    readonly long[]? _shape;

    /// <summary>Values with no shape of their own: the input type they are made into gives it.</summary>
    public ArrayFeature(float[] values) : this(values, null) { }

    public ArrayFeature(float[] values, params long[]? shape)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (shape is not null)
        {
            if (shape.Any(dimension => dimension < 0)) throw new ArgumentOutOfRangeException(nameof(shape), "Dimensions cannot be negative.");
            var count = shape.Aggregate(1L, (product, dimension) => product * dimension);
            if (count != values.Length) throw new ArgumentException($"A shape of [{string.Join(", ", shape)}] holds {count} values, not {values.Length}.", nameof(shape));
        }
        Values = values;
        _shape = shape?.ToArray();
        Type = FeatureType.Array(FeatureElementType.Float, _shape);
    }

    public float[] Values { get; }
    public IReadOnlyList<long>? Shape => _shape;
    public override FeatureType Type { get; }

    public override bool TryGetImageSize(out int width, out int height)
    {
        (width, height) = _shape is { Length: 4 } ? ((int)_shape[3], (int)_shape[2]) : (0, 0);
        return _shape is { Length: 4 };
    }

    public override string ToString() => _shape is null ? $"array of {Values.Length}" : $"array [{string.Join(", ", _shape)}]";
}
