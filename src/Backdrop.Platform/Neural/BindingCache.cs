using Microsoft.ML.OnnxRuntime;

namespace Backdrop.Platform.Neural;

/// <summary>
/// A few I/O bindings, each remembering the tensors it was last bound to. Binding a tensor allocates (ONNX Runtime
/// encodes the name each time), but a recurrent network alternates between two sets of state tensors, so with a
/// binding per set every frame after the first few finds its binding ready and runs without allocating.
/// </summary>
internal sealed class BindingCache(InferenceSession session, IReadOnlyList<string> inputNames, IReadOnlyList<string> outputNames) : IDisposable
{
    const int Kept = 4;
    readonly List<Entry> _entries = new();
    long _clock;

    public OrtIoBinding For(PooledTensor[] inputs, PooledTensor[] outputs)
    {
        var entry = Holding(inputs, outputs) ?? Reuse();
        entry.Bind(inputs, outputs, inputNames, outputNames);
        entry.LastUsed = ++_clock;
        return entry.Binding;
    }

    /// <summary>Forgets every binding: one of the tensors they point at is about to be freed.</summary>
    public void Clear()
    {
        foreach (var entry in _entries) entry.Binding.Dispose();
        _entries.Clear();
    }

    public void Dispose() => Clear();

    Entry? Holding(PooledTensor[] inputs, PooledTensor[] outputs)
    {
        foreach (var entry in _entries)
            if (entry.Holds(inputs, outputs)) return entry;
        return null;
    }

    Entry Reuse()
    {
        if (_entries.Count < Kept)
        {
            var created = new Entry(session.CreateIoBinding(), inputNames.Count, outputNames.Count);
            _entries.Add(created);
            return created;
        }
        return _entries.MinBy(entry => entry.LastUsed)!;
    }

    sealed class Entry(OrtIoBinding binding, int inputCount, int outputCount)
    {
        readonly OrtValue?[] _inputs = new OrtValue?[inputCount];
        readonly OrtValue?[] _outputs = new OrtValue?[outputCount];

        public OrtIoBinding Binding { get; } = binding;
        public long LastUsed { get; set; }

        public bool Holds(PooledTensor[] inputs, PooledTensor[] outputs) => Same(_inputs, inputs) && Same(_outputs, outputs);

        /// <summary>Binds only the slots that changed; a slot is noted as bound only once its binding succeeded.</summary>
        public void Bind(PooledTensor[] inputs, PooledTensor[] outputs, IReadOnlyList<string> inputNames, IReadOnlyList<string> outputNames)
        {
            for (var i = 0; i < inputs.Length; i++)
            {
                if (ReferenceEquals(_inputs[i], inputs[i].Value)) continue;
                _inputs[i] = null;
                Binding.BindInput(inputNames[i], inputs[i].Value);
                _inputs[i] = inputs[i].Value;
            }
            for (var i = 0; i < outputs.Length; i++)
            {
                if (ReferenceEquals(_outputs[i], outputs[i].Value)) continue;
                _outputs[i] = null;
                Binding.BindOutput(outputNames[i], outputs[i].Value);
                _outputs[i] = outputs[i].Value;
            }
        }

        static bool Same(OrtValue?[] bound, PooledTensor[] wanted)
        {
            for (var i = 0; i < bound.Length; i++)
                if (!ReferenceEquals(bound[i], wanted[i].Value)) return false;
            return true;
        }
    }
}
