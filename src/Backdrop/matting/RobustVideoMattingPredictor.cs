using Backdrop.Platform.Neural;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Matting;

/// <summary>
/// Turns frames of one video stream into alpha mattes with the Robust Video Matting network. The network is
/// recurrent: each prediction feeds it the four state tensors the previous one returned, so successive calls must be
/// successive frames. The predictor owns that state, not the model, which must outlive it.
/// </summary>
public sealed class RobustVideoMattingPredictor : IPredictor<RobustVideoMattingPredictor.Matte>
{
    const string SingleFeature = "Robust Video Matting predictor expects a single feature";
    const string ImageOrArray = "Robust Video Matting predictor expects an an array or image feature";
    static readonly ArrayFeature InitialState = new([0f]);

    readonly NeuralModel model;
    internal readonly NativeFeature[] recurrentState = new NativeFeature[4];
    readonly ArrayFeature downsampleRatio;
    readonly FeatureType initialRecurrentType = FeatureType.Array(FeatureElementType.Float, 1, 1, 1, 1);

    /// <summary>Handles of one run, kept between frames so that a prediction allocates only its matte.</summary>
    readonly NativeFeature[] _inputs = new NativeFeature[6];
    readonly NativeFeature[] _outputs;

    /// <summary>Refuses a model that lacks the network's inputs and outputs, naming what is missing.</summary>
    public RobustVideoMattingPredictor(NeuralModel model, float downsampleRatio)
    {
        ArgumentNullException.ThrowIfNull(model);
        RobustVideoMattingModel.Require(model, nameof(model));
        this.model = model;
        this.downsampleRatio = new ArrayFeature([downsampleRatio]);
        _outputs = new NativeFeature[model.Outputs.Count];
    }

    /// <summary>Runs the network on the one frame in <paramref name="inputs"/>, an image or a four-dimensional array.</summary>
    public Matte Predict(IReadOnlyList<Feature> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (inputs.Count != 1) throw new ArgumentException(SingleFeature, nameof(inputs));
        var frame = inputs[0];
        if (frame is null || !frame.TryGetImageSize(out _, out _)) throw new ArgumentException(ImageOrArray, nameof(inputs));
        var types = model.InputTypes;
        var source = model.MakeTensor(frame, types[0]);
        var ratio = NativeFeature.Empty;
        try
        {
            ratio = model.MakeTensor(downsampleRatio, types[5]);
            for (var slot = 0; slot < 4; slot++)
                if (recurrentState[slot].IsEmpty) recurrentState[slot] = model.MakeTensor(InitialState, initialRecurrentType);
            _inputs[0] = source;
            recurrentState.CopyTo(_inputs, 1);
            _inputs[5] = ratio;
            model.Predict(_inputs, _outputs);
        }
        finally
        {
            model.Release(source);
            model.Release(ratio);
        }
        for (var slot = 0; slot < 4; slot++)
        {
            model.Release(recurrentState[slot]);
            recurrentState[slot] = _outputs[slot + 2];
        }
        return TakeMatte();
    }

    /// <summary>Releases the recurrent state, slot by slot; the model stays its owner's.</summary>
    public void Dispose()
    {
        foreach (var handle in recurrentState) model.Release(handle);
    }

    /// <summary>Copies the alpha output into a matte and frees every output that is not state.</summary>
    Matte TakeMatte()
    {
        try
        {
            var alpha = model.View(_outputs[1]);
            var data = new float[alpha.ElementCount];
            alpha.CopyTo(data);
            return new Matte((int)alpha.Shape[3], (int)alpha.Shape[2], data);
        }
        finally
        {
            model.Release(_outputs[0]);
            model.Release(_outputs[1]);
            for (var extra = 6; extra < _outputs.Length; extra++) model.Release(_outputs[extra]);
        }
    }

    /// <summary>One frame's alpha matte: per-pixel foreground opacity, rows from the top, independent of the runtime.</summary>
    public sealed record Matte
    {
        public readonly int width;
        public readonly int height;
        readonly float[] data;

        public Matte(int width, int height, float[] data)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
            ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
            ArgumentNullException.ThrowIfNull(data);
            if (data.Length != width * height) throw new ArgumentException($"A {width}×{height} matte has {width * height} values, not {data.Length}.", nameof(data));
            this.width = width;
            this.height = height;
            this.data = data;
        }

        internal ReadOnlySpan<float> Values => data;

        /// <summary>
        /// Draws the matte into <paramref name="destination"/>, scaled to fill it, through <paramref name="engine"/>'s
        /// compute shader "RobustVideoMattingRenderer". Without that shader nothing is drawn: an unwritten pooled
        /// target would show a stale matte. The scaling runs on the engine's graphics (smooth, on the GPU) when it has
        /// them, else on the CPU copies.
        /// </summary>
        public void Render(RenderTarget destination, Engine engine)
        {
            ArgumentNullException.ThrowIfNull(destination);
            var renderer = engine.ComputeShaders.Find(RobustVideoMattingRenderer.Name);
            if (renderer is null) return;
            using var buffer = new ComputeBuffer(width * height, 1);
            buffer.SetData(data);
            var result = engine.RenderTargets.Get(width, height);
            try
            {
                renderer.SetBuffer(0, "Matte", buffer);
                renderer.SetTexture(0, "Result", result);
                var (x, y, _) = renderer.GetKernelThreadGroupSizes(0);
                renderer.Dispatch(0, (int)MathF.Ceiling(width / (float)x), (int)MathF.Ceiling(height / (float)y), 1);
                Graphics.Blit(engine.Services.Graphics, result, destination);
            }
            finally
            {
                engine.RenderTargets.Release(result);
            }
        }
    }
}
