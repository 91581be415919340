/*
 * Checks that each engine owns its own mixer and sound device. Two engines get a fake output each,
 * and shutting down the first must close its device and leave the second one open until its own
 * shutdown.
 */
using Backdrop.Platform.Audio;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

public class EngineAudioTests
{
    /// <summary>Stands in for the sound device this machine does not have; it only notes what the mixer does with it.</summary>
    sealed class Device : IAudioOutput
    {
        public bool Closed { get; private set; }
        public void Write(ReadOnlySpan<float> samples) { }
        public void Dispose() => Closed = true;
    }

    [Fact]
    public void Each_engine_mixes_on_its_own_and_shutting_one_down_closes_its_mixer_and_device_only()
    {
        var (one, other) = (new Engine(), new Engine());
        var (device, otherDevice) = (new Device(), new Device());
        one.Audio.UseOutput(device);
        other.Audio.UseOutput(otherDevice);
        // Puts an audio source in the first engine's scene, so that engine shuts down with one
        // present.
        one.LoadScene("sound", scene => scene.CreateObject("speaker").AddComponent(new AudioSource()));

        Assert.NotSame(one.Audio, other.Audio);
        one.Shutdown();

        Assert.True(device.Closed);
        Assert.False(one.Audio.HasOutput);
        Assert.False(otherDevice.Closed);
        other.Shutdown();
        Assert.True(otherDevice.Closed);
    }
}
