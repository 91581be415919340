/*
 * Translates ONNX Runtime's element types and node metadata into the feature types used here, with
 * Port calling From to describe one model input or output.
 */
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Backdrop.Platform.Neural;

/// <summary>ONNX Runtime's names for types, turned into ours.</summary>
internal static class NeuralTypes
{
    public static FeatureElementType From(TensorElementType type) => type switch
    {
        TensorElementType.Float => FeatureElementType.Float,
        TensorElementType.Float16 => FeatureElementType.Float16,
        TensorElementType.Double => FeatureElementType.Double,
        TensorElementType.Int8 => FeatureElementType.Int8,
        TensorElementType.UInt8 => FeatureElementType.UInt8,
        TensorElementType.Int16 => FeatureElementType.Int16,
        TensorElementType.Int32 => FeatureElementType.Int32,
        TensorElementType.Int64 => FeatureElementType.Int64,
        TensorElementType.Bool => FeatureElementType.Bool,
        TensorElementType.String => FeatureElementType.String,
        _ => FeatureElementType.Other,
    };

    public static ModelPort Port(string name, NodeMetadata metadata)
    {
        // A node that is not a tensor still gets a port, with element type Other and a null shape,
        // so listing a model's ports does not fail on it.
        if (!metadata.IsTensor) return new ModelPort(name, FeatureType.Array(FeatureElementType.Other, null));
        // ONNX Runtime gives a free dimension as a negative number: [-1, 3, -1, -1] becomes
        // [AnySize, 3, AnySize, AnySize].
        var shape = metadata.Dimensions.Select(dimension => dimension < 0 ? FeatureType.AnySize : dimension).ToArray();
        return new ModelPort(name, FeatureType.Array(From(metadata.ElementDataType), shape));
    }
}
