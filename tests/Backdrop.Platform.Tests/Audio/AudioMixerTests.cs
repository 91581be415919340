/*
 * Checks the mixer's timekeeping, its taps, a failing tap, a disabled source and its own thread.
 * Rig gives the mixer a clock that moves when told: Run advances it and then pumps, step by step,
 * so the expected frame counts are exact. Callbacks are attached before Run and gather into
 * locals, which the asserts read once it returns. The last test instead starts the mixer's thread
 * and waits on real time.
 */
using Backdrop.Platform.Audio;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;
using Backdrop.Platform.Tests.Playback;

namespace Backdrop.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>One source on an engine object, playing into a mixer whose wall clock the test moves.</summary>
    sealed class Rig
    {
        public Rig(AudioSettings? settings = null)
        {
            Mixer = new AudioMixer(settings, Time) { Log = Log };
            var engine = new Engine(Log) { RethrowFaults = true };
            engine.LoadScene("audio", scene => Source = scene.CreateObject("speaker").AddComponent(new AudioSource { Mixer = Mixer }));
            // No time has passed yet, so this pump adds no frames; the tests count on FramesMixed
            // matching just the time Run adds.
            Mixer.Pump();
        }

        public ManualTime Time { get; } = new();
        public AudioMixer Mixer { get; }
        public AudioSource Source { get; private set; } = null!;
        public List<string> Errors { get; } = new();
        /// <summary>
        /// Each read builds a new Log, but they share the one Errors list, which keeps error lines
        /// only.
        /// </summary>
        Log Log => new((level, line) => { if (level == LogLevel.Error) Errors.Add(line); });

        public void Run(TimeSpan total, TimeSpan step)
        {
            // A total that is no whole number of steps is rounded up to one.
            for (var elapsed = TimeSpan.Zero; elapsed < total; elapsed += step)
            {
                Time.Advance(step);
                Mixer.Pump();
            }
        }
    }

    /// <summary>
    /// At 44100 Hz a 25 ms step is 1102.5 frames, so the half must carry over: 40 steps rounded
    /// down would end at 44080. The 1000 ms case mixes its whole second in one pump.
    /// </summary>
    [Theory]
    [InlineData(48000, SpeakerMode.Stereo, 10)]
    [InlineData(44100, SpeakerMode.Mono, 25)]
    [InlineData(22050, SpeakerMode.Stereo, 1000)]
    public void The_mix_keeps_time_with_the_wall_clock_without_a_device(int rate, SpeakerMode mode, int stepMilliseconds)
    {
        var rig = new Rig(new AudioSettings(rate, mode));
        var tapped = 0;
        rig.Mixer.SamplesMixed += (samples, channels, sampleRate) =>
        {
            Assert.Equal(((int)mode, rate), (channels, sampleRate));
            // Samples are interleaved, so dividing by the channels counts frames.
            tapped += samples.Length / channels;
        };

        rig.Run(TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(stepMilliseconds));

        Assert.False(rig.Mixer.HasOutput);
        Assert.Equal(rate, rig.Mixer.FramesMixed);
        Assert.Equal(rate, tapped);
        Assert.Equal(1.0, rig.Mixer.Time, 1e-9);
    }

    /// <summary>
    /// A volume of 3 is heard as 1, so volume is capped there.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, false, 1.0f)]
    [InlineData(0.5f, false, false, 0.5f)]
    [InlineData(3.0f, false, false, 1.0f)]
    [InlineData(1.0f, true, false, 0.0f)]
    [InlineData(1.0f, false, true, 0.0f)]
    public void The_source_tap_sees_the_sound_before_volume_and_mute_and_what_it_leaves_is_heard(float volume, bool mute, bool tapClears, float heard)
    {
        var rig = new Rig(new AudioSettings(8000, SpeakerMode.Mono));
        var pcm = Enumerable.Range(0, 800).Select(i => (i % 100) / 200f).ToArray();
        var tapped = new List<float>();
        var mixed = new List<float>();
        rig.Source.SamplesRead += (samples, _, _) =>
        {
            // Copied before the clear, since the tap edits the very buffer that goes on to the
            // mix.
            tapped.AddRange(samples.ToArray());
            if (tapClears) samples.Clear();
        };
        rig.Mixer.SamplesMixed += (samples, _, _) => mixed.AddRange(samples.ToArray());
        (rig.Source.Volume, rig.Source.Mute) = (volume, mute);

        rig.Source.PlayPcm(pcm);
        // 0.125 s at 8000 Hz is 1000 frames: the 800 of the clip, then 200 of silence that both
        // taps still receive.
        rig.Run(TimeSpan.FromSeconds(0.125), TimeSpan.FromMilliseconds(5));

        Assert.Equal(pcm.Concat(new float[200]), tapped);
        Assert.Equal(pcm.Select(s => s * heard).Concat(new float[200]), mixed);
    }

    [Fact]
    public void A_failing_tap_is_logged_and_the_clock_and_other_sources_go_on()
    {
        var rig = new Rig(new AudioSettings(8000, SpeakerMode.Mono));
        var mixed = new List<float>();
        rig.Mixer.SamplesMixed += (samples, _, _) => mixed.AddRange(samples.ToArray());
        // One looped sample makes a constant 0.25, so any gap or addition in the mix shows.
        rig.Source.PlayPcm([0.25f], loop: true);
        var other = new AudioSource { Mixer = rig.Mixer };
        rig.Source.SceneObject.AddComponent(other);
        // This source plays nothing; its tap is called all the same, and throws.
        other.SamplesRead += (_, _, _) => throw new InvalidOperationException("tap broke");

        rig.Run(TimeSpan.FromSeconds(0.1), TimeSpan.FromMilliseconds(10));

        Assert.Equal(800, rig.Mixer.FramesMixed);
        Assert.All(mixed, sample => Assert.Equal(0.25f, sample));
        Assert.Contains(rig.Errors, line => line.Contains("tap broke"));
    }

    [Fact]
    public void A_disabled_source_leaves_the_mix_and_its_tap_stops()
    {
        var rig = new Rig(new AudioSettings(8000, SpeakerMode.Mono));
        var tapped = 0;
        rig.Source.SamplesRead += (samples, _, _) => tapped += samples.Length;
        rig.Run(TimeSpan.FromSeconds(0.1), TimeSpan.FromMilliseconds(10));

        rig.Source.Enabled = false;
        rig.Run(TimeSpan.FromSeconds(0.1), TimeSpan.FromMilliseconds(10));

        // The tap saw only the first 0.1 s, though nothing was played, while the mixer's frames
        // cover both runs.
        Assert.Equal(800, tapped);
        Assert.Equal(1600, rig.Mixer.FramesMixed);
    }

    [Fact]
    public void On_its_own_thread_the_mixer_runs_whether_or_not_a_sound_device_opens()
    {
        var lines = new List<string>();
        using var mixer = new AudioMixer(new AudioSettings(48000, SpeakerMode.Stereo));
        var opened = RaylibServices.OpenSoundDevice(mixer, new Log((_, line) => lines.Add(line)));
        mixer.Start();

        // 4800 frames are 0.1 s at 48000 Hz.
        Assert.True(Eventually.True(() => mixer.FramesMixed > 4800));
        // Either outcome passes, as the machine may lack a sound device.
        Assert.Equal(opened, mixer.HasOutput);
        if (!opened) Assert.Contains(lines, line => line.StartsWith("No sound device"));
    }
}
