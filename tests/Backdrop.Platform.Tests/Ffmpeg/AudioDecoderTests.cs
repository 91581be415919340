/*
 * Decodes the sound of short test clips through ffmpeg and checks rate, channels, start position,
 * buffering, looping and the silent case. ReadAll polls a started decoder for samples, and
 * ZeroCrossings turns them into a measure of pitch. Lengths and pitch are compared with a
 * tolerance, because decoding need not give exact counts.
 */
using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Tests.Ffmpeg;

public class AudioDecoderTests
{
    static readonly MediaInfo Indexed = MediaProbe.Probe(TestClips.Indexed);

    /// <summary>
    /// Stops at the end of the sound, at the limit or at the time cap, returning what has arrived
    /// so far. The limit is checked between reads, so the result can exceed it by up to 4095
    /// samples.
    /// </summary>
    static float[] ReadAll(AudioDecoder decoder, int limit = int.MaxValue)
    {
        var all = new List<float>();
        var chunk = new float[4096];
        var deadline = DateTime.UtcNow + Eventually.Cap;
        while (!decoder.IsEnded && all.Count < limit && DateTime.UtcNow < deadline)
        {
            var read = decoder.Read(chunk);
            all.AddRange(chunk.AsSpan(0, read));
            if (read == 0) Thread.Sleep(1);
        }
        return all.ToArray();
    }

    /// <summary>Sign changes of one channel: twice the tone's frequency per second of sound.</summary>
    internal static int ZeroCrossings(ReadOnlySpan<float> interleaved, int channels)
    {
        var crossings = 0;
        // Compares each sample with the same channel one frame earlier. Zero counts as positive:
        // -0.5, 0, 0.5 in mono is one crossing, not two.
        for (var i = channels; i < interleaved.Length; i += channels)
            if ((interleaved[i - channels] < 0) != (interleaved[i] < 0)) crossings++;
        return crossings;
    }

    [Theory]
    [InlineData(48000, 2)]
    [InlineData(44100, 1)]
    [InlineData(22050, 2)]
    public void The_tone_arrives_at_the_asked_rate_and_channel_count(int rate, int channels)
    {
        using var decoder = new AudioDecoder(TestClips.Indexed, Indexed, rate, channels);
        decoder.Start(0);

        var samples = ReadAll(decoder);

        Assert.Null(decoder.Error);
        Assert.Equal(0, samples.Length % channels);
        // The clip lasts about a second, so frames per channel come close to the rate: 48000 give
        // or take 2400 at the highest.
        Assert.Equal(rate, samples.Length / channels, rate * 0.05);
        Assert.Equal(2 * TestClips.SineHertz, ZeroCrossings(samples, channels), 2 * TestClips.SineHertz * 0.05);
        if (channels == 2) Assert.All(Enumerable.Range(0, samples.Length / 2), i => Assert.Equal(samples[2 * i], samples[2 * i + 1]));
    }

    [Fact]
    public void Starting_half_way_gives_the_second_half()
    {
        using var decoder = new AudioDecoder(TestClips.Indexed, Indexed, 48000, 1);
        decoder.Start(0.5);

        // Half a second at 48000 in mono is 24000 samples.
        Assert.Equal(24000, ReadAll(decoder).Length, 24000 * 0.1);
    }

    [Fact]
    public void A_video_without_sound_gives_none_and_ends_at_once()
    {
        using var decoder = new AudioDecoder(TestClips.Silent, MediaProbe.Probe(TestClips.Silent), 48000, 2);

        decoder.Start(0);

        // Checked without waiting: with no audio stream, Start must end at once and launch no
        // process.
        Assert.True(decoder.IsEnded);
        Assert.Equal(0, decoder.Read(new float[64]));
        Assert.Null(decoder.ProcessId);
        Assert.Null(decoder.Error);
    }

    [Fact]
    public void The_buffer_fills_to_its_bound_and_no_further_while_nobody_reads()
    {
        using var decoder = new AudioDecoder(TestClips.Indexed, Indexed, 48000, 2, bufferSeconds: 0.25);
        decoder.Start(0);

        // 0.25 seconds at 48000 is 12000 frames, or 24000 samples in stereo. The pause afterwards
        // gives a decoder that ignores the bound time to overshoot it.
        Assert.True(Eventually.True(() => decoder.Available == 12000 * 2));
        Thread.Sleep(50);

        Assert.Equal(12000 * 2, decoder.Available);
    }

    [Fact]
    public void A_looping_decoder_keeps_the_tone_going_past_the_end()
    {
        using var decoder = new AudioDecoder(TestClips.Indexed, Indexed, 48000, 1) { IsLooping = true };
        decoder.Start(0);

        // 120000 samples are two and a half seconds, so the one-second clip has to start over at
        // least twice.
        var samples = ReadAll(decoder, limit: 48000 * 5 / 2);

        Assert.False(decoder.IsEnded);
        Assert.True(samples.Length >= 48000 * 5 / 2);
    }
}
