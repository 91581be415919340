using Backdrop.Matting;
using Backdrop.Platform.Neural;

namespace Backdrop.Tests.Matting;

/// <summary>
/// The worker on the tiny model, whose matte is the frame's grey averaged over 2×2 blocks: which frames carry the
/// network's state on and which start a fresh stream, and that a frame waited for gets its own matte.
/// </summary>
public sealed class MatteWorkerTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    readonly NeuralModel _model = new(new ModelData("tiny", TinyMattingModel.Build()));
    readonly MatteWorker _worker;

    public MatteWorkerTests() => _worker = new MatteWorker(_model);

    public void Dispose()
    {
        _worker.Dispose();
        _model.Dispose();
    }

    /// <summary>(clip, frame, width) handed over one after another, and the stream length each matte was made at.</summary>
    public static TheoryData<string, (int Clip, long Frame, int Width)[], int[]> Streams => new()
    {
        { "frames in order carry the state", [(1, 0, 8), (1, 1, 8), (1, 2, 8), (1, 3, 8)], [1, 2, 3, 4] },
        { "a skipped frame starts again", [(1, 0, 8), (1, 1, 8), (1, 3, 8), (1, 4, 8)], [1, 2, 1, 2] },
        { "a step back starts again", [(1, 4, 8), (1, 5, 8), (1, 4, 8)], [1, 2, 1] },
        { "the same frame again starts again", [(1, 7, 8), (1, 7, 8)], [1, 1] },
        { "a new clip starts again at the next number", [(1, 0, 8), (1, 1, 8), (2, 2, 8), (2, 3, 8)], [1, 2, 1, 2] },
        { "a new size starts again", [(1, 0, 8), (1, 1, 16), (1, 2, 16)], [1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void The_state_runs_on_only_over_the_next_frame_of_the_same_clip(string what, (int Clip, long Frame, int Width)[] frames, int[] streamed)
    {
        var seen = frames.Select(frame =>
        {
            _worker.Submit(frame.Clip, frame.Frame, frame.Width, 4, Grey(frame.Width, 4, 100));
            return _worker.WaitFor(frame.Clip, frame.Frame, Limit)!.Streamed;
        });
        Assert.True(streamed.SequenceEqual(seen), $"{what}: {string.Join(",", seen)}");
    }

    [Fact]
    public void Queued_frames_are_one_stream_and_a_frame_handed_over_before_them_does_not_cut_in()
    {
        // A large frame keeps the worker busy, so the next one handed over is still waiting when the queue starts.
        _worker.Submit(2, 0, 1024, 1024, Grey(1024, 1024, 9));
        _worker.Submit(1, 40, 8, 4, Grey(8, 4, 9));
        var streamed = Enumerable.Range(0, 5).Select(frame =>
        {
            Assert.True(_worker.Queue(1, frame, 8, 4, Grey(8, 4, (byte)frame), CancellationToken.None));
            return _worker.WaitFor(1, frame, Limit)!.Streamed;
        }).ToArray();
        Assert.Equal([1, 2, 3, 4, 5], streamed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    [InlineData(51)]
    public void A_frame_waited_for_gets_its_own_matte_not_one_of_a_frame_handed_over_before(byte grey)
    {
        _worker.Submit(1, 0, 8, 4, Grey(8, 4, 200));
        _worker.Submit(1, 1, 8, 4, Grey(8, 4, grey));
        var matte = _worker.WaitFor(1, 1, Limit)!;
        Assert.Equal(1, matte.Frame);
        Assert.Equal((4, 2), (matte.Matte!.width, matte.Matte.height));
        Assert.All(matte.Matte.Values.ToArray(), value => Assert.Equal(grey / 255f, value, 5));
        Assert.Null(_worker.WaitFor(1, 0, TimeSpan.Zero));
    }

    [Fact]
    public void A_frame_of_the_wrong_byte_count_is_refused_and_a_stopped_worker_waits_for_nothing()
    {
        var fault = Assert.Throws<ArgumentException>(() => _worker.Submit(1, 0, 8, 4, new byte[8 * 4 * 3]));
        Assert.Contains("8×4 frame has 128 bytes", fault.Message);
        _worker.Dispose();
        Assert.Null(_worker.WaitFor(1, 0, Limit));
        Assert.Throws<ObjectDisposedException>(() => _worker.Submit(1, 0, 8, 4, Grey(8, 4, 0)));
    }

    static byte[] Grey(int width, int height, byte grey)
    {
        var pixels = new byte[width * height * 4];
        pixels.AsSpan().Fill(grey);
        return pixels;
    }
}
