using Backdrop.App;
using Backdrop.History;
using Backdrop.Platform.Playback;

namespace Backdrop.Tests.Timeline;

/// <summary>The editor with a clip whose frames carry their own numbers as its foreground, so a test reads which frame is shown.</summary>
public abstract class NumberedClipEditor : IDisposable
{
    private protected readonly EditorHarness _editor = new();

    protected NumberedClipEditor()
    {
        _editor.WaitUntilVideoReady();
        Parts.Media.ChooseVideo(MediaFixtures.NumberedClip(_editor.Root, "numbered.mp4"));
        Parts.ClipPlayer.LoadImprotedVideoFrame();
        _editor.WaitUntilVideoReady();
    }

    public void Dispose() => _editor.Dispose();

    protected EditorParts Parts => _editor.Parts;
    protected UndoHistory History => _editor.History;
    protected VideoPlayer Player => Parts.Stage.ForegroundPlayer;
    protected int Shown => MediaFixtures.FrameNumberOf(Player.Texture!);
}
