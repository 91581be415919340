using Backdrop.Platform.Ffmpeg;
using System.Collections;
using Backdrop.Document;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>
/// The export: it collects the frame size and the foreground's length, stretches the video wrapper, records what
/// the recording camera sees with the audio source's sound for exactly the video's length, and shares the file.
/// The length is measured on the clock it is given: on a stepped clock the recording holds every frame once,
/// and takes as long as the machine needs to make them rather than the video's own length.
/// </summary>
public sealed class Record : Component, IRecordingProgress
{
    public const float FrameRate = 30;
    const int KeyFrameInterval = 2;
    const int AudioBitRate = 96_000;

    public int videoWidth = 1280;
    public int videoHeight = 720;

    /// <summary>Raised before the video wrapper's insets change; heard in the recorder's scene, whichever recorder raises it.</summary>
    public static readonly SceneEvent maximizingPrep = new();

    /// <summary>Raised after the video wrapper's top and bottom insets have been set to 0.</summary>
    public static readonly SceneEvent maximizingCleanup = new();

    public float videoLength { get; private set; }

    /// <summary>The file's video bit rate, for the frame size the export has.</summary>
    public ExportQuality Quality { get; private set; } = ExportQuality.High;

    public void UseQuality(ExportQuality chosen) => Quality = chosen;

    /// <summary>The time line both inputs stamp on; set in the scene (the editor gives a stepped one).</summary>
    public IRecorderClock Clock { get; init; } = null!;

    /// <summary>The last export's recorder; null before the first.</summary>
    public Mp4Recorder? recorder => _session?.Recorder;

    /// <summary>What the CPU compositor reads the composition from; without it the recording camera's picture is recorded.</summary>
    public CompositionSource? Composition { get; init; }

    /// <summary>Where the compositor leaves a few of its frames a second for the editor to show while it runs; none keeps them to itself.</summary>
    public ExportGlimpse? Glimpse { get; init; }

    public AudioSource audioSource { get; init; } = null!;
    /// <summary>The foreground's player: how far it decodes decides how far a recording goes.</summary>
    public VideoPlayer Foreground { get; init; } = null!;

    /// <summary>Pauses the editor's playback, its play button with it; an export starts from a still picture.</summary>
    public Action PausePlayback { get; init; } = () => { };
    public Camera recordingCamera { get; init; } = null!;
    public Slider exportProgress { get; init; } = null!;
    public RectTransform videoWrapperTransform { get; init; } = null!;
    public SceneObject sharePanel { get; init; } = null!;
    public float videoWrapperOriginalBottomValue;
    public float videoWrapperOriginalTopValue;
    public bool recordingStarted { get; private set; }
    public float exportTimer;

    /// <summary>The link offered with a shared file; a setting of the app.</summary>
    public string ShareLink { get; init; } = "";

    /// <summary>The ffmpeg and ffprobe this runs; the app hands the ones its settings name.</summary>
    public FfmpegTools MediaTools { get; init; } = FfmpegTools.FromEnvironment();

    /// <summary>Where the file goes; null chooses a fresh one in the user's Videos/Backdrop, named after <see cref="FileName"/>.</summary>
    public string? OutputPath { get; private set; }

    /// <summary>The name a file chosen for the user takes: the project's.</summary>
    public Func<string>? FileName { get; init; }

    /// <summary>The folder of the settings, read at each export; empty for the default one. An <see cref="OutputPath"/> wins.</summary>
    public Func<string> ExportFolder { get; init; } = () => "";

    /// <summary>Tells the user why an export did not happen or failed; the editor's message line.</summary>
    public Action<string>? TellUser { get; init; }

    /// <summary>Raised on the main thread with the written file's path, or with null when the export failed.</summary>
    public event Action<string?>? ExportFinished;

    /// <summary>True from Export until the file is handed to the share sheet, or the export has failed or was cancelled.</summary>
    public bool IsExporting { get; private set; }

    /// <summary>
    /// Frames the last recording took in so far (all of them once it has stopped), and the frames it is to hold. The
    /// compositor's are counted as they are handed to it: its pipeline holds a few frames, which would otherwise
    /// arrive all at once at the end, after the frame loop has stopped.
    /// </summary>
    public int FramesRecorded => _session?.Composition?.FramesTaken ?? recorder?.CommittedFrames ?? 0;

