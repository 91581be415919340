/*
 * Runs a small generated model through NeuralModel and checks its ports, tensor conversion,
 * prediction and handle ownership. Features become NativeFeature handles through MakeTensor,
 * Predict fills an array with output handles, View reads them and Release gives them back. The
 * caller owns handles of both kinds, and LiveTensors counts those not yet released. The frame
 * tests carry four outputs over as the next frame's state, so an old state handle has to be
 * released before its slot is overwritten.
 */
using Backdrop.Platform.Neural;

namespace Backdrop.Platform.Tests.Neural;

public sealed class NeuralModelTests : IDisposable
{
    readonly NeuralModel _model = new(new ModelData("tiny", TinyMattingModel.Build()), new NeuralModelOptions { IntraOpThreads = 1 });

    public void Dispose() => _model.Dispose();

    [Fact]
    public void The_inputs_and_outputs_come_in_the_models_order_with_their_types()
    {
        Assert.Equal(TinyMattingModel.InputNames, _model.Inputs.Select(port => port.Name));
        Assert.Equal(TinyMattingModel.OutputNames, _model.Outputs.Select(port => port.Name));
        // A question mark stands for a dimension the model leaves open. Input 0 is the image, 1 to
        // 4 are the state and 5 is the ratio, the order in which the tests below pass them.
        Assert.Equal("float [?, 3, ?, ?]", _model.InputTypes[0].ToString());
        Assert.Equal("float [?, ?, ?, ?]", _model.InputTypes[1].ToString());
        Assert.Equal("float [1]", _model.InputTypes[5].ToString());
        Assert.All(_model.Outputs, port => Assert.Equal(4, port.Type.Rank));
    }

    [Fact]
    public void An_image_becomes_planar_rgb_in_0_to_1_with_rows_top_first()
    {
        // Four RGBA pixels: red and green in the first row, blue and (51, 102, 204) in the second.
        // The red plane is then 1, 0, 0, 51/255 = 0.2. The alphas 9 and 0 must leave the colours
        // unchanged.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 9, 51, 102, 204, 0];
        var tensor = _model.MakeTensor(ImageFeature.Over(2, 2, pixels), _model.InputTypes[0]);

        var view = _model.View(tensor);
        Assert.Equal([1L, 3, 2, 2], view.Shape.ToArray());
        Assert.Equal([1, 0, 0, 0.2f, 0, 1, 0, 0.4f, 0, 0, 1, 0.8f], view.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-6f);
        _model.Release(tensor);
    }

