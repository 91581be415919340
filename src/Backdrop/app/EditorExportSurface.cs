/*
 * Lets an export job drive the editor without a user, by adapting the built editor's parts to the
 * surface the job works through. It holds no state of its own: its properties read the live parts
 * when asked, so answers can change between calls. Export and Cancel go through the listeners on
 * the editor's buttons, while the output name and model file are handed straight to the parts that
 * use them.
 */
using Backdrop.Export;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;

namespace Backdrop.App;

/// <summary>The editor as an export driven from the command line sees it: read-only looks, and its own Export and Cancel buttons.</summary>
public sealed class EditorExportSurface(EditorParts parts) : IExportSurface
{
    /// <summary>
    /// A failed load settles too, so only ForegroundReady tells success from an error.
    /// </summary>
    public bool ForegroundSettled => !parts.LoadingPanel.ActiveSelf && (parts.Stage.ForegroundPlayer.IsPrepared || parts.Stage.ForegroundPlayer.Error is not null);
    public bool ForegroundReady => parts.Stage.ForegroundPlayer.IsPrepared;
    public string ForegroundUrl => parts.ClipPlayer.URL;

    /// <summary>
    /// Waits only while the view shows the clip player's own texture: at Frame -1 it is false, at 0
    /// true. With a picture on show, the clip's frame doesn't matter.
    /// </summary>
    public bool BackgroundReady =>
        parts.Stage.BackgroundPlayer.TargetTexture is not { } clip || parts.Stage.BackgroundView.Texture != clip || parts.Stage.BackgroundPlayer.Frame >= 0;

    public string? BackgroundError => parts.Stage.BackgroundPlayer.Error;
    public int BuiltInBackgrounds => parts.Stage.Carousel.texturesCount;
    public string? PictureShown => parts.Stage.Carousel.ShowsOwnPicture ? parts.Media.PicturePath : null;
    public string WhyNotAPicture(string path) => parts.Media.WhyNot(path);
    public bool KeyEstimating => parts.KeyControls.IsEstimating;
    public Color? EstimatedKeyColor => parts.KeyControls.AutoColor;
    public bool DialogOpen => parts.Shell.ModalOpen;
    public void UseModelFile(string path) => parts.Remover.Loader.UseFile(path);
    /// <summary>
    /// Missing also counts as pending, since it isn't Ready; ModelGivenUp tells a wait that has
    /// ended from one still going.
    /// </summary>
    public bool ModelPending => parts.Backdrop.Mode == BackdropMode.RemoveBackground && parts.Remover.Loader.State != MattingModelState.Ready;
    public bool ModelGivenUp => parts.Remover.Loader.State == MattingModelState.Missing;
    public string ModelProblem => parts.Remover.Loader.Sentence;

    public void NameOutput(string? path)
    {
        if (path is null) parts.Record.UseDefaultOutput();
        else parts.Record.NameOutput(path);
    }

    public void PressExport() => parts.Transport.Export.OnClick.Invoke();
    public void PressCancel() => parts.ExportPanel.Cancel.OnClick.Invoke();
    public bool Exporting => parts.Record.IsExporting;
    public bool RecorderGone => !parts.Record.IsActiveAndEnabled;
    public float SecondsToRecord => parts.Record.videoLength;
    public IRecordingProgress Progress => parts.Record;

    public event Action<string?> ExportFinished
    {
        // Handlers are attached to the recorder itself, so removal needs the same delegate.
        add => parts.Record.ExportFinished += value;
        remove => parts.Record.ExportFinished -= value;
    }

    public void Listen(Action<string> told) => parts.Components.ExportMessages.Heard += told;
}
