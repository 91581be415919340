using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Backdrop.Platform.Neural;

/// <summary>
/// Every tensor a model has handed out, and the released ones waiting to be handed out again. A model run each
/// frame asks for the same shapes frame after frame, so after the first frames no tensor is allocated at all.
/// Not thread-safe: the model serialises access.
/// </summary>
internal sealed class TensorPool : IDisposable
{
    /// <summary>Released tensors kept for reuse; beyond this the oldest is freed, so a change of size does not hoard memory.</summary>
    const int KeptFree = 32;

    readonly Dictionary<OrtValue, PooledTensor> _all = new(ReferenceEqualityComparer.Instance);
    readonly List<PooledTensor> _free = new();

    /// <summary>Raised when a tensor is freed for good, so nothing keeps pointing at it.</summary>
    public event Action? Trimmed;

    public int Live => _all.Count - _free.Count;

    /// <summary>
    /// The longest-released tensor of that shape, or a new one. Oldest first makes a recurrent network's runs
    /// alternate between two sets of tensors, so two cached bindings cover every frame.
    /// </summary>
    public PooledTensor Rent(TensorElementType elementType, ReadOnlySpan<long> shape)
    {
        for (var i = 0; i < _free.Count; i++)
        {
            var candidate = _free[i];
            if (!candidate.Fits(elementType, shape)) continue;
            _free.RemoveAt(i);
            candidate.IsFree = false;
            return candidate;
        }
        return Add(PooledTensor.Allocate(elementType, shape));
    }

    public PooledTensor Add(PooledTensor tensor)
    {
        _all.Add(tensor.Value, tensor);
        return tensor;
    }

    /// <summary>The live tensor behind a handle; a handle that is empty, foreign or already released is refused.</summary>
    /// <remarks>The message is only composed on failure: this runs for every input of every frame.</remarks>
    public PooledTensor Resolve(NativeFeature handle, string kind, int index, string name)
    {
        if (handle.Value is { } value && _all.TryGetValue(value, out var tensor) && !tensor.IsFree) return tensor;
        var what = index < 0 ? kind : $"{kind} {index} (\"{name}\")";
        if (handle.IsEmpty) throw new ArgumentException($"{what} is an empty handle.");
        if (!_all.ContainsKey(handle.Value!)) throw new ArgumentException($"{what} is not a tensor of this model.");
        throw new InvalidOperationException($"{what} was already released.");
    }

    public void Return(PooledTensor tensor)
    {
        tensor.IsFree = true;
        _free.Add(tensor);
        if (_free.Count <= KeptFree) return;
        var oldest = _free[0];
        _free.RemoveAt(0);
        _all.Remove(oldest.Value);
        Trimmed?.Invoke();
        oldest.Dispose();
    }

    public void Dispose()
    {
        foreach (var tensor in _all.Values) tensor.Dispose();
        _all.Clear();
        _free.Clear();
    }
}
