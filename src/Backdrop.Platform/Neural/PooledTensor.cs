using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Backdrop.Platform.Neural;

/// <summary>
/// One tensor of a model's pool with what is known about it up front: shape, element type and where its data
/// lives. Reading these from ONNX Runtime allocates each time; per frame, nothing may.
/// </summary>
internal sealed class PooledTensor
{
    readonly float[]? _memory;

    PooledTensor(OrtValue value, TensorElementType elementType, long[] shape, nint data, long byteCount, float[]? memory)
    {
        Value = value;
        ElementType = elementType;
        Shape = shape;
        Data = data;
        ByteCount = byteCount;
        ElementCount = shape.Aggregate(1L, (product, dimension) => product * dimension);
        _memory = memory;
    }

    public OrtValue Value { get; }
    public TensorElementType ElementType { get; }
    public long[] Shape { get; }
    public long ElementCount { get; }
    public bool IsFree { get; set; }
    nint Data { get; }
    long ByteCount { get; }

    /// <summary>
    /// A float tensor over memory of our own, on the pinned heap, so its address stays put while ONNX Runtime
    /// reads and writes it.
    /// </summary>
    public static unsafe PooledTensor OverOwnMemory(ReadOnlySpan<long> shape)
    {
        var count = 1L;
        foreach (var dimension in shape) count *= dimension;
        var memory = GC.AllocateArray<float>(checked((int)count), pinned: true);
        var value = OrtValue.CreateTensorValueFromMemory(memory, shape.ToArray());
        var data = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(memory));
        return new PooledTensor(value, TensorElementType.Float, shape.ToArray(), data, count * sizeof(float), memory);
    }

    /// <summary>A tensor ONNX Runtime allocated (an output of a run, or one of another element type).</summary>
    public static unsafe PooledTensor Adopt(OrtValue value)
    {
        var typeAndShape = value.GetTensorTypeAndShape();
        var raw = value.GetTensorMutableRawData();
        var data = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(raw));
        return new PooledTensor(value, typeAndShape.ElementDataType, typeAndShape.Shape, data, raw.Length, null);
    }

    public static PooledTensor Allocate(TensorElementType elementType, ReadOnlySpan<long> shape) =>
        elementType == TensorElementType.Float
            ? OverOwnMemory(shape)
            : Adopt(OrtValue.CreateAllocatedTensorValue(OrtAllocator.DefaultInstance, elementType, shape.ToArray()));

    public bool Fits(TensorElementType elementType, ReadOnlySpan<long> shape) =>
        ElementType == elementType && shape.SequenceEqual(Shape);

    public unsafe Span<float> Floats()
    {
        if (ElementType != TensorElementType.Float) throw new InvalidOperationException($"This tensor holds {ElementType} elements, not floats.");
        return new Span<float>((void*)Data, (int)ElementCount);
    }

    public unsafe ReadOnlySpan<byte> Bytes() => new((void*)Data, (int)ByteCount);

    /// <summary>Keeps the pinned array reachable for as long as the tensor lives.</summary>
    public void Dispose()
    {
        Value.Dispose();
        GC.KeepAlive(_memory);
    }
}
