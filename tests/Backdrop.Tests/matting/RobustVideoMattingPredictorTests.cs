/*
 * Runs the predictor directly on the tiny model and follows its four recurrent state tensors from
 * creation to release. Feeding state back shows in the values, and ownership shows in the model's
 * count of live tensors: none before the first prediction, four after it, none once the predictor
 * is disposed. Further tests cover refused inputs, the matte's size and models that lack a needed
 * name.
 */
using Backdrop.Matting;
using Backdrop.Platform.Neural;

namespace Backdrop.Tests.Matting;

/// <summary>
/// The test framework makes a new instance per test, so the live tensor counts start from a model
/// nobody else has used.
/// </summary>
public sealed class RobustVideoMattingPredictorTests : IDisposable
{
    readonly NeuralModel _model = new(new ModelData("tiny", TinyMattingModel.Build()), new NeuralModelOptions { IntraOpThreads = 1 });

    public void Dispose() => _model.Dispose();

    (long[] Shape, float Value)[] State(RobustVideoMattingPredictor predictor) =>
        predictor.recurrentState.Select(handle => (_model.View(handle).Shape.ToArray(), _model.View(handle).ToArray().Single())).ToArray();

    /// <summary>
    /// The level fills all four bytes of a pixel, alpha included.
    /// </summary>
    static ImageFeature Grey(int width, int height, byte level) => ImageFeature.Over(width, height, Enumerable.Repeat(level, width * height * 4).ToArray());

    [Fact]
    public void The_first_prediction_starts_from_four_zero_tensors_and_the_second_from_the_first_ones_outputs()
    {
        using var predictor = new RobustVideoMattingPredictor(_model, 0.5f);
        // No tensor is made up front: an empty handle stands for the zero state until the first
        // prediction.
        Assert.All(predictor.recurrentState, handle => Assert.True(handle.IsEmpty));
        Assert.Equal(0, _model.LiveTensors);

        predictor.Predict([Grey(8, 6, 100)]);
        // Each state output is its input plus the slot number, in the input's own shape: 1×1×1×1 zeros went in.
        Assert.Equal([([1L, 1, 1, 1], 1f), ([1L, 1, 1, 1], 2f), ([1L, 1, 1, 1], 3f), ([1L, 1, 1, 1], 4f)], State(predictor));

        // Slots add 1 to 4 again to what they held, so 1, 2, 3, 4 becomes 2, 4, 6, 8. Starting
        // from zeros a second time would repeat the first values.
        predictor.Predict([Grey(8, 6, 200)]);
        Assert.Equal([([1L, 1, 1, 1], 2f), ([1L, 1, 1, 1], 4f), ([1L, 1, 1, 1], 6f), ([1L, 1, 1, 1], 8f)], State(predictor));
        // Four and not eight: the state replaced by the second prediction has been released.
        Assert.Equal(4, _model.LiveTensors);
    }

    /// <summary>
    /// The messages are compared in full, so their wording here has to match the predictor's letter
    /// for letter.
    /// </summary>
    public static TheoryData<string, Feature[], string> Refused => new()
    {
        { "no feature", [], "Robust Video Matting predictor expects a single feature" },
        { "two features", [new ImageFeature(4, 4), new ImageFeature(4, 4)], "Robust Video Matting predictor expects a single feature" },
        { "three-dimensional array", [new ArrayFeature(new float[3 * 4 * 4], 3, 4, 4)], "Robust Video Matting predictor expects an an array or image feature" },
        { "array without a shape", [new ArrayFeature(new float[48])], "Robust Video Matting predictor expects an an array or image feature" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Inputs_other_than_one_image_or_four_dimensional_array_are_refused_and_leave_the_state_alone(string _, Feature[] inputs, string message)
    {
        using var predictor = new RobustVideoMattingPredictor(_model, 0.5f);
        // One good prediction first, so there is a real state that a refused call could disturb.
        predictor.Predict([Grey(4, 4, 10)]);
        // A copy, since comparing the predictor's own array with itself would prove nothing.
        var before = predictor.recurrentState.ToArray();

        var fault = Assert.Throws<ArgumentException>(() => predictor.Predict(inputs));

        Assert.Equal("inputs", fault.ParamName);
        // ArgumentException adds the parameter's name to its Message, so the expected text is
        // built the same way.
        Assert.Equal(new ArgumentException(message, "inputs").Message, fault.Message);
        Assert.Equal(before, predictor.recurrentState);
        // A refused call must neither leak a tensor nor release one still in use.
        Assert.Equal(4, _model.LiveTensors);
    }

    [Theory]
    [InlineData(10, 6)]
    [InlineData(7, 12)]
    public void The_matte_takes_the_alpha_outputs_size_not_the_frames(int width, int height)
    {
        using var predictor = new RobustVideoMattingPredictor(_model, 0.5f);
        var frame = new ArrayFeature(Enumerable.Repeat(0.25f, 3 * width * height).ToArray(), 1, 3, height, width);

        var matte = predictor.Predict([frame]);

        // The tiny model averages 2×2 blocks and drops an odd remainder: 7×12 gives 3×6. The
        // array's shape is height before width, the matte's size width before height.
        Assert.Equal((width / 2, height / 2), (matte.width, matte.height));
        Assert.All(matte.Values.ToArray(), value => Assert.Equal(0.25f, value, 5));
    }

    [Fact]
    public void Disposing_releases_the_state_and_a_fresh_predictor_has_none_to_release()
    {
        new RobustVideoMattingPredictor(_model, 0.5f).Dispose();
        Assert.Equal(0, _model.LiveTensors);

        var used = new RobustVideoMattingPredictor(_model, 0.5f);
        used.Predict([Grey(4, 4, 10)]);
        // The second prediction replaces state, so disposal is tested on handles that have been
        // swapped once.
        var matte = used.Predict([Grey(4, 4, 10)]);
        used.Dispose();

        Assert.Equal(0, _model.LiveTensors);
        // The matte outlives the predictor that made it; 2 is half the frame's width of 4.
        Assert.Equal(2, matte.width);
    }

    /// <summary>
    /// One case each for a state input, the alpha output and the ratio input.
    /// </summary>
    [Theory]
    [InlineData("r4i", "it has no input \"r4i\"")]
    [InlineData("pha", "it has no output \"pha\"")]
    [InlineData("downsample_ratio", "it has no input \"downsample_ratio\"")]
    public void A_model_without_the_networks_inputs_and_outputs_is_refused_naming_what_is_missing(string omitted, string named)
    {
        using var partial = new NeuralModel(new ModelData("partial", TinyMattingModel.Build([omitted])));

        // The names are checked on construction, before any frame is predicted.
        var fault = Assert.Throws<ArgumentException>(() => new RobustVideoMattingPredictor(partial, 0.5f));

        Assert.Equal("model", fault.ParamName);
        Assert.Contains(named, fault.Message);
    }
}