    public int FramesToRecord => (int)Math.Round(videoLength * FrameRate);

    bool IRecordingProgress.Started => recordingStarted;

    RoutineHandle? _routine;
    RecordingSession? _session;
    Task<string>? _finishing;

    /// <summary>Counts exports, so the end of a cancelled one, arriving later, knows it is no longer wanted.</summary>
    int _export;

    protected override void Awake()
    {
        exportTimer = 0;
        recordingStarted = false;
    }

    public void SetResolution(int width, int height)
    {
        videoWidth = width;
        videoHeight = height;
    }

    public void SetVideoLength(float length) => videoLength = length;

    public void PrepareUIElementsForMaximization() => maximizingPrep.In(SceneObject.Scene).Raise();

    public void CleanupUIAfterParentMaximization() => maximizingCleanup.In(SceneObject.Scene).Raise();

    /// <summary>
    /// Chooses a fresh file for the user in the settings' export folder (by default Videos/Backdrop), named after the
    /// project, telling them when only the temp folder would take it.
    /// </summary>
    public void UseDefaultOutput() => OutputPath = DefaultOutput();

    /// <summary>Names the file the next export writes; null leaves the choice to the export.</summary>
    public void NameOutput(string? path) => OutputPath = path;

    string DefaultOutput()
    {
        var folder = ExportFolder();
        var path = Mp4Recorder.NextFileIn(folder, FileName?.Invoke());
        if (string.IsNullOrWhiteSpace(folder) && Mp4Recorder.DefaultsToTemp(path))
            TellUser?.Invoke($"No folder in your home can be written, so the video goes to {Path.GetDirectoryName(path)}.");
        return path;
    }

    public void Export()
    {
        // One export at a time: a second would replace the running recorder and save the already-zeroed insets.
        if (IsExporting)
        {
            Log.Info("Export refused: an export is already running");
            return;
        }
        if (!(videoLength > 0))
        {
            Log.Info("Export refused: the video length is 0");
            TellUser?.Invoke("There is nothing to export yet: the video has no length (is it still loading?).");
            return;
        }
        IsExporting = true;
        _export++;
        PrepareUIElementsForMaximization();
        // The panel's container is hidden after each export, so it is shown again with the panel.
        sharePanel.Parent?.SetActive(true);
        sharePanel.SetActive(true);
        PausePlayback();
        videoWrapperOriginalTopValue = Math.Abs(videoWrapperTransform.OffsetMax.Y);
        videoWrapperOriginalBottomValue = Math.Abs(videoWrapperTransform.OffsetMin.Y);
        Log.Info("bottom:" + LogText.Of(videoWrapperOriginalBottomValue));
        Log.Info("top: " + LogText.Of(videoWrapperOriginalTopValue));
        // The wrapper keeps its place: the recording camera renders the composition at the frame's size whatever
        // the wrapper's, so stretching it to its anchors only made the editor jump while the export ran.
        CleanupUIAfterParentMaximization();
        _routine = StartRoutine(_Record());
    }

    public IEnumerator _Record()
    {
        StartRecording();
        yield return new WaitForSeconds(videoLength);
        StopRecording();
        SetOriginalPanelSettings();
        yield return null;
    }

    public void SetOriginalPanelSettings()
    {
        RectTransformExtensions.SetBottom(videoWrapperTransform, videoWrapperOriginalBottomValue);
        RectTransformExtensions.SetTop(videoWrapperTransform, videoWrapperOriginalTopValue);
    }

    public void StartRecording()
    {
        recordingStarted = true;
        exportTimer = 0;
        var settings = audioSource.OutputMixer.Settings;
        _finishing = null;
        _session?.Dispose();
        var path = OutputPath ?? DefaultOutput();
        var recorder = new Mp4Recorder(videoWidth, videoHeight, FrameRate, settings.SampleRate, ChannelsOf(settings.SpeakerMode),
            ExportQualities.BitRate(Quality, videoWidth, videoHeight), KeyFrameInterval, AudioBitRate, path, MediaTools)
        {
            // The file lasts exactly the video's length even when the last frame of the wait runs past it.
            Length = TimeSpan.FromSeconds(videoLength),
        };
        _session = new RecordingSession(recorder, Clock, audioSource, recordingCamera, Composition, Engine, Glimpse);
    }

