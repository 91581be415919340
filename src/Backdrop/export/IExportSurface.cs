using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>
/// What an export driven from outside the editor sees of it: whether the composition it shows is ready to record,
/// the recorder, and the editor's own Export and Cancel. The composition itself comes from the document.
/// </summary>
public interface IExportSurface
{
    Record Record { get; }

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

    /// <summary>Presses the editor's Export, or its Cancel, as a click does.</summary>
    void PressExport();
    void PressCancel();

    /// <summary>Hears what the editor tells the user about the foreground and the export as it is told.</summary>
    void Listen(Action<string> told);
}
