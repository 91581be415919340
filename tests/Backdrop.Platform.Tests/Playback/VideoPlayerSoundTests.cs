/*
 * Checks what a video's sound delivers to its audio source and to the mixer, with time moved by
 * hand so that sample counts come out exact. Each test taps the sample events, prepares a clip
 * through PlayerRig, pumps the mixer once before time moves, then lets Pump alternate time and
 * mixing. The taps fill plain lists, which the assertions count and inspect.
 */
using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Playback;

public class VideoPlayerSoundTests
{
    [Fact]
    public void The_sound_reaches_the_source_and_both_taps_while_playing_and_silence_while_paused()
    {
        var time = new ManualTime();
        var mixer = new AudioMixer(new AudioSettings(48000, SpeakerMode.Stereo), time);
        var source = new AudioSource { Mixer = mixer };
        var rig = new PlayerRig(p => p.TargetAudioSource = source);
        rig.Object.AddComponent(source);
        var (fromSource, fromMix) = (new List<float>(), new List<float>());
        source.SamplesRead += (samples, _, _) => fromSource.AddRange(samples.ToArray());
        mixer.SamplesMixed += (samples, _, _) => fromMix.AddRange(samples.ToArray());
        rig.Prepare(TestClips.Indexed);
        // A full second must be decoded first, or the 0.5 s played below could run short and be
        // padded with silence.
        Assert.True(Eventually.True(() => rig.Player.AudioDecoder!.Available >= 48000));

        mixer.Pump();
        Pump(mixer, time, 0.1);
        var paused = fromSource.Count;
        rig.Player.Play();
        Pump(mixer, time, 0.5);

        Assert.False(mixer.HasOutput);
        // 0.1 s at 48000 Hz is 4800 sample frames of two floats; the pump made before time moved
        // adds none.
        Assert.Equal(4800 * 2, paused);
        Assert.All(fromSource.Take(paused), sample => Assert.Equal(0, sample));
        var playing = fromSource.Skip(paused).ToArray();
        Assert.Equal(24000 * 2, playing.Length);
        Assert.Equal(TestClips.SineHertz, AudioDecoderTests.ZeroCrossings(playing, 2), TestClips.SineHertz * 0.05);
        Assert.Equal(fromSource, fromMix);
    }

    [Fact]
    public void A_video_without_sound_gives_its_source_silence_and_starts_no_decoder()
    {
        var time = new ManualTime();
        var mixer = new AudioMixer(new AudioSettings(48000, SpeakerMode.Mono), time);
        var source = new AudioSource { Mixer = mixer };
        var rig = new PlayerRig(p => p.TargetAudioSource = source);
        rig.Object.AddComponent(source);
        var tapped = new List<float>();
        source.SamplesRead += (samples, _, _) => tapped.AddRange(samples.ToArray());
        rig.Prepare(TestClips.Silent);
        rig.Player.Play();

        mixer.Pump();
        Pump(mixer, time, 0.2);

        Assert.Null(rig.Player.AudioDecoder);
        Assert.Equal(9600, tapped.Count);
        Assert.All(tapped, sample => Assert.Equal(0, sample));
    }

    static void Pump(AudioMixer mixer, ManualTime time, double seconds)
    {
        // Rounding keeps a product just under a whole number from losing a step: 0.1 s gives 10
        // steps of 480 sample frames.
        for (var i = 0; i < (int)Math.Round(seconds * 100); i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(10));
            mixer.Pump();
        }
    }
}
