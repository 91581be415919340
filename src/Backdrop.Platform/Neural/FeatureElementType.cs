namespace Backdrop.Platform.Neural;

/// <summary>The element type of a tensor, as far as the app needs to tell them apart.</summary>
public enum FeatureElementType { Float, Float16, Double, Int8, UInt8, Int16, Int32, Int64, Bool, String, Other }
