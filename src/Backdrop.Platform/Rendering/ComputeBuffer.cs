namespace Backdrop.Platform.Rendering;

/// <summary>A typed array shared between the app and compute kernels: <paramref name="count"/> elements of <paramref name="stride"/> floats.</summary>
public sealed class ComputeBuffer(int count, int stride) : IDisposable
{
    public int Count { get; } = count > 0 ? count : throw new ArgumentOutOfRangeException(nameof(count));
    public int Stride { get; } = stride > 0 ? stride : throw new ArgumentOutOfRangeException(nameof(stride));
    public float[] Data { get; private set; } = new float[count * stride];

    public void SetData(ReadOnlySpan<float> values) => values.CopyTo(Data);
    public void GetData(Span<float> values) => Data.AsSpan(0, values.Length).CopyTo(values);
    public void Dispose() => Data = [];
}
