/*
 * Records an audio source through AudioInput into an mp4 and reads the file back to see that the
 * tone has the right pitch, level and place. One test lets a hand-moved wall clock drive mixer and
 * recorder together; another steps the engine and has each frame pull its own share of sound while
 * the mixer runs separately. The helpers build the source in a small scene, generate PCM with a
 * known onset and feed frames between pumps. The input is disposed before FinishWriting, so no
 * sound arrives once the file is being closed.
 */
using Backdrop.Platform.Audio;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Playback;

using static Backdrop.Platform.Tests.Recording.Mp4RecorderProbe;

namespace Backdrop.Platform.Tests.Recording;

public class AudioInputTests
{
    const double OneFrame = 1 / 30.0;
    /// <summary>
    /// 5 ms is 240 sample frames at 48000 Hz, and ten pumps make 50 ms, so 0.5 s falls exactly on a
    /// pump.
    /// </summary>
    static readonly TimeSpan PumpStep = TimeSpan.FromMilliseconds(5);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_recording_holds_the_sources_tone_in_step_with_the_picture_and_mute_silences_only_the_device(bool mute)
    {
        // Silence for 0.5 s, then a tone; the picture brightens at the same moment. The mixer runs in 5 ms pumps
        // like its own thread does, on a wall clock that the recording clock follows.
        var time = new ManualTime();
        var clock = new ManualRecorderClock();
        using var mixer = new AudioMixer(new AudioSettings(SampleRate, SpeakerMode.Stereo), time);
        var source = SourceOn(mixer);
        source.PlayPcm(ToneAfterHalfASecond(seconds: 2));
        var heard = new List<float>();
        mixer.SamplesMixed += (samples, _, _) => heard.AddRange(samples.ToArray());
        using var folder = new RecorderFolder();
        using var recorder = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000, folder.PathOf("voice.mp4"));
        mixer.Pump();

        // The using statement ends the input right after the last frame, before the recorder is
        // asked to finish.
        using (new AudioInput(recorder, clock, source, mute))
            RunFrames(recorder, mixer, time, clock, seconds: 1.5);
        var path = await recorder.FinishWriting();

