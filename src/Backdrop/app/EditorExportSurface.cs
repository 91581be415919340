using Backdrop.Export;
using Backdrop.Platform.Rendering;

namespace Backdrop.App;

/// <summary>The editor as an export driven from the command line sees it: read-only looks, and its own Export and Cancel buttons.</summary>
public sealed class EditorExportSurface(EditorParts parts) : IExportSurface
{
    public Record Record => parts.Record;
    public bool ForegroundSettled => !parts.LoadingPanel.ActiveSelf && (parts.ForegroundPlayer.IsPrepared || parts.ForegroundPlayer.Error is not null);
    public bool ForegroundReady => parts.ForegroundPlayer.IsPrepared;
    public string ForegroundUrl => parts.ClipPlayer.URL;

    public bool BackgroundReady =>
        parts.BackgroundPlayer.TargetTexture is not { } clip || parts.BackgroundView.Texture != clip || parts.BackgroundPlayer.Frame >= 0;

    public string? BackgroundError => parts.BackgroundPlayer.Error;
    public int BuiltInBackgrounds => parts.Carousel.texturesCount;
    public string? PictureShown => parts.Carousel.ShowsOwnPicture ? parts.Media.PicturePath : null;
    public string WhyNotAPicture(string path) => parts.Media.WhyNot(path);
    public bool KeyEstimating => parts.KeyControls.IsEstimating;
    public Color? EstimatedKeyColor => parts.KeyControls.AutoColor;
    public bool DialogOpen => parts.Shell.ModalOpen;

    public void PressExport() => parts.Transport.Export.OnClick.Invoke();
    public void PressCancel() => parts.ExportPanel.Cancel.OnClick.Invoke();

    public void Listen(Action<string> told)
    {
        parts.ClipPlayer.tellUser = Both(parts.ClipPlayer.tellUser, told);
        parts.Record.tellUser = Both(parts.Record.tellUser, told);
    }

    static Action<string> Both(Action<string>? shown, Action<string> told) => message =>
    {
        told(message);
        shown?.Invoke(message);
    };
}