    /// <summary>
    /// Each row holds the values, the array's own shape, the input type's shape and the expected
    /// result. One open dimension is worked out from the count: 6 values in [1, 3, -1] give 6 / 3 =
    /// 2. With several open dimensions the array has to bring its own shape.
    /// </summary>
    public static TheoryData<float[], long[]?, long[], long[]> ArrayShapes => new()
    {
        { [0f], null, [1, 1, 1, 1], [1, 1, 1, 1] },
        { [0.5f], null, [1], [1] },
        { [1, 2, 3, 4, 5, 6], null, [1, 3, -1], [1, 3, 2] },
        { [1, 2, 3, 4, 5, 6], [1, 3, 1, 2], [-1, 3, -1, -1], [1, 3, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(ArrayShapes))]
    public void An_array_takes_its_own_shape_or_the_one_its_input_type_gives(float[] values, long[]? shape, long[] typeShape, long[] expected)
    {
        var tensor = _model.MakeTensor(new ArrayFeature(values, shape), FeatureType.Array(FeatureElementType.Float, typeShape));

        Assert.Equal(expected, _model.View(tensor).Shape.ToArray());
        Assert.Equal(values, _model.View(tensor).ToArray());
        _model.Release(tensor);
    }

    /// <summary>
    /// The cases are three values for a one-element type, a rank of 2 against 4, and two open
    /// dimensions with no shape to settle them.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3 }, null, new long[] { 1, 1, 1, 1 })]
    [InlineData(new float[] { 1, 2 }, new long[] { 1, 2 }, new long[] { 1, -1, -1, -1 })]
    [InlineData(new float[] { 1, 2 }, null, new long[] { -1, -1 })]
    public void An_array_that_does_not_fit_its_input_type_is_refused_without_a_tensor(float[] values, long[]? shape, long[] typeShape)
    {
        Assert.Throws<ArgumentException>(() => _model.MakeTensor(new ArrayFeature(values, shape), FeatureType.Array(FeatureElementType.Float, typeShape)));
        // A refusal has to come without leaving a counted tensor, since the caller gets no handle
        // to release.
        Assert.Equal(0, _model.LiveTensors);
    }

    [Fact]
    public void Predictions_thread_state_through_recycled_tensors_and_see_each_new_frame()
    {
        // Each state slot starts as a single zero and from then on holds the handle the previous
        // prediction produced.
        var state = new NativeFeature[4];
        for (var slot = 0; slot < 4; slot++)
            state[slot] = _model.MakeTensor(new ArrayFeature([0f]), FeatureType.Array(FeatureElementType.Float, 1, 1, 1, 1));
        var outputs = new NativeFeature[6];
        for (var frame = 1; frame <= 6; frame++)
        {
            // Greys run from 30 to 180, so they fit a byte and differ per frame. An alpha left
            // over from an earlier frame would show. The 4 by 2 image needs 32 bytes at four per
            // pixel.
            var grey = (byte)(frame * 30);
            var image = ImageFeature.Over(4, 2, Enumerable.Repeat(grey, 32).ToArray());
            var source = _model.MakeTensor(image, _model.InputTypes[0]);
            var ratio = _model.MakeTensor(new ArrayFeature([0.5f]), _model.InputTypes[5]);
            _model.Predict([source, state[0], state[1], state[2], state[3], ratio], outputs);
            _model.Release(source);
            _model.Release(ratio);
            for (var slot = 0; slot < 4; slot++)
            {
                // The old state was an input of this prediction, so it can go only after Predict.
                // Releasing it before the assignment matters because the slot holds its only
                // handle.
                _model.Release(state[slot]);
                state[slot] = outputs[slot + 2];
            }

            var alpha = _model.View(outputs[1]);
            // The ratio 0.5 halves the 4 by 2 image to a height of 1 and a width of 2.
            Assert.Equal([1L, 1, 1, 2], alpha.Shape.ToArray());
            Assert.All(alpha.ToArray(), value => Assert.Equal(grey / 255f, value, 5));
            // Slot n grows by n + 1 each frame, so frame 3 expects 3, 6, 9 and 12. A state that
            // was not passed on would stop growing.
            Assert.Equal([frame * 1f, frame * 2f, frame * 3f, frame * 4f], state.Select(handle => _model.View(handle).ToArray().Single()));
            _model.Release(outputs[0]);
            _model.Release(outputs[1]);
            // Only the four state handles outlive a frame; a higher count means something was not
            // released.
            Assert.Equal(4, _model.LiveTensors);
        }
    }

    [Fact]
    public void Frames_of_changing_sizes_get_outputs_of_their_own_size()
    {
        var outputs = new NativeFeature[6];
        var zero = FeatureType.Array(FeatureElementType.Float, 1, 1, 1, 1);
        // Sizes come back after others have been used, so a tensor recycled with the wrong size
        // would show in the shapes below.
        foreach (var (width, height) in new[] { (4, 2), (8, 6), (4, 2), (8, 6), (10, 2) })
        {
            NativeFeature[] inputs =
            [
                _model.MakeTensor(new ImageFeature(width, height), _model.InputTypes[0]),
                .. Enumerable.Range(0, 4).Select(_ => _model.MakeTensor(new ArrayFeature([0f]), zero)),
                _model.MakeTensor(new ArrayFeature([0.5f]), _model.InputTypes[5]),
            ];
            _model.Predict(inputs, outputs);

            Assert.Equal([1L, 3, height, width], _model.View(outputs[0]).Shape.ToArray());
            Assert.Equal([1L, 1, height / 2, width / 2], _model.View(outputs[1]).Shape.ToArray());
            // Inputs and outputs are released alike, which brings the count back to zero after the
            // loop.
            foreach (var handle in inputs.Concat(outputs)) _model.Release(handle);
        }
        Assert.Equal(0, _model.LiveTensors);
    }

    [Fact]
    public void Frames_after_the_first_few_allocate_nothing()
    {
        var state = new NativeFeature[4];
        for (var slot = 0; slot < 4; slot++)
            state[slot] = _model.MakeTensor(new ArrayFeature([0f]), FeatureType.Array(FeatureElementType.Float, 1, 1, 1, 1));
        var image = new ImageFeature(64, 48);
        var ratio = new ArrayFeature([0.5f]);
        var outputs = new NativeFeature[6];
        var inputs = new NativeFeature[6];
        // One frame of the state loop, using arrays and features created beforehand so that the
        // test's own code adds no allocations to the measurement.
        void Frame()
        {
            inputs[0] = _model.MakeTensor(image, _model.InputTypes[0]);
            inputs[5] = _model.MakeTensor(ratio, _model.InputTypes[5]);
            // Fills inputs 1 to 4, between the image at 0 and the ratio at 5.
            state.CopyTo(inputs, 1);
            _model.Predict(inputs, outputs);
            _model.Release(inputs[0]);
            _model.Release(inputs[5]);
            for (var slot = 0; slot < 4; slot++)
            {
                _model.Release(state[slot]);
                state[slot] = outputs[slot + 2];
            }
            _model.Release(outputs[0]);
            _model.Release(outputs[1]);
        }

        // Eight unmeasured frames let one-time allocations happen before the counter is read.
        for (var i = 0; i < 8; i++) Frame();
        // This counter covers managed memory allocated by the current thread, so native memory and
        // other threads are not part of the claim.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_handle_is_released_once_and_before_its_model()
    {
        // Releasing the empty handle is allowed and changes nothing, as the count of 1 after the
        // next tensor confirms.
        _model.Release(NativeFeature.Empty);
        var tensor = _model.MakeTensor(new ArrayFeature([1f]), _model.InputTypes[5]);
        Assert.Equal(1, _model.LiveTensors);

        _model.Release(tensor);
        Assert.Equal(0, _model.LiveTensors);
        // A released handle is stale for reading as well as for a second release.
        Assert.Throws<InvalidOperationException>(() => _model.Release(tensor));
        Assert.Throws<InvalidOperationException>(() => _model.View(tensor));

        var held = _model.MakeTensor(new ArrayFeature([1f]), _model.InputTypes[5]);
        // One tensor is still held here. The test class disposes the model again afterwards, so
        // Dispose must accept a second call.
        _model.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _model.Release(held));
    }

    [Fact]
    public void Bytes_that_are_no_model_are_refused_with_the_name()
    {
        var fault = Assert.Throws<NeuralException>(() => new NeuralModel(new ModelData("notes.onnx", "not a model"u8.ToArray())));
        Assert.Contains("\"notes.onnx\" is not a model", fault.Message);
    }

    [Theory]
    [InlineData("image", true, 5, 3)]
    [InlineData("array 4", true, 7, 6)]
    [InlineData("array 3", false, 0, 0)]
    [InlineData("array without shape", false, 0, 0)]
    public void Only_images_and_four_dimensional_arrays_have_an_image_size(string kind, bool known, int width, int height)
    {
        // Width is the last dimension and height the one before it, so [1, 3, 6, 7] is 7 by 6.
        // Without a usable size the method returns false and both results are 0.
        Feature feature = kind switch
        {
            "image" => new ImageFeature(5, 3),
            "array 4" => new ArrayFeature(new float[3 * 6 * 7], 1, 3, 6, 7),
            "array 3" => new ArrayFeature(new float[3 * 6 * 7], 3, 6, 7),
            _ => new ArrayFeature(new float[4]),
        };

        Assert.Equal(known, feature.TryGetImageSize(out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }
}
