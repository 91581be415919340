namespace Backdrop.Platform.Neural;

/// <summary>The shape a feature's tensor takes for a model input: the input type's fixed sizes, the feature's own for the rest.</summary>
internal static class TensorShapes
{
    public const int MaxRank = 8;
    static readonly string[] DimensionNames = ["batch size", "channel count", "height", "width"];

    /// <summary>
    /// An image becomes [1, 3, height, width]: a batch of one, three colour planes. The input type must be a
    /// four-dimensional float array whose fixed sizes agree.
    /// </summary>
    public static int ForImage(ImageFeature image, FeatureType type, Span<long> shape)
    {
        if (type.Shape is not { Count: 4 } dimensions)
            throw new ArgumentException($"An image can only become a four-dimensional tensor (batch, channels, height, width); the input takes {type}.", nameof(type));
        Span<long> wanted = [1, 3, image.Height, image.Width];
        for (var i = 0; i < 4; i++)
        {
            if (dimensions[i] != FeatureType.AnySize && dimensions[i] != wanted[i])
                throw new ArgumentException($"The image gives a {DimensionNames[i]} of {wanted[i]}; the input takes {dimensions[i]} ({type}).", nameof(type));
            shape[i] = wanted[i];
        }
        return 4;
    }

    /// <summary>
    /// An array keeps its own shape where it has one. Without one it takes the input type's: fixed sizes as they
    /// stand, and a single free dimension sized so that every value fits.
    /// </summary>
    public static int ForArray(ArrayFeature array, FeatureType type, Span<long> shape)
    {
        var count = array.Values.Length;
        if (array.Shape is { } own) return Own(own, type, shape);
        if (type.Shape is not { } dimensions)
        {
            shape[0] = count;
            return 1;
        }
        if (dimensions.Count > MaxRank) throw new ArgumentException($"Inputs of more than {MaxRank} dimensions are not supported ({type}).", nameof(type));
        long product = 1;
        var free = -1;
        for (var i = 0; i < dimensions.Count; i++)
        {
            if (dimensions[i] == FeatureType.AnySize)
            {
                if (free >= 0) throw new ArgumentException($"An array without a shape cannot fill an input with more than one free dimension ({type}).", nameof(type));
                free = i;
            }
            else product *= dimensions[i];
            shape[i] = dimensions[i];
        }
        if (free >= 0 && product > 0 && count % product == 0) shape[free] = count / product;
        else if (free >= 0 || product != count)
            throw new ArgumentException($"{count} values do not fill an input of {type}.", nameof(type));
        return dimensions.Count;
    }

    static int Own(IReadOnlyList<long> own, FeatureType type, Span<long> shape)
    {
        if (own.Count > MaxRank) throw new ArgumentException($"Arrays of more than {MaxRank} dimensions are not supported.", nameof(type));
        if (type.Shape is { } dimensions)
        {
            var fits = dimensions.Count == own.Count;
            for (var i = 0; fits && i < own.Count; i++) fits = dimensions[i] == FeatureType.AnySize || dimensions[i] == own[i];
            if (!fits) throw new ArgumentException($"An array of shape [{string.Join(", ", own)}] does not fit an input of {type}.", nameof(type));
        }
        for (var i = 0; i < own.Count; i++) shape[i] = own[i];
        return own.Count;
    }
}
