using Microsoft.ML.OnnxRuntime.Tensors;

namespace Backdrop.Platform.Neural;

/// <summary>
/// The output shapes a run gave for inputs of given shapes, so the next run with the same inputs can write into
/// tensors taken from the pool. The values of parameter inputs count as well as their shapes: a scale factor such as
/// the matting network's downsample ratio changes the sizes of its outputs.
/// </summary>
internal sealed class RunPlan
{
    const int ParameterElements = 4;

    readonly long[][] _inputShapes;
    readonly byte[]?[] _tinyValues;

    RunPlan(long[][] inputShapes, byte[]?[] tinyValues, long[][] outputShapes, TensorElementType[] outputTypes)
    {
        _inputShapes = inputShapes;
        _tinyValues = tinyValues;
        OutputShapes = outputShapes;
        OutputTypes = outputTypes;
    }

    public long[][] OutputShapes { get; }
    public TensorElementType[] OutputTypes { get; }

    /// <summary>
    /// Whether an input of this type is a parameter rather than data: a few values in a shape fixed by the model.
    /// Data inputs have free dimensions; their values never change output sizes here.
    /// </summary>
    public static bool IsParameter(FeatureType type) =>
        type.Shape is { } shape && shape.All(dimension => dimension >= 0) && shape.Aggregate(1L, (product, dimension) => product * dimension) <= ParameterElements;

    public static RunPlan Record(PooledTensor[] inputs, bool[] parameters, PooledTensor[] outputs) => new(
        inputs.Select(input => input.Shape.ToArray()).ToArray(),
        inputs.Select((input, i) => parameters[i] ? input.Bytes().ToArray() : null).ToArray(),
        outputs.Select(output => output.Shape.ToArray()).ToArray(),
        outputs.Select(output => output.ElementType).ToArray());

    public bool Matches(PooledTensor[] inputs)
    {
        if (inputs.Length != _inputShapes.Length) return false;
        for (var i = 0; i < inputs.Length; i++)
        {
            if (!inputs[i].Shape.AsSpan().SequenceEqual(_inputShapes[i])) return false;
            if (_tinyValues[i] is { } tiny && !inputs[i].Bytes().SequenceEqual(tiny)) return false;
        }
        return true;
    }
}
