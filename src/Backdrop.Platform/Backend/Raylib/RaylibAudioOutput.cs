using Raylib_cs;
using Backdrop.Platform.Audio;
using static Raylib_cs.Raylib;


namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// raylib's sound device as the mixer's output. The mixer runs on the wall clock and the device on its own
/// crystal, so a small ring sits between them: a device that runs fast hears a few samples of silence, one that
/// runs slow loses a few.
/// </summary>
sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int DeviceBufferFrames = 1024;

    readonly AudioStream _stream;
    readonly SampleRing _ring;
    readonly float[] _buffer;
    bool _disposed;

    RaylibAudioOutput(AudioStream stream, AudioSettings settings)
    {
        _stream = stream;
        _buffer = new float[DeviceBufferFrames * settings.Channels];
        _ring = new SampleRing(DeviceBufferFrames * 4 * settings.Channels);
    }

    public static RaylibAudioOutput? TryOpen(AudioSettings settings, out string reason)
    {
        List<string> said;
        try
        {
            AlsaErrors.Silence();
            said = RaylibLog.Hold(InitAudioDevice);
        }
        catch (DllNotFoundException fault)
        {
            reason = "raylib could not be loaded: " + fault.Message;
            return null;
        }
        if (!IsAudioDeviceReady())
        {
            reason = said.LastOrDefault() ?? "raylib found no playback device";
            return null;
        }
        SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        var stream = LoadAudioStream((uint)settings.SampleRate, 32, (uint)settings.Channels);
        PlayAudioStream(stream);
        reason = "";
        return new RaylibAudioOutput(stream, settings);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_disposed) return;
        _ring.TryWrite(samples);
        while (IsAudioStreamProcessed(_stream))
        {
            var read = _ring.Read(_buffer);
            _buffer.AsSpan(read).Clear();
            fixed (float* data = _buffer) UpdateAudioStream(_stream, data, DeviceBufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
