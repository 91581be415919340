using Backdrop.Platform.Audio;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>
/// One export's recording: the recorder, what feeds it picture and sound, and the clock they stamp on. The picture
/// comes from the CPU compositor when it can make the composition, else from the recording camera through the GPU.
/// <see cref="EndInputs"/> is the one way its inputs stop, whatever ends the recording.
/// </summary>
sealed class RecordingSession : IDisposable
{
    readonly IRecorderClock _clock;
    readonly IDisposable _picture;
    readonly AudioInput _sound;
    bool _inputsEnded;

    public RecordingSession(Mp4Recorder recorder, IRecorderClock clock, AudioSource sound, Camera camera, CompositionSource? composition, Engine engine,
        ExportGlimpse? glimpse = null)
    {
        (Recorder, _clock) = (recorder, clock);
        clock.Start();
        _picture = composition is { CanCompose: true }
            ? Composition = new CompositionInput(recorder, clock, composition, engine, glimpse)
            : new CameraInput(recorder, clock, [camera]);
        _sound = new AudioInput(recorder, clock, sound, mute: true);
        engine.Log.Info(Composition is null ? "Export: the recording camera draws each frame" : "Export: the CPU compositor makes each frame");
    }

    public Mp4Recorder Recorder { get; }

    /// <summary>The compositor's input when it feeds the picture; null when the camera does.</summary>
    public CompositionInput? Composition { get; }

    /// <summary>Why the recording can no longer give a right file (the encoder or the compositor failed); null while all is well.</summary>
    public string? Failure => Recorder.Failure ?? Composition?.Failure;

    /// <summary>Stops picture and sound (committing what is on its way) and the clock; once only.</summary>
    public void EndInputs()
    {
        if (_inputsEnded) return;
        _inputsEnded = true;
        _sound.Dispose();
        _picture.Dispose();
        _clock.Stop();
    }

    /// <summary>Ends the inputs and the recorder's processes; an unfinished file is discarded.</summary>
    public void Dispose()
    {
        EndInputs();
        Recorder.Dispose();
    }
}
