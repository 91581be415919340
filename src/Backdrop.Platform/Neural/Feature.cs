namespace Backdrop.Platform.Neural;

/// <summary>Data handed to a model: a picture or an array of numbers.</summary>
public abstract class Feature
{
    public abstract FeatureType Type { get; }

    /// <summary>
    /// The size of the picture the feature holds: an image's own, or dimensions 3 (width) and 2 (height) of a
    /// four-dimensional array. False for anything else.
    /// </summary>
    public abstract bool TryGetImageSize(out int width, out int height);
}
