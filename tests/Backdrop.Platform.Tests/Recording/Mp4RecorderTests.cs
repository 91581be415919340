/*
 * Tests the mp4 recorder by committing known greys, colours and tones with exact stamps, finishing
 * the file and probing what was really written. CommitPicture and CommitTone feed the two streams
 * and stamp them independently, so timing in the file has to follow the stamps. Further tests
 * cover exact lengths, odd sizes, awkward file names, failures reported by FinishWriting, and
 * cleanup on Dispose. Each test that writes works in its own RecorderFolder, which lets it assert
 * exactly which files remain.
 */
using System.Diagnostics;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Recording;

using static Backdrop.Platform.Tests.Recording.Mp4RecorderProbe;

namespace Backdrop.Platform.Tests.Recording;

public class Mp4RecorderTests
{
    const double OneFrame = 1 / 30.0;

    [Theory]
    [InlineData(160, 90, 30, 2, 160, 90)]
    [InlineData(160, 90, 12, 1, 160, 90)] // slower than the grid: frames repeat over the gaps
    [InlineData(160, 90, 60, 2, 160, 90)] // faster than the grid: extra frames are dropped
    [InlineData(161, 91, 30, 2, 162, 92)] // odd sides gain one padded row and column, as 4:2:0 needs
    public async Task A_recording_probes_as_h264_and_aac_at_30_fps_for_the_recorded_time_with_its_tone(
        int width, int height, double sourceFps, int channels, int expectedWidth, int expectedHeight)
    {
        const double seconds = 1.5;
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(width, height, channels, folder.PathOf("clip.mp4"));
        // LevelAt climbs from 20 to nearly 170 over these 1.5 s. Its byte only holds the ramp up
        // to about 2.35 s, so a longer picture needs another brightness function.
        CommitPicture(recorder, seconds, sourceFps, LevelAt);
        CommitTone(recorder, channels, from: 0, to: seconds, toneFrom: 0);

        var path = await recorder.FinishWriting();

        Assert.Equal(folder.PathOf("clip.mp4"), path);
        var probe = Probe(path);
        Assert.Equal(("h264", expectedWidth, expectedHeight, "30/1"), (probe.Video.CodecName, probe.Video.Width, probe.Video.Height, probe.Video.FrameRate));
        Assert.Equal(("aac", channels), (probe.Audio.CodecName, probe.Audio.Channels));
        Assert.InRange(probe.Duration, seconds - OneFrame, seconds + OneFrame);
        // 1.5 s at 30 fps is 45 frames, with one either way for how the ends fall on the grid.
        Assert.InRange(probe.Video.Frames, 44, 46);
        // Each frame shows what was committed for its time, to within one committed frame's change.
        var tolerance = 100 / Math.Min(sourceFps, 30) + 4;
        // The ramp gains 100 levels a second, so at 12 fps a repeated frame can be 100 / 12, about
        // 8.3 levels, behind; 4 more allow for encoding. Above 30 fps the grid sets the limit,
        // which gives about 7.3.
        Assert.All(CentreLevels(path, expectedWidth, expectedHeight).Select((level, k) => (level, k)),
            frame => Assert.InRange(frame.level, LevelAt(frame.k * OneFrame) - tolerance, LevelAt(frame.k * OneFrame) + tolerance));
        // One second from 0.25 s on keeps the measurement away from both ends of the sound.
        var middle = FirstChannel(path).AsSpan(SampleRate / 4, SampleRate);
        Assert.InRange(Frequency(middle), 435, 445);
        Assert.InRange(Rms(middle), 0.30, 0.40);
        // This also holds for the 60 fps case: frames left out because their slot is taken are not
        // counted as dropped.
        Assert.Equal(0, recorder.DroppedFrames);
    }