    /// <summary>A speaker layout is a channel count only for mono and stereo; anything wider is mixed down to stereo.</summary>
    static int ChannelsOf(SpeakerMode mode) => mode == SpeakerMode.Mono ? 1 : 2;

    protected override void Update()
    {
        if (!recordingStarted) return;
        if (BrokenSource() is { } reason)
        {
            Abort(reason);
            return;
        }
        if (Foreground.DecodedEnd is { } end && end < videoLength && exportTimer >= end)
        {
            EndAt(end);
            return;
        }
        exportProgress.Value = exportTimer * 100 / videoLength;
        exportTimer += Time.DeltaTime;
    }

    /// <summary>Ends the inputs and finishes the file in the background; the share step follows on the main thread.</summary>
    public void StopRecording()
    {
        recordingStarted = false;
        _session!.EndInputs();
        _ = FinishAsync(_export, _session);
    }

    /// <summary>Waits for the file; an export cancelled or replaced meanwhile is no longer this one's to finish.</summary>
    async Task FinishAsync(int export, RecordingSession session)
    {
        var finishing = _finishing = session.Recorder.FinishWriting();
        string path;
        try
        {
            path = await finishing;
        }
        catch (Exception fault)
        {
            if (export == _export) FailExport(fault.Message);
            return;
        }
        finally
        {
            if (export == _export) session.Dispose();
        }
        if (export != _export) return;
        Log.Info("Saved recording to: " + path);
        ClosePanels();
        ShareStep.Offer(Engine, Log, path, ShareLink, MediaTools);
        IsExporting = false;
        ExportFinished?.Invoke(path);
    }

    /// <summary>
    /// Stops a running export and puts the editor back as it was before it: the recording ends unfinished and no
    /// file is left (its working files go, and so does a file the recorder had just written), the video wrapper
    /// gets its insets back, the panels close and the foreground rests at its first frame.
    /// </summary>
    public void Cancel()
    {
        if (!IsExporting) return;
        _export++;
        StopRoutine(_routine);
        if (recordingStarted) SetOriginalPanelSettings();
        EndSession();
        if (_finishing is { IsCompletedSuccessfully: true } written) DeleteQuietly(written.Result);
        ClosePanels();
        IsExporting = false;
        PausePlayback();
        Foreground.Time = 0;
        Log.Info("Export cancelled");
    }

    /// <summary>A foreground whose decoding stopped (its picture would freeze, its sound go silent), or an encoder that died.</summary>
    string? BrokenSource()
    {
        if (Foreground.Error is { } error) return "the video stopped decoding: " + error;
        return _session?.Failure;
    }

    /// <summary>
    /// A foreground shorter than its header says ends the file where its picture ends: what decoded is kept, and
    /// the user is told the file was cut short rather than given a frozen last frame with silence after it.
    /// </summary>
    void EndAt(double end)
    {
        var message = Foreground.Shortfall + FormattableString.Invariant($" The export ends there, at {end:0.0#} s.");
        Log.Warning(message);
        TellUser?.Invoke(message);
        StopRoutine(_routine);
        recorder!.Length = TimeSpan.FromSeconds(end);
        StopRecording();
        SetOriginalPanelSettings();
    }

    /// <summary>Ends a recording that cannot give a right file: no file is left, and the user is told why.</summary>
    void Abort(string reason)
    {
        _export++;
        StopRoutine(_routine);
        SetOriginalPanelSettings();
        EndSession();
        PausePlayback();
        FailExport(reason);
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { /* the share step was never offered it */ }
    }

    /// <summary>A failed file is never offered: the user is told why, the panels close and the editor is ready again.</summary>
    void FailExport(string reason)
    {
        Log.Error("Export failed: " + reason);
        ClosePanels();
        IsExporting = false;
        TellUser?.Invoke("Export failed: " + reason);
        ExportFinished?.Invoke(null);
    }

    /// <summary>Leaving the screen mid-export ends the encoder and its working files; nothing half-written stays behind.</summary>
    protected override void OnDestroy()
    {
        if (recordingStarted || IsExporting) EndSession();
    }

    /// <summary>The one teardown of a recording that will not be finished: inputs stopped, encoder ended, working files gone.</summary>
    void EndSession()
    {
        recordingStarted = false;
        _session?.Dispose();
    }

    void ClosePanels()
    {
        sharePanel.SetActive(false);
        sharePanel.Parent?.SetActive(false);
    }
}
