/*
 * Checks the ring's waiting read: it gathers across many writes, and it returns short once the
 * writer completes or the time limit runs out.
 */
using Backdrop.Platform.Audio;

namespace Backdrop.Platform.Tests.Audio;

public class SampleRingTests
{
    [Fact]
    public async Task A_waiting_read_gets_everything_asked_for_in_order_even_beyond_the_capacity_as_the_writer_provides_it()
    {
        // Each write of 100 exceeds the 64 held, so the asserts fail if a full ring drops or
        // overwrites samples.
        var ring = new SampleRing(64);
        var written = Enumerable.Range(0, 1000).Select(i => (float)i).ToArray();
        var writer = Task.Run(() =>
        {
            for (var at = 0; at < written.Length; at += 100) ring.Write(written.AsSpan(at, 100));
        });

        var read = new float[1000];
        var count = ring.ReadWaiting(read, TimeSpan.FromSeconds(30));

        Assert.Equal(1000, count);
        Assert.Equal(written, read);
        // Awaited so that an exception in the writer fails the test.
        await writer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waiting_read_takes_fewer_only_when_the_writer_has_finished_or_the_limit_has_passed(bool finished)
    {
        const int available = 30;
        var ring = new SampleRing(64);
        ring.Write(new float[available]);
        if (finished) ring.Complete();

        // With 30 s allowed, the finished case returns through Complete rather than the limit.
        var count = ring.ReadWaiting(new float[50], TimeSpan.FromMilliseconds(finished ? 30_000 : 50));

        Assert.Equal(available, count);
    }
}