    /// <summary>Frames composed straight into YUV go to the encoder as they are, in their slots, odd sides included.</summary>
    [Theory]
    [InlineData(160, 90)]
    [InlineData(161, 91)]
    public async Task Planar_frames_are_recorded_as_they_are_in_their_slots(int width, int height)
    {
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(width, height, 2, folder.PathOf("planar.mp4"));
        recorder.Length = TimeSpan.FromSeconds(1);
        var frame = new Yuv420Frame(width, height);
        for (var k = 0; k < 30; k++)
        {
            // A single grey pixel scaled to full size makes a uniform picture, so the level can be
            // read at any point of the frame.
            var grey = new PremultipliedPicture(1, 1, [LevelAt(k * OneFrame), LevelAt(k * OneFrame), LevelAt(k * OneFrame), 255]).Scaled(width, height);
            Compositor.Compose(new CompositionFrame(width, height, [new PlacedPicture(grey, 0, 0)]), frame);
            // The cast cuts the fraction off, so frame 1 is stamped 33333333 ns, a hair before its
            // slot at 1/30 s, and must still land in it.
            Assert.True(recorder.CommitPlanarFrameWaiting(frame.Data, (long)(k * OneFrame * 1e9)));
        }

        var path = await recorder.FinishWriting();

        // The file has even sides, 162×92 for 161×91, and the pixel offsets have to be worked out
        // from those.
        var (evenWidth, evenHeight) = (Yuv420Frame.Even(width), Yuv420Frame.Even(height));
        var levels = CentreLevels(path, evenWidth, evenHeight);
        Assert.Equal(30, levels.Length);
        Assert.All(levels.Select((level, k) => (level, k)), frame => Assert.InRange(frame.level, LevelAt(frame.k * OneFrame) - 4, LevelAt(frame.k * OneFrame) + 4));
        Assert.Equal(0, recorder.DroppedFrames);
    }

