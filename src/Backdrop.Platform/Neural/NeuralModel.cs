using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Backdrop.Platform.Neural;

/// <summary>
/// A model loaded into ONNX Runtime, with the tensors it hands out as <see cref="NativeFeature"/> handles. Tensors
/// live in a pool over memory of our own and runs write into pooled tensors through cached I/O bindings, so a model
/// run frame after frame on same-size inputs allocates nothing once it has warmed up. Runs of one model take turns;
/// ONNX Runtime spreads each run over its own threads.
/// </summary>
public sealed class NeuralModel : IDisposable
{
    const int KeptPlans = 8;

    readonly object _gate = new();
    readonly SessionOptions _options;
    readonly InferenceSession _session;
    readonly RunOptions _runOptions = new();
    readonly TensorPool _pool = new();
    readonly BindingCache _bindings;
    readonly List<RunPlan> _plans = new();
    readonly string[] _inputNames;
    readonly string[] _outputNames;
    readonly PooledTensor[] _runInputs;
    readonly PooledTensor[] _runOutputs;
    readonly OrtValue[] _inputValues;
    readonly FeatureType[] _inputTypes;
    readonly bool[] _parameters;
    bool _disposed;

    public NeuralModel(ModelData data, NeuralModelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = data.Name;
        _options = SessionOptionsFor(options ?? new NeuralModelOptions());
        _session = Load(data, _options);
        _inputNames = _session.InputNames.ToArray();
        _outputNames = _session.OutputNames.ToArray();
        Inputs = _inputNames.Select(name => NeuralTypes.Port(name, _session.InputMetadata[name])).ToArray();
        Outputs = _outputNames.Select(name => NeuralTypes.Port(name, _session.OutputMetadata[name])).ToArray();
        _inputTypes = Inputs.Select(port => port.Type).ToArray();
        _parameters = _inputTypes.Select(RunPlan.IsParameter).ToArray();
        _runInputs = new PooledTensor[_inputNames.Length];
        _runOutputs = new PooledTensor[_outputNames.Length];
        _inputValues = new OrtValue[_inputNames.Length];
        _bindings = new BindingCache(_session, _inputNames, _outputNames);
        _pool.Trimmed += _bindings.Clear;
    }

    public string Name { get; }
    public IReadOnlyList<ModelPort> Inputs { get; }
    public IReadOnlyList<ModelPort> Outputs { get; }

    /// <summary>The input feature types in input order.</summary>
    public IReadOnlyList<FeatureType> InputTypes => _inputTypes;

    /// <summary>Tensors handed out and not yet released.</summary>
    public int LiveTensors
    {
        get { lock (_gate) return _pool.Live; }
    }

