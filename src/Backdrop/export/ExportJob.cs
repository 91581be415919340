using System.Collections;
using Backdrop.Document;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>
/// Drives one command-line export: the editor shows the document's composition as it opens, and the job waits
/// until it is ready, presses the editor's own Export, and keeps how it ended.
/// </summary>
public sealed class ExportJob : Component
{
    /// <summary>Only there to end a hang: the foreground's opening, and the file's finishing after the recording (its mux may take two minutes).</summary>
    const double LoadLimit = 60;
    const double FinishLimit = 150;
    const double DialogLimit = 5;

    public IExportSurface editor = null!;
    public Composition Composition = null!;

    /// <summary>The file to write, full path; null lets the recorder choose.</summary>
    public string? Output;

    /// <summary>The matting network's file to use instead of the model hub's; null keeps the hub's.</summary>
    public string? model;

    /// <summary>Set from outside the frame loop by a signal; the job cancels the export at its next step.</summary>
    public CancellationToken Interrupt;

    public string? WrittenPath { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>What the editor told the user about an export that still wrote its file (a foreground cut short).</summary>
    public string? Warning { get; private set; }
    public int ExitCode { get; private set; } = ExitCodes.Failed;
    public bool IsDone => WrittenPath is not null || Failure is not null;

    /// <summary>The file this job's recording wrote and when, even when the job failed after it; nobody else's file.</summary>
    public (string Path, DateTime Stamp)? Published { get; private set; }

    string? _told;
    bool _finished;
    string? _finishedPath;

    /// <summary>
    /// Adds the job to an editor just built on the document's <paramref name="composition"/>; the foreground player's
    /// first run loads the composition's video once, with no earlier video to fall back to that would hide a file
    /// that does not open.
    /// </summary>
    public static ExportJob Attach(Scene scene, IExportSurface editor, Composition composition, string? output, string? model = null, CancellationToken interrupt = default)
    {
        var host = scene.CreateObject("command-line export");
        var job = host.AddComponent(new ExportJob { editor = editor, Composition = composition, Output = output, model = model, Interrupt = interrupt });
        host.AddComponent(new CommandLineProgress { Recording = editor.Progress });
        editor.Listen(message => job._told = message);
        editor.ExportFinished += path => job.Finished(path);
        return job;
    }

    void Finished(string? path)
    {
        (_finished, _finishedPath) = (true, path);
        if (path is not null && File.Exists(path)) Published = (path, File.GetLastWriteTimeUtc(path));
    }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        // One frame on, every editor component has had its first run, the foreground's load among them.
        yield return null;
        yield return Within(LoadLimit, () => editor.ForegroundSettled);
        if (Interrupted()) yield break;
        if (!editor.ForegroundSettled || !editor.ForegroundReady)
        {
            Fail(_told ?? $"The video \"{editor.ForegroundUrl}\" did not open.");
            yield break;
        }
        if (!BackgroundShown()) yield break;
        // The recording starts only once every layer has its first frame, so a clip background does not open black.
        yield return Within(LoadLimit, () => editor.BackgroundReady || editor.BackgroundError is not null);
        if (Interrupted()) yield break;
        if (!editor.BackgroundReady)
        {
            Fail(editor.BackgroundError ?? "The background clip did not open.");
            yield break;
        }
        yield return Within(LoadLimit, () => !editor.KeyEstimating);
        WarnOfNoScreen();
        if (model is { } file) editor.UseModelFile(file);
        // The matting network must be there before the first frame: every frame of the file is matted.
        yield return Within(LoadLimit, () => !editor.ModelPending || editor.ModelGivenUp);
        if (Interrupted()) yield break;
        if (editor.ModelPending)
        {
            Fail(editor.ModelProblem is { Length: > 0 } sentence ? sentence : "The matting network did not load.");
            yield break;
        }
        // The job names the file itself, so the editor's Export does not ask where to save it.
        editor.NameOutput(Output);

        _told = null;
        editor.PressExport();
        if (!editor.Exporting)
        {
            Fail(_told ?? "The export did not start.");
            yield break;
        }
        yield return Within(editor.SecondsToRecord + FinishLimit, () => _finished || editor.RecorderGone);
        if (Interrupted()) yield break;
        if (_finishedPath is not { } written)
        {
            Fail(_told ?? (_finished ? "The export failed." : "The export did not finish."));
            yield break;
        }
        yield return CloseShareDialog();
        if (Interrupted()) yield break;
        Warning = _told;
        WrittenPath = written;
        ExitCode = ExitCodes.Succeeded;
    }

    /// <summary>
    /// Keying with the estimated colour of a video that has no green or blue screen would key the subject, so the
    /// editor leaves that video unkeyed; asked for a key, the job says so.
    /// </summary>
    void WarnOfNoScreen()
    {
        if (Composition.Key is { On: true, Color: null } && editor.EstimatedKeyColor is null)
            Console.Error.WriteLine("backdrop export: warning: no green or blue screen found in the video; exporting it unkeyed (give --key-color to key it anyway).");
    }

    /// <summary>The editor shows the composition's background as it opens; a position past the carousel or a picture that would not load fails the job.</summary>
    bool BackgroundShown()
    {
        if (Composition.Background == Composition.UsersPicture)
            return Composition.Picture is { } picture && editor.PictureShown == picture
                || Fail($"Couldn't load \"{Composition.Picture}\" as a picture{editor.WhyNotAPicture(Composition.Picture ?? "")}.");
        var count = editor.BuiltInBackgrounds;
        if (Composition.Background > 0 && Composition.Background >= count)
            return Fail($"There is no background {Composition.Background}: " + (count == 0 ? "the carousel is empty." : $"the carousel's positions go from 0 to {count - 1}."),
                ExitCodes.BadArguments);
        return true;
    }

    /// <summary>The share step opens its dialog; Escape closes it as it would for a user, so the editor ends as after any export.</summary>
    IEnumerator CloseShareDialog()
    {
        var down = Input.Next();
        down.KeysDown.Add(Key.Escape);
        Input.Feed(down);
        yield return null;
        var up = Input.Next();
        up.KeysDown.Remove(Key.Escape);
        Input.Feed(up);
        yield return Within(DialogLimit, () => !editor.DialogOpen);
    }

    /// <summary>
    /// A wait that ends when its condition holds, when a signal asks to stop, or when the limit has passed on the
    /// engine's clock. During the recording that clock moves one frame's step at a time however long a frame
    /// takes, so the video's length in the limit is exactly the recording's share of it on any machine.
    /// </summary>
    WaitUntil Within(double seconds, Func<bool> condition)
    {
        var deadline = Time.TimeSinceStart + seconds;
        return new WaitUntil(() => condition() || Interrupt.IsCancellationRequested || Time.TimeSinceStart >= deadline);
    }

    /// <summary>After a signal (Ctrl+C, a kill, a closed terminal): the export is cancelled with the editor's own Cancel, which leaves no file.</summary>
    bool Interrupted()
    {
        if (!Interrupt.IsCancellationRequested) return false;
        editor.PressCancel();
        Fail("the export was cancelled by a signal.");
        return true;
    }

    bool Fail(string message, int exitCode = ExitCodes.Failed)
    {
        Failure = message;
        ExitCode = exitCode;
        return false;
    }
}
