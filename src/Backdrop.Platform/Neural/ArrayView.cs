namespace Backdrop.Platform.Neural;

/// <summary>
/// A float array's view of a tensor a model holds: its element count, its shape and its values. Valid until the
/// handle it was made from is released.
/// </summary>
public readonly struct ArrayView
{
    readonly PooledTensor _tensor;

    internal ArrayView(PooledTensor tensor) => _tensor = tensor;

    public long ElementCount => _tensor.ElementCount;
    public ReadOnlySpan<long> Shape => _tensor.Shape;
    public FeatureElementType ElementType => NeuralTypes.From(_tensor.ElementType);

    /// <summary>Copies every value, in the tensor's own order (last dimension fastest), into <paramref name="destination"/>.</summary>
    public void CopyTo(Span<float> destination)
    {
        var values = _tensor.Floats();
        if (destination.Length < values.Length) throw new ArgumentException($"The tensor holds {values.Length} values; the destination has room for {destination.Length}.", nameof(destination));
        values.CopyTo(destination);
    }

    public float[] ToArray()
    {
        var values = new float[ElementCount];
        CopyTo(values);
        return values;
    }
}
