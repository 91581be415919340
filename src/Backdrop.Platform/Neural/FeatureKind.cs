namespace Backdrop.Platform.Neural;

/// <summary>Whether a feature is a picture (8-bit RGBA pixels) or an array of numbers with a shape.</summary>
public enum FeatureKind { Image, Array }
