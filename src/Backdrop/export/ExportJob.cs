using System.Collections;
using Backdrop.App;
using Backdrop.Frame;
using Backdrop.Matting;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>Drives the editor through one command-line export with the editor's own controls, and keeps how it ended.</summary>
public sealed class ExportJob : Component
{
    /// <summary>Only there to end a hang: the foreground's opening, and the file's finishing after the recording (its mux may take two minutes).</summary>
    const double LoadLimit = 60;
    const double FinishLimit = 150;
    const double DialogLimit = 5;

    public EditorParts parts = null!;
    public ExportOptions options = null!;

    /// <summary>Set from outside the frame loop by a signal; the job cancels the export at its next step.</summary>
    public CancellationToken interrupt;

    public string? WrittenPath { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>What the editor told the user about an export that still wrote its file (a foreground cut short).</summary>
    public string? Warning { get; private set; }
    public int ExitCode { get; private set; } = CommandLineExport.Failed;
    public bool IsDone => WrittenPath is not null || Failure is not null;

    /// <summary>The file this job's recording wrote and when, even when the job failed after it; nobody else's file.</summary>
    public (string Path, DateTime Stamp)? Published { get; private set; }

    string? _told;
    bool _finished;
    string? _finishedPath;

    /// <summary>
    /// Adds the job to an editor just built. The foreground player's first run loads whatever the media controller
    /// names, through the same LoadImprotedVideoFrame a pick uses, so naming the video now opens it once, with no
    /// earlier video to fall back to that would hide a file that does not open.
    /// </summary>
    public static ExportJob Attach(EditorParts parts, ExportOptions options, CancellationToken interrupt = default)
    {
        if (options.Video is { } video) parts.Media.videoURL = video;
        var job = parts.Root.AddComponent(new ExportJob { parts = parts, options = options, interrupt = interrupt });
        parts.Root.AddComponent(new CommandLineProgress { record = parts.Record });
        parts.ClipPlayer.tellUser = job.Overhear(parts.ClipPlayer.tellUser);
        parts.Record.tellUser = job.Overhear(parts.Record.tellUser);
        parts.Record.ExportFinished += path => job.Finished(path);
        return job;
    }

    void Finished(string? path)
    {
        (_finished, _finishedPath) = (true, path);
        if (path is not null && File.Exists(path)) Published = (path, File.GetLastWriteTimeUtc(path));
    }

    /// <summary>What the editor tells the user is also the reason a failed job gives.</summary>
    Action<string> Overhear(Action<string>? show) => message =>
    {
        _told = message;
        show?.Invoke(message);
    };

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        // One frame on, every editor component has had its first run, the foreground's load among them.
        yield return null;
        yield return Within(LoadLimit, () => LoadEnded);
        if (Interrupted()) yield break;
        if (!LoadEnded || !parts.ForegroundPlayer.IsPrepared)
        {
            Fail(_told ?? $"The video \"{parts.ClipPlayer.URL}\" did not open.");
            yield break;
        }
        if (!ChooseBackground()) yield break;
        // The recording starts only once every layer has its first frame, so a clip background does not open black.
        yield return Within(LoadLimit, () => BackgroundReady || parts.BackgroundPlayer.Error is not null);
        if (Interrupted()) yield break;
        if (!BackgroundReady)
        {
            Fail(parts.BackgroundPlayer.Error ?? "The background clip did not open.");
            yield break;
        }
        yield return Within(LoadLimit, () => !parts.KeyControls.IsEstimating);
        ApplyKey();
        yield return Within(LoadLimit, () => !ModelMissing || parts.Remover.loader.State == MattingModelState.Missing);
        if (Interrupted()) yield break;
        if (ModelMissing)
        {
            Fail(parts.Remover.loader.Sentence is { Length: > 0 } sentence ? sentence : "The matting network did not load.");
            yield break;
        }
        Press(parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape(options.Shape)]);
        Press(parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize(options.Size)]);
        if (options.Output is { } output) parts.Record.outputPath = output;

        _told = null;
        Press(parts.Transport.Export);
        if (!parts.Record.IsExporting)
        {
            Fail(_told ?? "The export did not start.");
            yield break;
        }
        yield return Within(parts.Record.videoLength + FinishLimit, () => _finished || !parts.Record.IsActiveAndEnabled);
        if (Interrupted()) yield break;
        if (_finishedPath is not { } path)
        {
            Fail(_told ?? (_finished ? "The export failed." : "The export did not finish."));
            yield break;
        }
        yield return CloseShareDialog();
        if (Interrupted()) yield break;
        Warning = _told;
        WrittenPath = path;
        ExitCode = CommandLineExport.Succeeded;
    }

    /// <summary>
    /// The key as the options give it, through the editor's own controls. Keying with the estimated colour of a video
    /// that has no green or blue screen would key the subject, so that export goes unkeyed, with a warning.
    /// </summary>
    void ApplyKey()
    {
        var panel = parts.KeyPanel;
        if (options.KeyColor is { } color) parts.KeyControls.ChooseKeyColor(color);
        if (options.KeyStrength is { } strength) panel.Strength.Value = strength;
        if (options.KeySoftness is { } softness) panel.Softness.Value = softness;
        if (options.KeySpill is { } spill) panel.Spill.Value = spill;
        if (options.KeyShrink is { } shrink) panel.Shrink.Value = shrink;
        var noScreen = options.KeyColor is null && parts.KeyControls.AutoColor is null;
        if (options.Chroma && noScreen)
            Console.Error.WriteLine("backdrop export: warning: no green or blue screen found in the video; exporting it unkeyed (give --key-color to key it anyway).");
        var mode = options.Chroma && noScreen ? BackdropMode.Off : options.Backdrop;
        if (options.Model is { } model) parts.Remover.loader.UseFile(model);
        Press(parts.Inspector.Backdrop.Segments[(int)mode]);
    }

    /// <summary>The matting network must be there before the first frame: every frame of the file is matted.</summary>
    bool ModelMissing => parts.Backdrop.Mode == BackdropMode.RemoveBackground && parts.Remover.loader.State != MattingModelState.Ready;

    /// <summary>The load routine has ended once its panel is down and the player is either ready or has given up.</summary>
    bool LoadEnded => !parts.LoadingPanel.ActiveSelf && (parts.ForegroundPlayer.IsPrepared || parts.ForegroundPlayer.Error is not null);

    /// <summary>A picture background is there at once; a clip background once its player has shown its first frame.</summary>
    bool BackgroundReady => parts.BackgroundPlayer.TargetTexture is not { } clip || parts.BackgroundView.Texture != clip || parts.BackgroundPlayer.Frame >= 0;

    bool ChooseBackground()
    {
        if (options.BackgroundPicture is { } picture)
            return parts.Media.ShowPicture(picture) || Fail($"Couldn't load \"{picture}\" as a picture{parts.Media.WhyNot(picture)}.");
        var count = parts.Carousel.texturesCount;
        if (options.BackgroundIndex > 0 && options.BackgroundIndex >= count)
            return Fail($"There is no background {options.BackgroundIndex}: " + (count == 0 ? "the carousel is empty." : $"the carousel's positions go from 0 to {count - 1}."),
                CommandLineExport.BadArguments);
        for (var i = 0; i < options.BackgroundIndex; i++) Press(parts.Inspector.NextBackground);
        return true;
    }

    /// <summary>Presses a control as a click does, running every binding and listener it has.</summary>
    static void Press(Button button) => button.OnClick.Invoke();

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
        yield return Within(DialogLimit, () => !parts.Shell.ModalOpen);
    }

    /// <summary>
    /// A wait that ends when its condition holds, when a signal asks to stop, or when the limit has passed on the
    /// engine's clock. During the recording that clock moves one frame's step at a time however long a frame
    /// takes, so the video's length in the limit is exactly the recording's share of it on any machine.
    /// </summary>
    WaitUntil Within(double seconds, Func<bool> condition)
    {
        var deadline = Time.TimeSinceStart + seconds;
        return new WaitUntil(() => condition() || interrupt.IsCancellationRequested || Time.TimeSinceStart >= deadline);
    }

    /// <summary>After a signal (Ctrl+C, a kill, a closed terminal): the export is cancelled with the editor's own Cancel, which leaves no file.</summary>
    bool Interrupted()
    {
        if (!interrupt.IsCancellationRequested) return false;
        Press(parts.ExportPanel.Cancel);
        Fail("the export was cancelled by a signal.");
        return true;
    }

    bool Fail(string message, int exitCode = CommandLineExport.Failed)
    {
        Failure = message;
        ExitCode = exitCode;
        return false;
    }
}