    [Theory]
    [InlineData(1.5, false)] // the last frames of the wait ran past the length
    [InlineData(0.6, false)] // the clock stopped early
    [InlineData(3.5, true)] // the sound ran on past the picture, and the length was cut back after the sound encoded while recording had passed it
    public async Task A_recording_given_its_length_is_cut_or_filled_to_exactly_that_length(double committedSeconds, bool lengthGivenLast)
    {
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(160, 90, 2, folder.PathOf("exact.mp4"));
        if (!lengthGivenLast) recorder.Length = TimeSpan.FromSeconds(1);
        // When the length is given last, only the sound overruns: the picture stops at 1 s while
        // the tone goes on to 3.5 s.
        CommitPicture(recorder, lengthGivenLast ? 1 : committedSeconds, 30, LevelAt);
        CommitTone(recorder, 2, from: 0, to: committedSeconds, toneFrom: 0);
        // Setting the length only now means that sound beyond it was already committed and has to
        // be cut again.
        if (lengthGivenLast) recorder.Length = TimeSpan.FromSeconds(1);

        var probe = Probe(await recorder.FinishWriting());

        Assert.Equal(30, probe.Video.Frames);
        // Half a frame, about 17 ms, is all the slack given, so a file one frame too long or too
        // short fails.
        Assert.InRange(probe.Duration, 1 - OneFrame / 2, 1 + OneFrame / 2);
    }

    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 255, 0)]
    [InlineData(0, 0, 255)]
    [InlineData(128, 128, 128)]
    [InlineData(200, 60, 110)]
    public async Task Colours_come_back_from_the_file_as_they_were_committed(byte red, byte green, byte blue)
    {
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(160, 90, 1, folder.PathOf("colour.mp4"));
        var frame = new byte[160 * 90 * 4];
        for (var i = 0; i < frame.Length; i += 4) (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (red, green, blue, 255);
        // No sound is committed here, and the recording must still finish.
        for (var i = 0; i < 5; i++) recorder.CommitFrame(frame, Nanoseconds(i * OneFrame));

        var colour = ColoursAt(await recorder.FinishWriting(), 160, 90, 80, 45)[^1];

        // Conversion to YUV and lossy coding shift the values a little; 4 levels per channel are
        // allowed for that.
        Assert.True(Math.Abs(colour.R - red) <= 4 && Math.Abs(colour.G - green) <= 4 && Math.Abs(colour.B - blue) <= 4,
            $"committed ({red}, {green}, {blue}), the file shows {colour}");
    }

    [Fact]
    public async Task Sound_and_picture_committed_from_two_threads_change_together_in_the_file()
    {
        // The picture brightens and the tone begins at 1 s; the sound only starts arriving at 0.4 s, so its
        // place in the file must come from its stamps, not from its order.
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(160, 90, 1, folder.PathOf("sync.mp4"));
        // Both tasks are awaited before finishing, so no commit can still be running when the file
        // is closed.
        await Task.WhenAll(
            Task.Run(() => CommitPicture(recorder, 1.6, 30, t => t < 1.0 ? (byte)20 : (byte)230)),
            Task.Run(() => CommitTone(recorder, 1, from: 0.4, to: 1.6, toneFrom: 1.0)));

        var path = await recorder.FinishWriting();

        var pictureOnset = Array.FindIndex(CentreLevels(path, 160, 90), level => level > 128) * OneFrame;
        // A threshold of 0.1 is a fifth of the tone's amplitude, high enough to pass over faint
        // coding noise ahead of the onset.
        var soundOnset = Array.FindIndex(FirstChannel(path), s => Math.Abs(s) > 0.1f) / (double)SampleRate;
        Assert.InRange(pictureOnset, 1.0 - OneFrame, 1.0 + OneFrame);
        Assert.InRange(soundOnset - pictureOnset, -OneFrame, OneFrame);
    }

    /// <summary>
    /// The first text selects a case in Arrange, so the two have to match letter for letter. "no
    /// frame committed" has no case of its own and takes the default, as any misspelt name would.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "output folder runs through a file", "cannot be written" },
        { "zero-width frame", "0×90 frame is empty" },
        { "encoder killed while recording", "video encoder ended unexpectedly" },
        { "no frame committed", "no frame was committed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_recording_that_cannot_be_written_fails_finishing_with_a_message_and_leaves_no_file(string fault, string message)
    {
        using var folder = new RecorderFolder();
        // The blocker is written for every fault, so the file list expected at the end is the same
        // each time.
        File.WriteAllText(folder.PathOf("blocker"), "a file, not a folder");
        using var recorder = Arrange(fault, folder);

        // Arranging the fault, failed commits included, must not throw; the error is kept and
        // comes out when finishing.
        var failure = await Assert.ThrowsAsync<MediaException>(recorder.FinishWriting);

        Assert.Contains(message, failure.Message);
        Assert.Equal([folder.PathOf("blocker")], folder.Files());
    }

    [Theory]
    [InlineData("-y.mp4")]
    [InlineData("concat:a.mp4|b.mp4")]
    [InlineData("sub folder/http:clip.mp4")]
    public async Task Output_names_that_look_like_options_or_protocols_are_written_exactly_as_named(string name)
    {
        using var folder = new RecorderFolder();
        using var recorder = NewRecorder(160, 90, 1, folder.PathOf(name));
        CommitPicture(recorder, 0.3, 30, _ => 60);
        CommitTone(recorder, 1, from: 0, to: 0.3, toneFrom: 0);

        var path = await recorder.FinishWriting();

        // The full listing is compared, so a file under a changed name or a leftover working file
        // fails as well.
        Assert.Equal([folder.PathOf(name)], folder.Files());
        Assert.Equal("h264", Probe(path).Video.CodecName);
    }

    [Fact]
    public void Disposing_an_unfinished_recording_reaps_its_encoder_and_removes_its_working_files()
    {
        using var folder = new RecorderFolder();
        var recorder = NewRecorder(160, 90, 2, folder.PathOf("clip.mp4"));
        CommitPicture(recorder, 0.5, 30, _ => 60);
        CommitTone(recorder, 2, from: 0, to: 0.5, toneFrom: 0);
        // The ids are read while both encoders run. Picture and sound have to be committed first,
        // because Value throws when there is no process yet.
        int[] encoders = [recorder.EncoderProcessId!.Value, recorder.AudioEncoderProcessId!.Value];

        recorder.Dispose();

        // Linux keeps the /proc entry of a process that ended until its parent collects it, so a
        // missing entry shows both that it stopped and that it was reaped.
        Assert.All(encoders, encoder => Assert.False(Directory.Exists($"/proc/{encoder}"), "an encoder process is still there, running or unreaped"));
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void Recorders_given_no_output_path_each_get_a_new_mp4_name()
    {
        using var first = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000);
        using var second = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000);

        Assert.NotEqual(first.OutputPath, second.OutputPath);
        Assert.All([first.OutputPath, second.OutputPath], p => Assert.EndsWith(".mp4", p));
    }

    /// <summary>A grey that brightens steadily with time, so a frame shown at the wrong time shows the wrong grey.</summary>
    static byte LevelAt(double seconds) => (byte)(20 + 100 * seconds);

    static Mp4Recorder NewRecorder(int width, int height, int channels, string path) =>
        new(width, height, 30, SampleRate, channels, 1_000_000, 2, 96_000, path);

    static Mp4Recorder Arrange(string fault, RecorderFolder folder)
    {
        switch (fault)
        {
            case "output folder runs through a file":
                // "blocker" exists as a file, so no folder can be made at that point of the path.
                return NewRecorder(160, 90, 2, folder.PathOf("blocker/clip.mp4"));
            case "zero-width frame":
                var empty = new Mp4Recorder(0, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000, folder.PathOf("clip.mp4"));
                // A frame 0 pixels wide has 0 bytes, so the empty array fits its size and only the
                // dimensions are at fault.
                empty.CommitFrame([], 0);
                return empty;
            case "encoder killed while recording":
                var recorder = NewRecorder(160, 90, 2, folder.PathOf("clip.mp4"));
                CommitPicture(recorder, 0.3, 30, _ => 60);
                // The encoder's id is available because frames were committed above. Waiting for
                // its exit ensures that the next batch meets a dead process and not one still
                // dying.
                using (var encoder = Process.GetProcessById(recorder.EncoderProcessId!.Value))
                {
                    encoder.Kill();
                    encoder.WaitForExit();
                }
                CommitPicture(recorder, 0.3, 30, _ => 90);
                return recorder;
            default:
                return NewRecorder(160, 90, 2, folder.PathOf("clip.mp4"));
        }
    }

    /// <summary>Frames stamped at <paramref name="fps"/>, fed no faster than the encoder takes them so none is dropped.</summary>
    static void CommitPicture(Mp4Recorder recorder, double seconds, double fps, Func<double, byte> brightness)
    {
        var frame = new byte[recorder.Width * recorder.Height * 4];
        // 0.3 s at 30 fps commits frames 0 to 8. The small subtraction stops a product that rounds
        // just above a whole number from adding one more.
        for (var i = 0; i < seconds * fps - 1e-9; i++)
        {
            var time = i / fps;
            // Every byte is filled, alpha too, so dark frames are also nominally transparent; the
            // levels read back still match the brightness given.
            Array.Fill(frame, brightness(time));
            // This wait has no time limit, so it relies on the recorder emptying its queue below
            // four even after its encoder has died.
            SpinWait.SpinUntil(() => recorder.PendingFrames < 4);
            recorder.CommitFrame(frame, Nanoseconds(time));
        }
    }

    /// <summary>A 440 Hz tone at amplitude 0.5 from <paramref name="toneFrom"/>, silence before it, in 1024-sample chunks.</summary>
    static void CommitTone(Mp4Recorder recorder, int channels, double from, double to, double toneFrom)
    {
        const int chunk = 1024;
        var samples = new float[chunk * channels];
        // Only whole chunks are sent, so the last may run past the end: 1.5 s needs 71 chunks, or
        // 72704 samples, which is 704 samples or about 15 ms over and still less than a frame.
        for (var start = (long)(from * SampleRate); start < to * SampleRate; start += chunk)
        {
            for (var i = 0; i < chunk; i++)
            {
                // Time comes from the absolute sample index, which keeps the sine's phase unbroken
                // from one chunk to the next.
                var t = (start + i) / (double)SampleRate;
                var value = t < toneFrom ? 0f : (float)(0.5 * Math.Sin(2 * Math.PI * 440 * t));
                samples.AsSpan(i * channels, channels).Fill(value);
            }
            recorder.CommitSamples(samples, Nanoseconds(start / (double)SampleRate));
        }
    }

    /// <summary>
    /// Rounding gives the nearest nanosecond, whereas a plain cast could put a stamp one short of
    /// the value meant.
    /// </summary>
    static long Nanoseconds(double seconds) => (long)Math.Round(seconds * 1e9);
}
