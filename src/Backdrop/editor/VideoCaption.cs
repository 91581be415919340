using System.Globalization;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Names the foreground video under its button: the file, and once it is open its length and size.</summary>
public sealed class VideoCaption : Component
{
    public required VideoClipPlayer clipPlayer { get; init; }
    public required TextLabel label { get; init; }

    protected override void LateUpdate()
    {
        var player = clipPlayer.videoPlayer;
        if (player is null) return;
        var name = Path.GetFileName(clipPlayer.URL);
        label.Text = clipPlayer.loadingPanel.ActiveSelf || !player.IsPrepared
            ? $"Opening {name}…"
            : string.Create(CultureInfo.InvariantCulture, $"{name} · {player.Length:0.0} s · {player.Width}×{player.Height}");
    }
}
