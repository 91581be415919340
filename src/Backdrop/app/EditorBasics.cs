using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.App;

/// <summary>
/// What every builder of the editor starts from: its scene and root, the shell above it, the composition's stage,
/// the stickers, and the message line through which any part tells the user something.
/// </summary>
public sealed record EditorBasics(Scene Scene, SceneObject Root, AppShell Shell, EditorStage Stage, IReadOnlyList<Texture> Stickers, MessageLine Messages)
{
    /// <summary>The built-in foreground video, which the composition's data names by no path.</summary>
    public string DefaultVideo => Path.Combine(Shell.AssetsFolder, "defaulvideo.mp4");
}
