using Backdrop.Platform.Audio;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>The raylib side of an engine's services for code that runs without a window, and the sound device.</summary>
public static class RaylibServices
{
    /// <summary>Services for an engine with no window: pictures decode on the CPU, nothing draws or plays.</summary>
    public static EngineServices Headless() => new() { Images = new RaylibImageCodec() };

    /// <summary>
    /// Plays <paramref name="mixer"/> through raylib's sound device; a machine without one gets a single warning
    /// and a mixer that keeps time without playback.
    /// </summary>
    public static bool OpenSoundDevice(AudioMixer mixer, Log log)
    {
        var device = RaylibAudioOutput.TryOpen(mixer.Settings, out var reason);
        if (device is null) log.Warning("No sound device (" + reason + "): audio keeps time without playback.");
        mixer.UseOutput(device);
        return device is not null;
    }
}
