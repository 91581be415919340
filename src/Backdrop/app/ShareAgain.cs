using Backdrop.Export;
using Backdrop.Platform.Desktop.Share;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Offers the last export again: the button beside Export opens the share dialog on the file last written, with
/// the subject, text and link the export's own share step gives it. It is there once a file exists.
/// </summary>
public sealed class ShareAgain : Component
{
    public Record record = null!;
    public Button button = null!;
    public string shareLink = "";

    /// <summary>The ffmpeg and ffprobe this runs; the app hands the ones its settings name.</summary>
    public FfmpegTools mediaTools = FfmpegTools.FromEnvironment();

    public string? LastExport { get; private set; }

    protected override void Awake()
    {
        record.ExportFinished += path => LastExport = path ?? LastExport;
        button.OnClick.AddListener(Share);
    }

    protected override void LateUpdate() =>
        button.SceneObject.SetActive(LastExport is not null && File.Exists(LastExport) && !record.IsExporting);

    public void Share()
    {
        if (LastExport is not { } path || !File.Exists(path) || record.IsExporting) return;
        var log = Log;
        var sheet = new ShareSheet(Engine, mediaTools).AddFile(path).SetSubject("green.mp4").SetText("Hello world!")
            .SetCallback((result, target) => log.Info("Share result: " + result + ", selected app: " + target));
        if (shareLink.Length > 0) sheet.SetUrl(shareLink);
        sheet.Show();
    }
}