        var recorded = FirstChannel(path);
        // The half second from 0.75 s lies well inside the tone, clear of its onset at 0.5 s and
        // of the end at 1.5 s.
        var tone = recorded.AsSpan(SampleRate * 3 / 4, SampleRate / 2);
        Assert.InRange(Frequency(tone), 435, 445);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; the range leaves room for
        // lossy AAC.
        Assert.InRange(Rms(tone), 0.30, 0.40);
        // 128 lies about midway between the two greys, 20 and 230, so encoding noise cannot trip
        // it.
        var pictureOnset = Array.FindIndex(CentreLevels(path, 160, 90), level => level > 128) * OneFrame;
        var soundOnset = Array.FindIndex(recorded, s => Math.Abs(s) > 0.1f) / (double)SampleRate;
        Assert.InRange(soundOnset - pictureOnset, -OneFrame, OneFrame);
        Assert.InRange(Probe(path).Duration, 1.5 - OneFrame, 1.5 + OneFrame);
        // These samples are interleaved stereo, so the offset of 72000 floats is 0.75 s and the
        // 48000 taken are 0.5 s, the same stretch as the one measured in the file.
        var deviceLevel = Rms(heard.ToArray().AsSpan(SampleRate * 3 / 2, SampleRate));
        if (mute) Assert.Equal(0, deviceLevel);
        else Assert.InRange(deviceLevel, 0.30, 0.40);
    }

    [Fact]
    public async Task On_a_stepped_clock_each_frame_takes_its_steps_sound_from_the_source_and_none_of_it_reaches_the_mixer()
    {
        // The mixer keeps pumping on its own clock, faster than the frames, and must take nothing while the
        // recording holds the source; the tone's onset lies between two frames' sample boundaries.
        const int onset = 24321, frames = 45;
        var time = new ManualTime();
        using var mixer = new AudioMixer(new AudioSettings(SampleRate, SpeakerMode.Stereo), time);
        var source = SourceOn(mixer);
        // At 1600 samples per frame, onset 24321 falls 321 samples into frame 15, which spans
        // 24000 to 25599. A start rounded to a frame boundary would miss the tolerance below.
        source.PlayPcm(ToneFrom(onset, seconds: 3));
        var heard = new List<float>();
        mixer.SamplesMixed += (samples, _, _) => heard.AddRange(samples.ToArray());
        using var folder = new RecorderFolder();
        using var recorder = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000, folder.PathOf("stepped.mp4"));
        var engine = source.Engine;
        var clock = new SteppedClock(engine, 30);
        AudioInput? input = null;
        // The posted action runs inside the first engine step, so clock and input both begin with
        // frame 0. Until then input is null.
        engine.Post(() =>
        {
            clock.Start();
            input = new AudioInput(recorder, clock, source, mute: false);
        });
        var picture = new byte[recorder.Width * recorder.Height * 4];

        for (var frame = 0; frame < frames; frame++)
        {
            engine.Step(1 / 30f);
            recorder.CommitFrame(picture, clock.TimestampNs);
            time.Advance(TimeSpan.FromMilliseconds(50));
            mixer.Pump();
        }
        Assert.True(source.IsCaptured);
        input!.Dispose();
        clock.Stop();
        var path = await recorder.FinishWriting();

        Assert.All(heard, sample => Assert.Equal(0, sample));
        var recorded = FirstChannel(path);
        // 45 frames of 1600 samples are 72000. AAC codes blocks of 1024 samples, so the file may
        // hold up to one block more.
        Assert.InRange(recorded.Length, frames * 1600, frames * 1600 + 1024);
        var recordedOnset = Array.FindIndex(recorded, s => Math.Abs(s) > 0.1f);
        // The onset may be off by 48 samples, which is 1 ms.
        Assert.InRange(recordedOnset, onset - SampleRate / 1000, onset + SampleRate / 1000);
        Assert.False(source.IsCaptured);
        // Disposing the input gave the source back. Its PCM lasts 3 s and only 1.5 s were taken,
        // so the next pump must hear the tone.
        time.Advance(TimeSpan.FromMilliseconds(50));
        mixer.Pump();
        Assert.Contains(heard, sample => Math.Abs(sample) > 0.1f);
    }

    [Fact]
    public void A_source_in_another_format_than_the_recorder_is_refused_at_once()
    {
        using var mixer = new AudioMixer(new AudioSettings(44100, SpeakerMode.Mono), new ManualTime());
        using var folder = new RecorderFolder();
        using var recorder = new Mp4Recorder(160, 90, 30, SampleRate, 2, 1_000_000, 2, 96_000, folder.PathOf("voice.mp4"));

        var refusal = Assert.Throws<ArgumentException>(() => new AudioInput(recorder, new ManualRecorderClock(), SourceOn(mixer), mute: false));

        Assert.Contains("1 channels at 44100 Hz", refusal.Message);
    }

    static AudioSource SourceOn(AudioMixer mixer)
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        AudioSource source = null!;
        // LoadScene has to run the callback before it returns, as source is handed out on the next
        // line. RethrowFaults matters because the log discards its messages.
        engine.LoadScene("sound", scene => source = scene.CreateObject("speaker").AddComponent(new AudioSource { Mixer = mixer }));
        return source;
    }

    /// <summary>Frames at 30 fps that brighten at 0.5 s, with the mixer pumped every 5 ms in between.</summary>
    static void RunFrames(Mp4Recorder recorder, AudioMixer mixer, ManualTime time, ManualRecorderClock clock, double seconds)
    {
        var frame = new byte[recorder.Width * recorder.Height * 4];
        var nextFrame = 0;
        for (var elapsed = TimeSpan.Zero; elapsed.TotalSeconds < seconds; elapsed += PumpStep)
        {
            // Frame times are rarely multiples of 5 ms, so a frame goes out at the first pump at
            // or after its time: frame 1 at 35 ms, frame 2 at 70 ms. The tolerance lets frame 3 go
            // at 100 ms in spite of rounding.
            if (elapsed.TotalSeconds >= nextFrame * OneFrame - 1e-9)
            {
                Array.Fill(frame, elapsed.TotalSeconds < 0.5 ? (byte)20 : (byte)230);
                recorder.CommitFrame(frame, clock.TimestampNs);
                nextFrame++;
            }
            // Both clocks move by the same step before the pump, which keeps the sound's stamps in
            // line with the picture's.
            time.Advance(PumpStep);
            clock.Advance(PumpStep);
            mixer.Pump();
        }
    }

    /// <summary>Silence, then a 440 Hz tone from sample frame <paramref name="onset"/>, in stereo.</summary>
    static float[] ToneFrom(int onset, double seconds)
    {
        var samples = new float[(int)(seconds * SampleRate) * 2];
        // The phase counts from the onset, so the sine rises from zero there and passes the 0.1
        // threshold within about four samples.
        for (var i = onset; i < samples.Length / 2; i++)
            samples[2 * i] = samples[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * (i - onset) / SampleRate));
        return samples;
    }

    static float[] ToneAfterHalfASecond(double seconds)
    {
        var samples = new float[(int)(seconds * SampleRate) * 2];
        // The phase counts from sample 0, yet 0.5 s holds 220 whole cycles, so this tone also
        // begins at zero.
        for (var i = SampleRate / 2; i < samples.Length / 2; i++)
            samples[2 * i] = samples[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / SampleRate));
        return samples;
    }
}
