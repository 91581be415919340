using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// The share sheet's window over the current screen: the file with a preview, its length and size, a row of
/// targets, the subject, text and link, and Done. A target says in the status line what it did, or why it could not,
/// and the dialog stays for another; Done, the close button and Escape answer once and close it.
/// </summary>
sealed class ShareDialog : Component
{
    readonly CancellationTokenSource _previewLoad = new();
    Action<ShareResult, string?> _onClosed = null!;
    ShareDialogView _view = null!;
    FfmpegTools _tools = null!;
    bool _answered;
    bool _running;
    string? _chosen;

    public IReadOnlyList<string> TargetNames => _view.Tiles.Select(tile => tile.Target.Name).ToArray();
    internal Button DoneButton => _view.Done;
    internal Button TileOf(string name) => _view.Tiles.First(tile => tile.Target.Name == name).Button;
    internal string StatusText => _view.Status.Text;

    public static ShareDialog Open(Engine engine, ShareSheet sheet, IReadOnlyList<ShareTarget> targets, Action<ShareResult, string?> onClosed)
    {
        var scene = engine.Scene;
        var root = scene.CreateUiObject("Share dialog");
        root.AddComponent(new Canvas { SortOrder = MediaBrowser.SortOrder + 1 });
        if (scene.FindComponent<UiEventSystem>() is null) root.AddComponent<UiEventSystem>();
        var dialog = root.AddComponent(new ShareDialog { _onClosed = onClosed, _tools = sheet.Tools, _view = new ShareDialogView(root, sheet, targets) });
        dialog.Wire();
        if (sheet.Files.Count > 0) dialog.LoadPreview(sheet.Files[0]);
        return dialog;
    }

    /// <summary>Runs the target as a click on its tile would; one at a time, its outcome shown as soon as it is known.</summary>
    public void Choose(ShareTarget target)
    {
        if (_answered || _running) return;
        var run = target.Run();
        if (run.IsCompleted)
        {
            Report(target, run);
            return;
        }
        _running = true;
        _view.ShowStatus("…", problem: false);
        run.ContinueWith(done =>
        {
            _running = false;
            if (!_answered) Report(target, done);
        }, CancellationToken.None, TaskContinuationOptions.None, Engine.MainThreadScheduler);
    }

    void Report(ShareTarget target, Task<ShareOutcome> run)
    {
        var outcome = run.IsCompletedSuccessfully ? run.Result : new ShareOutcome(false, "That did not work: " + run.Exception?.InnerException?.Message);
        _view.ShowStatus(outcome.Words, !outcome.Worked);
        if (outcome.Worked) _chosen = target.Name;
    }

    /// <summary>Whether a target is still at work; tests wait for it.</summary>
    internal bool IsBusy => _running;

    /// <summary>Closes the dialog: shared, with the target chosen last, once one has worked; not shared otherwise.</summary>
    public void Done() => Finish(_chosen is null ? ShareResult.NotShared : ShareResult.Shared, _chosen);

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Done();
    }

    protected internal override void OnDestroy()
    {
        _previewLoad.Cancel();
        _view.Preview?.Texture?.Destroy();
        if (_answered) return;
        _answered = true;
        _onClosed(ShareResult.Unknown, null);
    }

    void Wire()
    {
        _view.Close.OnClick.AddListener(Done);
        _view.Done.OnClick.AddListener(Done);
        foreach (var (button, target) in _view.Tiles) button.OnClick.AddListener(() => Choose(target));
    }

    void Finish(ShareResult result, string? target)
    {
        if (_answered) return;
        _answered = true;
        SceneObject.Destroy();
        _onClosed(result, target);
    }

    /// <summary>A still of the video or a small copy of the picture, made in the background; the icon shows until it arrives.</summary>
    void LoadPreview(ShareFile file)
    {
        var kind = ShareDialogView.KindOf(file);
        if (kind == MediaKind.Other) return;
        var cancel = _previewLoad.Token;
        Task.Run(() => kind == MediaKind.Image ? (Engine.Services.LoadPicture(file.Path, MediaBrowserThumbnails.MaxSize), null) : VideoStill.Grab(_tools, file.Path, cancel, whole: true), cancel)
            .ContinueWith(done => ShowPreview(done.IsCompletedSuccessfully ? done.Result : (null, null), cancel),
                CancellationToken.None, TaskContinuationOptions.None, Engine.MainThreadScheduler);
    }

    void ShowPreview((Texture? Still, double? Duration) found, CancellationToken cancel)
    {
        if (!cancel.IsCancellationRequested && found.Duration is { } seconds) _view.ShowLength(seconds);
        if (found.Still is not { } still) return;
        if (cancel.IsCancellationRequested || _view.Preview is not { } preview)
        {
            still.Destroy();
            return;
        }
        // The still is shown whole at its own shape, so a tall export looks tall rather than cropped to the well.
        preview.Texture = still;
        ShareDialogView.FitInWell(preview, still.Width / (float)still.Height);
        preview.Enabled = true;
        if (_view.PreviewIcon is { } icon) icon.Enabled = false;
    }
}
