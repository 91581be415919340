/*
 * Tests a video player end to end on real clips: preparing, stepping, seeking, pausing, ending,
 * looping, drawing into a target and shutting down. PlayerRig supplies the engine and player, and
 * its steps move the engine clock, so a test compares the frame number and time the player reports
 * with the picture actually in its texture. Tests that count on every frame either turn SkipOnDrop
 * off or set a fixed step on the clock, since otherwise a slow decoder could change which frame is
 * shown.
 */
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Playback;

public class VideoPlayerTests
{
    [Theory]
    [InlineData("indexed.mp4", 64, 48)]
    [InlineData("rotated.mp4", 48, 64)]
    [InlineData("silent.mp4", 160, 90)]
    public void After_prepare_the_first_frame_is_in_the_texture_and_size_and_length_are_known(string clip, int width, int height)
    {
        var rig = new PlayerRig();

        rig.Prepare(TestClips.Named(clip));

        var player = rig.Player;
        Assert.Equal((width, height), (player.Width, player.Height));
        Assert.Equal((width, height), (player.Texture!.Width, player.Texture.Height));
        // The length comes from the media and need not be exactly one second, so 50 ms of slack is
        // allowed.
        Assert.Equal(1.0, player.Length, 0.05);
        Assert.Equal(0, player.Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        if (clip != "silent.mp4") Assert.Equal(0, rig.ShownIndex);
    }

    [Fact]
    public void Without_skipping_each_step_shows_the_frame_due_at_the_clock()
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        rig.Prepare(TestClips.Indexed);
        rig.Player.Play();

        for (var step = 1; step < 30; step++)
        {
            rig.Step();
            Assert.Equal(step, rig.Player.Frame);
            Assert.Equal(step, rig.ShownIndex);
            // Time is compared with the step count over 30, so rounding errors that built up over
            // the steps would show here.
            Assert.Equal(step / 30.0, rig.Player.Time, 1e-4);
        }
    }

    [Fact]
    public void On_a_fixed_step_a_seek_shows_its_frame_at_once_and_each_step_its_own_frame_even_with_skipping_on()
    {
        var rig = new PlayerRig();
        rig.Prepare(TestClips.Indexed);
        rig.Engine.Clock.FixedStep = PlayerRig.Step30;

        // 0.5 s at 30 fps is frame 15. No step runs between the assignment and the check, so the
        // setter itself has to bring the picture in.
        rig.Player.Time = 0.5;
        Assert.Equal(15, rig.ShownIndex);
        // Pressed inside a frame, as a control is: that frame shows where playing begins, the next one moves on.
        rig.Engine.Post(() =>
        {
            rig.Player.Time = 0;
            rig.Player.Play();
        });
        rig.Step();
        Assert.Equal(0, rig.ShownIndex);
        for (var step = 1; step < 30; step++)
        {
            rig.Step();
            Assert.Equal((step, step), (rig.Player.Frame, rig.ShownIndex));
        }
    }