    public bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    /// <summary>
    /// A new tensor holding the feature's data in the form <paramref name="type"/> asks for: an image becomes float
    /// RGB in 0..1, planar (NCHW); an array keeps its values. The caller releases the handle.
    /// </summary>
    public NativeFeature MakeTensor(Feature feature, FeatureType type)
    {
        ArgumentNullException.ThrowIfNull(feature);
        ArgumentNullException.ThrowIfNull(type);
        if (type.Kind != FeatureKind.Array || type.ElementType != FeatureElementType.Float)
            throw new ArgumentException($"Features become float tensors only; the input takes {type}.", nameof(type));
        Span<long> shape = stackalloc long[TensorShapes.MaxRank];
        var rank = feature switch
        {
            ImageFeature image => TensorShapes.ForImage(image, type, shape),
            ArrayFeature array => TensorShapes.ForArray(array, type, shape),
            _ => throw new ArgumentException($"A {feature.GetType().Name} cannot become a tensor.", nameof(feature)),
        };
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var tensor = _pool.Rent(TensorElementType.Float, shape[..rank]);
            if (feature is ImageFeature picture) ImageConversion.ToPlanarRgb(picture.Pixels, tensor.Floats());
            else ((ArrayFeature)feature).Values.CopyTo(tensor.Floats());
            return new NativeFeature(tensor.Value);
        }
    }

    /// <summary>
    /// Runs the model on one handle per input, in input order, and puts one new handle per output into
    /// <paramref name="outputs"/>, in output order. The caller releases the outputs; the inputs stay the caller's.
    /// </summary>
    public void Predict(ReadOnlySpan<NativeFeature> inputs, Span<NativeFeature> outputs)
    {
        if (inputs.Length != _inputNames.Length) throw new ArgumentException($"\"{Name}\" takes {_inputNames.Length} inputs, not {inputs.Length}.", nameof(inputs));
        if (outputs.Length < _outputNames.Length) throw new ArgumentException($"\"{Name}\" gives {_outputNames.Length} outputs; there is room for {outputs.Length}.", nameof(outputs));
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            for (var i = 0; i < inputs.Length; i++) _runInputs[i] = _pool.Resolve(inputs[i], "input", i, _inputNames[i]);
            var plan = FindPlan();
            if (plan is null || !TryRunPlanned(plan))
            {
                if (plan is not null) _plans.Remove(plan);
                RunUnplanned();
            }
            for (var i = 0; i < _outputNames.Length; i++) outputs[i] = new NativeFeature(_runOutputs[i].Value);
        }
    }

    /// <summary>A float array's view of the tensor; valid until the handle is released.</summary>
    public ArrayView View(NativeFeature handle)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return new ArrayView(_pool.Resolve(handle, "the tensor", -1, ""));
        }
    }

    /// <summary>
    /// Gives the tensor back; releasing the empty handle does nothing. A handle released twice, or after its model,
    /// is refused: each is a fault of the holder that would otherwise free memory someone else is using.
    /// </summary>
    public void Release(NativeFeature handle)
    {
        if (handle.IsEmpty) return;
        lock (_gate)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(NeuralModel), $"A tensor of \"{Name}\" was released after the model; release every tensor before the model.");
            _pool.Return(_pool.Resolve(handle, "the tensor", -1, ""));
        }
    }

    /// <summary>Frees the model and every tensor it made, including ones still held.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _bindings.Dispose();
            _pool.Dispose();
            _session.Dispose();
            _runOptions.Dispose();
            _options.Dispose();
        }
    }

    public override string ToString() => $"model \"{Name}\": {string.Join(", ", Inputs)} → {string.Join(", ", Outputs)}";

    RunPlan? FindPlan()
    {
        foreach (var plan in _plans)
            if (plan.Matches(_runInputs)) return plan;
        return null;
    }

    /// <summary>
    /// Runs into pooled outputs of the shapes the plan remembers. A graph whose output sizes depend on input values
    /// in ways the plan does not capture fails here; the caller then runs it the ordinary way and learns anew.
    /// </summary>
    bool TryRunPlanned(RunPlan plan)
    {
        for (var i = 0; i < _runOutputs.Length; i++) _runOutputs[i] = _pool.Rent(plan.OutputTypes[i], plan.OutputShapes[i]);
        try
        {
            _session.RunWithBinding(_runOptions, _bindings.For(_runInputs, _runOutputs));
            return true;
        }
        catch (OnnxRuntimeException)
        {
            foreach (var output in _runOutputs) _pool.Return(output);
            return false;
        }
    }

    void RunUnplanned()
    {
        for (var i = 0; i < _runInputs.Length; i++) _inputValues[i] = _runInputs[i].Value;
        IDisposableReadOnlyCollection<OrtValue> results;
        try { results = _session.Run(_runOptions, _inputNames, _inputValues, _outputNames); }
        catch (OnnxRuntimeException fault) { throw new NeuralException($"\"{Name}\" could not run: {fault.Message}", fault); }
        // The values now belong to the pool; disposing the collection would free them.
        var index = 0;
        foreach (var value in results) _runOutputs[index++] = _pool.Add(PooledTensor.Adopt(value));
        _plans.Insert(0, RunPlan.Record(_runInputs, _parameters, _runOutputs));
        if (_plans.Count > KeptPlans) _plans.RemoveAt(KeptPlans);
    }

    /// <summary>
    /// Full graph optimisation, and worker threads that sleep instead of spinning between runs: a network run each
    /// frame must not keep cores busy that the drawing and the decoders need.
    /// </summary>
    static SessionOptions SessionOptionsFor(NeuralModelOptions options)
    {
        var session = new SessionOptions
        {
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            IntraOpNumThreads = Math.Max(1, options.IntraOpThreads),
            InterOpNumThreads = 1,
            LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
        };
        session.AddSessionConfigEntry("session.intra_op.allow_spinning", "0");
        session.AddSessionConfigEntry("session.inter_op.allow_spinning", "0");
        return session;
    }

    static InferenceSession Load(ModelData data, SessionOptions options)
    {
        try
        {
            return new InferenceSession(data.Bytes, options);
        }
        catch (OnnxRuntimeException fault)
        {
            options.Dispose();
            throw new NeuralException($"\"{data.Name}\" is not a model ONNX Runtime can load: {fault.Message}", fault);
        }
    }
}
