using Backdrop.Platform.Desktop.Share;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>Offers a written file to the share sheet, with the link the settings give (none when that is empty).</summary>
static class ShareStep
{
    public static void Offer(Engine engine, Log log, string path, string shareLink, FfmpegTools tools)
    {
        log.Info("Shared recording path: " + path);
        var sheet = new ShareSheet(engine, tools).AddFile(path).SetSubject("green.mp4").SetText("Hello world!")
            .SetCallback((result, target) => log.Info("Share result: " + result + ", selected app: " + target));
        if (shareLink.Length > 0) sheet.SetUrl(shareLink);
        sheet.Show();
    }
}