    /// <summary>
    /// A source faster than the steps fills the decoder's queue several frames ahead of the one shown; each step must
    /// still show the latest frame at or before its own time, not whichever frame the queue gave up first.
    /// </summary>
    [Theory]
    [InlineData("60", 60.0)]
    [InlineData("120", 120.0)]
    [InlineData("60000/1001", 60000 / 1001.0)]
    public void On_a_fixed_step_a_fast_source_shows_the_frame_due_at_each_step(string rate, double framesPerSecond)
    {
        var clip = TestClips.Counting(rate);
        var rig = new PlayerRig();
        rig.Prepare(clip);
        rig.Engine.Clock.FixedStep = PlayerRig.Step30;
        // Play is posted so that it runs inside the next step. That step shows frame 0, which
        // makes step 1 of the loop stand for 1/30 s.
        rig.Engine.Post(rig.Player.Play);
        rig.Step();

        // Mismatches are gathered instead of asserted one by one, so a failure lists the whole
        // pattern of wrong steps.
        var wrong = new List<string>();
        for (var step = 1; step < 30; step++)
        {
            rig.Step();
            // At 60 fps step 1 is due frame 2; at 60000/1001 it is 1.998, so frame 1. The small
            // addend keeps a product that lands just below a whole number from being floored to
            // the frame before.
            var due = (int)Math.Floor(step / 30.0 * framesPerSecond + 1e-6);
            var shown = TestClips.CountOf(rig.Player.Texture!.GetPixels(), rig.Player.Width, rig.Player.Height);
            if (shown != due) wrong.Add($"step {step} shows {shown}, due {due}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void A_paused_player_holds_its_frame_and_time_while_the_clock_runs_and_resumes_from_there()
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        // On the fixed step each frame waits for its picture, so how far the decoder has got under load is not
        // what is measured here.
        rig.Engine.Clock.FixedStep = PlayerRig.Step30;
        rig.Prepare(TestClips.Indexed);
        rig.Player.Play();
        rig.Step(times: 10);

        rig.Player.Pause();
        // ToArray takes a snapshot; without it the later comparison might look at one buffer twice
        // and pass whatever happened.
        var pixels = rig.Player.Texture!.GetPixels().ToArray();
        rig.Step(times: 30);

        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(10, rig.Player.Frame);
        Assert.Equal(10 / 30.0, rig.Player.Time, 1e-4);
        Assert.Equal(pixels, rig.Player.Texture.GetPixels().ToArray());
        rig.Player.Play();
        // One step after resuming gives frame 11, which shows that the 30 steps spent paused were
        // not counted as playing time.
        rig.Step();
        Assert.Equal(11, rig.ShownIndex);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 15)]
    [InlineData(0.99, 29)]
    [InlineData(-3.0, 0)]
    public void Setting_the_time_while_paused_shows_the_frame_there(double time, int expected)
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        rig.Prepare(TestClips.Indexed);
        rig.Player.Play();
        rig.Step(times: 20);
        rig.Player.Pause();

        rig.Player.Time = time;

        // On a running clock the sought picture may need some steps to arrive, so the test steps
        // until it does. For 0.99 s the frame is 29, as 0.99 × 30 is 29.7 and the frame at or
        // before it counts.
        Assert.True(rig.StepUntil(() => rig.Player.Frame == expected));
        Assert.Equal(expected, rig.ShownIndex);
        // The time stays as it was set instead of snapping to the frame's start: 0.99 remains 0.99
        // though frame 29 begins at about 0.967. Negative times become 0.
        Assert.Equal(Math.Max(time, 0), rig.Player.Time, 1e-9);
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void The_end_is_reached_on_time_once_on_the_main_thread_and_play_starts_over()
    {
        var rig = new PlayerRig();
        rig.Prepare(TestClips.Indexed);
        var ends = new List<(long Frame, int Thread)>();
        rig.Player.EndReached += p => ends.Add((rig.Engine.Clock.FrameCount, Environment.CurrentManagedThreadId));
        rig.Player.Play();
        var started = rig.Engine.Clock.FrameCount;

        // 29 steps stop one frame short of the one-second end, and the 30th reaches it. The 30
        // steps after that give a repeated event the chance to appear.
        rig.Step(times: 29);
        Assert.Empty(ends);
        rig.Step();
        rig.Step(times: 30);

        Assert.Equal([(started + 30, Environment.CurrentManagedThreadId)], ends);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(rig.Player.Length, rig.Player.Time);
        rig.Player.Play();
        // Play after the end rewinds before any step runs, so the second pass again takes exactly
        // 30 steps to its end.
        Assert.Equal(0, rig.Player.Time);
        rig.Step(times: 30);
        Assert.Equal(2, ends.Count);
    }

    /// <summary>
    /// A restart of ffmpeg at the loop point may be slow on a loaded machine; without skipping, time then waits,
    /// so a frame may stay for an extra step. What must hold: every frame of every pass, in order, and one end each.
    /// </summary>
    [Fact]
    public void A_looping_player_raises_the_end_and_goes_on_from_the_first_frame()
    {
        var rig = new PlayerRig(p => (p.SkipOnDrop, p.IsLooping) = (false, true));
        rig.Prepare(TestClips.Indexed);
        var ends = new List<long>();
        rig.Player.EndReached += p => ends.Add(p.Frame);
        rig.Player.Play();
        var shown = new List<long>();

        // The limit of 400 steps turns a player that never loops into a failed assertion instead
        // of an endless test.
        for (var step = 0; step < 400 && ends.Count < 2; step++)
        {
            rig.Step();
            // A frame is noted only when it differs from the last one, so a frame held for extra
            // steps counts once while a skipped or reordered one still shows.
            if (shown.Count == 0 || shown[^1] != rig.Player.Frame) shown.Add(rig.Player.Frame);
        }
        for (var step = 0; step < 10; step++)
        {
            rig.Step();
            if (shown[^1] != rig.Player.Frame) shown.Add(rig.Player.Frame);
        }

        // The first pass starts at 1 because the first step already moves past frame 0. Its 29
        // frames and the 30 of the second pass make 59, and whatever was shown beyond that must
        // count up from 0 again. Fewer than 59 entries make Range throw, which also fails the
        // test.
        var passes = Enumerable.Range(1, 29).Concat(Enumerable.Range(0, 30)).Concat(Enumerable.Range(0, shown.Count - 59)).Select(i => (long)i);
        Assert.Equal(passes, shown);
        Assert.Equal([29L, 29L], ends);
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public async Task A_clip_plays_into_a_render_target_at_the_target_size_once_played()
    {
        var clip = await BuiltInClip.LoadAsync(TestClips.Indexed);
        // The flag starts out true so that the last assertion can tell whether the player's write
        // to the target cleared it.
        var target = new RenderTarget(32, 24) { GpuIsNewer = true };
        var rig = new PlayerRig(p => (p.Clip, p.TargetTexture, p.SkipOnDrop) = (clip, target, false));

        rig.Player.Play();
        // Nothing prepared the player beforehand, so Play has to do it and IsPlaying turns true
        // some steps later. Frame 5 is counted from that step.
        Assert.True(rig.StepUntil(() => rig.Player.IsPlaying));
        rig.Step(times: 5);

        Assert.Equal(("indexed", 64, 48), (clip.Name, clip.Width, clip.Height));
        Assert.Same(target, rig.Player.Texture);
        Assert.Equal((64, 48), (rig.Player.Width, rig.Player.Height));
        Assert.Equal(5, rig.ShownIndex);
        Assert.False(target.GpuIsNewer);
    }

    [Fact]
    public void A_file_that_runs_out_of_data_still_reaches_its_end()
    {
        var rig = new PlayerRig(p => p.SkipOnDrop = false);
        rig.Prepare(TestClips.TruncatedAfterIndex);
        var ended = false;
        rig.Player.EndReached += _ => ended = true;
        rig.Player.Play();

        Assert.True(rig.StepUntil(() => ended, PlayerRig.Step30));
        // The last index is FrameCount - 1, so the upper bound proves that the end came from the
        // data running out, while the lower one proves that some frames were played first.
        Assert.InRange(rig.Player.Frame, 1, rig.Player.FrameCount - 2);
    }

    [Fact]
    public void A_player_shut_down_while_it_prepares_lets_its_decoder_go_without_another_frame()
    {
        // A path of its own, so the children started for it can be told apart from every other test's.
        var clip = Path.Combine(Directory.CreateTempSubdirectory("backdrop-shutdown").FullName, "preparing.mp4");
        File.Copy(TestClips.Silent, clip);
        var rig = new PlayerRig();
        rig.Player.Url = clip;

        var preparing = rig.Player.PrepareAsync();
        // The task is deliberately not awaited before this: shutdown has to meet a preparation
        // that is still under way.
        rig.Engine.Shutdown();

        Assert.True(Eventually.True(() => preparing.IsCompleted), "the preparation never came back");
        Assert.True(preparing.IsCanceled);
        Assert.True(Eventually.True(() => !ChildrenReading(clip)), "an ffmpeg child is still decoding the clip after the engine shut down");
    }

    /// <summary>Whether a process of ours has the path on its command line (Linux lists them under /proc).</summary>
    static bool ChildrenReading(string path) =>
        Directory.EnumerateDirectories("/proc").Any(folder =>
        {
            // Folders under /proc that are not processes have no cmdline, and a process may exit
            // between the listing and the read. Both surface as an IOException and count as no
            // match.
            try { return File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(path, StringComparison.Ordinal); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        });

    [Fact]
    public void Each_player_runs_the_ffmpeg_it_was_handed_whatever_another_engine_in_the_process_was_given()
    {
        // The lookup answers only PATH, with a folder that holds no tools. The process environment
        // stays untouched, so the second player can find ffmpeg at the same time.
        var without = new PlayerRig(tools: new FfmpegTools(name => name == "PATH" ? "/nowhere" : null));
        var with = new PlayerRig();

        without.Player.Url = with.Player.Url = TestClips.Indexed;
        without.Player.Prepare();
        with.Player.Prepare();

        // The missing tool is reported through Error after some steps, not thrown from Prepare.
        Assert.True(without.StepUntil(() => without.Player.Error is not null));
        Assert.True(with.StepUntil(() => with.Player.IsPrepared), with.Player.Error);
        Assert.Contains("ffprobe was not found", without.Player.Error);
    }
}
