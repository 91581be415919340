using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>
/// What an export driven from outside the editor sees of it: whether the composition it shows is ready to record,
/// the file it is to write, the editor's own Export and Cancel, and how the export goes. The composition itself
/// comes from the document.
/// </summary>
public interface IExportSurface
{
    /// <summary>The foreground's load has ended, ready or given up.</summary>
    bool ForegroundSettled { get; }
    bool ForegroundReady { get; }
    string ForegroundUrl { get; }

    /// <summary>A picture background is there at once; a clip background once its first frame is shown.</summary>
    bool BackgroundReady { get; }
    string? BackgroundError { get; }

    /// <summary>How many built-in backgrounds the carousel has, and the user's picture it shows, if any.</summary>
    int BuiltInBackgrounds { get; }
    string? PictureShown { get; }

    /// <summary>Why the picture at a path did not load, as the end of a sentence (": …"), or nothing.</summary>
    string WhyNotAPicture(string path);

    bool KeyEstimating { get; }
    Color? EstimatedKeyColor { get; }

    /// <summary>Loads the matting network from <paramref name="path"/> instead of the model hub.</summary>
    void UseModelFile(string path);

    /// <summary>The background is to be removed and its network is not ready yet; given up once it is missing for good.</summary>
    bool ModelPending { get; }
    bool ModelGivenUp { get; }

    /// <summary>Why the network is not there, in the editor's words; empty when it is.</summary>
    string ModelProblem { get; }

    /// <summary>A dialog over the editor has the keyboard (the share step's).</summary>
    bool DialogOpen { get; }

    /// <summary>Names the file the export writes, so Export asks nowhere to save it; null names a fresh one in the export folder.</summary>
    void NameOutput(string? path);

    /// <summary>Presses the editor's Export, or its Cancel, as a click does.</summary>
    void PressExport();
    void PressCancel();

    /// <summary>From Export until the file is handed on, or the export failed or was cancelled.</summary>
    bool Exporting { get; }

    /// <summary>The recorder is gone or switched off, so no export will finish.</summary>
    bool RecorderGone { get; }

    /// <summary>How long the video the export records lasts, in seconds of the file.</summary>
    float SecondsToRecord { get; }

    IRecordingProgress Progress { get; }

    /// <summary>Told on the main thread with the written file's path, or with null when the export failed.</summary>
    event Action<string?> ExportFinished;

    /// <summary>Hears what the editor tells the user about the foreground and the export as it is told.</summary>
    void Listen(Action<string> told);
}
