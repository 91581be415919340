/*
 * Checks that an asynchronous wait on a FrameQueue stays pending until a frame is published or the
 * queue is completed, and gives false once its timeout passes.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class FrameQueueTests
{
    [Theory]
    [InlineData("a frame arrives", true)]
    [InlineData("the decoder finishes", true)]
    [InlineData("nothing comes", false)]
    public async Task Waiting_for_a_frame_without_a_thread_ends_when_one_arrives_or_the_decoder_ends_and_else_gives_up(string what, bool ready)
    {
        var queue = new FrameQueue(2, 4, 4);

        var waiting = queue.WaitForFrameAsync(what == "nothing comes" ? TimeSpan.FromMilliseconds(50) : Eventually.Cap);
        // Read before anything is published, to prove the wait did not finish early.
        var waitedBeforeAnything = !waiting.IsCompleted;
        if (what == "a frame arrives") queue.Publish(queue.Rent(CancellationToken.None)!);
        if (what == "the decoder finishes") queue.Complete();

        Assert.True(waitedBeforeAnything);
        Assert.Equal(ready, await waiting);
        // A zero timeout asks for the state as it stands now.
        Assert.Equal(ready, await queue.WaitForFrameAsync(TimeSpan.Zero));
    }
}
