/*
 * Runs VideoDecoder against real ffmpeg processes and reads its frame queue as a player would:
 * start at a time, wait, take, return the buffer. Most tests go through Drain, which compares the
 * number painted into each picture with the index the decoder gave it, so a skipped or mislabelled
 * frame shows up at once. The rest cover the queue's bounds, looping, restarting, scaling and
 * streams that break off.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class VideoDecoderTests
{
    /// <summary>
    /// Probed once and shared by the tests, which only read it.
    /// </summary>
    static readonly MediaInfo Indexed = MediaProbe.Probe(TestClips.Indexed);

    /// <summary>Takes frames until the decoder ends, checking each one's painted number against its index.</summary>
    static List<(long Index, double Time, int Loop)> Drain(VideoDecoder decoder, int limit = 1000)
    {
        var seen = new List<(long, double, int)>();
        // The limit is tested first, so a looping decoder, which has no end, is not waited on
        // again once enough frames are seen.
        while (seen.Count < limit && decoder.Frames.WaitForFrame(Eventually.Cap) && decoder.Frames.TryTake(out var frame))
        {
            // The pixels must be read before Return below, which hands the buffer back for reuse.
            Assert.Equal(frame.Index, TestClips.IndexOf(frame.Pixels, frame.Width, frame.Height));
            seen.Add((frame.Index, frame.Time, frame.Loop));
            decoder.Frames.Return(frame);
        }
        return seen;
    }

    [Fact]
    public void Every_frame_arrives_once_in_order_with_its_time_and_then_the_end()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed);
        decoder.Start(0);

        var frames = Drain(decoder);

        Assert.Equal(Enumerable.Range(0, 30).Select(i => (long)i), frames.Select(f => f.Index));
        // Frame 15, for example, must carry 15 / 30 = 0.5 s.
        Assert.All(frames, f => Assert.Equal(f.Index / 30.0, f.Time, 1e-9));
        Assert.True(decoder.IsEnded);
        Assert.Null(decoder.Error);
    }

    /// <summary>
    /// The frame on screen is the time × 30 rounded down: 0.533 gives 15.99 and so frame 15, 0.534
    /// gives 16.02 and so frame 16. Times before the start are held to frame 0 and times past the
    /// end to frame 29.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0)]
    [InlineData(0.5, 15)]
    [InlineData(0.51, 15)]
    [InlineData(0.533, 15)]
    [InlineData(0.534, 16)]
    [InlineData(0.99, 29)]
    [InlineData(5.0, 29)]
    public void Starting_at_a_time_begins_with_the_frame_on_screen_at_that_time(double time, int expected)
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed);
        decoder.Start(time);

        var frames = Drain(decoder);

        Assert.Equal(Enumerable.Range(expected, 30 - expected).Select(i => (long)i), frames.Select(f => f.Index));
    }

    [Fact]
    public void The_queue_stays_small_and_its_buffers_are_reused()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed, new VideoDecoderOptions { QueueCapacity = 3 });
        // Counts distinct arrays by identity, whatever pixels they hold.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        decoder.Start(0);
        Assert.True(Eventually.True(() => decoder.Frames.Count == 3));
        // Gives the decoder time to overfill the queue, so the second count shows that it stops at
        // its capacity.
        Thread.Sleep(50);
        Assert.Equal(3, decoder.Frames.Count);

        while (decoder.Frames.WaitForFrame(Eventually.Cap) && decoder.Frames.TryTake(out var frame))
        {
            buffers.Add(frame.Pixels);
            decoder.Frames.Return(frame);
        }

        // Three queued frames leave room for two more buffers in use outside the queue; 30 frames
        // passing through must not need others.
        Assert.InRange(buffers.Count, 1, 5);
        Assert.InRange(decoder.Frames.BuffersAllocated, 1, 5);
    }

    [Fact]
    public void A_looping_decoder_goes_on_from_the_first_frame_after_the_last()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed, new VideoDecoderOptions { Loop = true });
        decoder.Start(0.9);

        // Starting at 0.9 s means frame 27, so 3 frames finish loop 0, 30 make up loop 1 and 5
        // open loop 2.
        var frames = Drain(decoder, limit: 3 + 30 + 5);

        var expected = Enumerable.Range(27, 3).Select(i => ((long)i, 0)).Concat(Enumerable.Range(0, 30).Select(i => ((long)i, 1)))
            .Concat(Enumerable.Range(0, 5).Select(i => ((long)i, 2)));
        Assert.Equal(expected, frames.Select(f => (f.Index, f.Loop)));
    }

    [Fact]
    public void Restarting_drops_the_frames_queued_from_the_old_position()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed);
        decoder.Start(0);
        // A full queue guarantees that there are old frames to drop when the second Start comes.
        Assert.True(Eventually.True(() => decoder.Frames.Count == decoder.Frames.Capacity));

        decoder.Start(0.5);

        Assert.Equal(15, Drain(decoder).First().Index);
    }

    [Fact]
    public void Frames_come_at_the_size_asked_for()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed, new VideoDecoderOptions { Width = 32, Height = 16 });
        decoder.Start(0);

        Assert.True(decoder.Frames.WaitForFrame(Eventually.Cap));
        // Peeking leaves the frame queued, so the drain below still counts all 30.
        Assert.True(decoder.Frames.TryPeek(out var frame));
        Assert.Equal((32, 16, 32 * 16 * 4), (frame.Width, frame.Height, frame.Pixels.Length));
        Assert.Equal(30, Drain(decoder).Count);
    }

    [Fact]
    public void Ffmpeg_killed_mid_stream_ends_the_decoder_with_the_reason()
    {
        using var decoder = new VideoDecoder(TestClips.Indexed, Indexed);
        decoder.Start(0);
        // Waiting for a full queue ensures that ffmpeg is running and has delivered frames before
        // it is killed.
        Assert.True(Eventually.True(() => decoder.Frames.Count == decoder.Frames.Capacity));

        System.Diagnostics.Process.GetProcessById(decoder.ProcessId!.Value).Kill();
        var frames = Drain(decoder);

        // Frames decoded before the kill are still handed out, but fewer than the clip's 30.
        Assert.InRange(frames.Count, 3, 29);
        Assert.True(decoder.IsEnded);
        Assert.Contains("ffmpeg stopped while decoding \"indexed.mp4\"", decoder.Error);
    }

    [Fact]
    public void A_file_that_runs_out_of_data_ends_early_instead_of_hanging()
    {
        // The index survives at the front, so the probe still reports the full frame count, which
        // the decoder then cannot reach.
        var info = MediaProbe.Probe(TestClips.TruncatedAfterIndex);
        using var decoder = new VideoDecoder(TestClips.TruncatedAfterIndex, info);
        decoder.Start(0);

        var count = 0;
        while (decoder.Frames.WaitForFrame(Eventually.Cap) && decoder.Frames.TryTake(out var frame))
        {
            count++;
            decoder.Frames.Return(frame);
        }

        Assert.True(decoder.IsEnded);
        Assert.InRange(count, 1, info.FrameCount - 1);
    }
}
