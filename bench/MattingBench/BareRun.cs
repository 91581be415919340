using Microsoft.ML.OnnxRuntime;

/// <summary>
/// The peer: the model run the way ONNX Runtime's documentation shows for a model run every frame, with the
/// OrtValue API, the frame converted into one tensor made once, the returned state fed back and the alpha copied
/// out, and nothing of ours in between. Same session options as the app's.
/// </summary>
sealed class BareRun : IDisposable
{
    static readonly string[] Inputs = ["src", "r1i", "r2i", "r3i", "r4i", "downsample_ratio"];
    static readonly string[] Outputs = ["fgr", "pha", "r1o", "r2o", "r3o", "r4o"];
    readonly SessionOptions _options = new()
    {
        GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        IntraOpNumThreads = new Backdrop.Platform.Neural.NeuralModelOptions().IntraOpThreads,
        InterOpNumThreads = 1,
        LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
    };
    readonly InferenceSession _session;
    readonly RunOptions _run = new();
    readonly float[] _source;
    readonly OrtValue _sourceValue;
    readonly OrtValue _ratio = OrtValue.CreateTensorValueFromMemory(new[] { 0.5f }, [1]);
    readonly OrtValue[] _state = new OrtValue[4];
    readonly OrtValue[] _feed = new OrtValue[6];
    readonly int _pixels;

    public BareRun(byte[] model, int width, int height)
    {
        _options.AddSessionConfigEntry("session.intra_op.allow_spinning", "0");
        _session = new InferenceSession(model, _options);
        _pixels = width * height;
        _source = new float[3 * _pixels];
        _sourceValue = OrtValue.CreateTensorValueFromMemory(_source, [1, 3, height, width]);
        for (var i = 0; i < 4; i++) _state[i] = OrtValue.CreateTensorValueFromMemory(new[] { 0f }, [1, 1, 1, 1]);
    }

    public float[] Frame(byte[] rgba)
    {
        for (var i = 0; i < _pixels; i++)
        {
            _source[i] = rgba[4 * i] / 255f;
            _source[_pixels + i] = rgba[4 * i + 1] / 255f;
            _source[2 * _pixels + i] = rgba[4 * i + 2] / 255f;
        }
        _feed[0] = _sourceValue;
        _state.CopyTo(_feed, 1);
        _feed[5] = _ratio;
        var results = _session.Run(_run, Inputs, _feed, Outputs);
        var alpha = results[1].GetTensorDataAsSpan<float>().ToArray();
        results[0].Dispose();
        results[1].Dispose();
        for (var i = 0; i < 4; i++)
        {
            _state[i].Dispose();
            _state[i] = results[i + 2];
        }
        return alpha;
    }

    public void Dispose()
    {
        foreach (var value in _state) value.Dispose();
        _sourceValue.Dispose();
        _ratio.Dispose();
        _session.Dispose();
        _run.Dispose();
        _options.Dispose();
    }
}
