using System.Globalization;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Names the foreground video under its button: the file, and once it is open its length and size.</summary>
public sealed class VideoCaption : Component
{
    public required VideoClipPlayer ClipPlayer { get; init; }
    public required TextLabel Label { get; init; }

    protected override void LateUpdate()
    {
        var player = ClipPlayer.videoPlayer;
        if (player is null) return;
        var name = Path.GetFileName(ClipPlayer.URL);
        Label.Text = ClipPlayer.loadingPanel.ActiveSelf || !player.IsPrepared
            ? $"Opening {name}…"
            : string.Create(CultureInfo.InvariantCulture, $"{name} · {player.Length:0.0} s · {player.Width}×{player.Height}");
    }
}
