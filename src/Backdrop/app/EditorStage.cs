using System.Numerics;
using Backdrop.Editor;
using Backdrop.Export;
using Backdrop.Keying;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// What the video camera sees and an export records, as <see cref="EditorComposition"/> builds it: the camera and
/// its canvas, the background and its players, the layers with the foreground's among them, and the keyer.
/// </summary>
public sealed record EditorStage(
    Camera VideoCamera,
    Canvas VideoCanvas,
    FrameSpace FrameSpace,
    LayerStack Layers,
    LayerMover Mover,
    VideoPlayer BackgroundPlayer,
    TextureView BackgroundView,
    RatioKeeper BackgroundRatio,
    ImagesList Carousel,
    VideoPlayer ForegroundPlayer,
    AudioSource ForegroundSound,
    Layer ForegroundLayer,
    TextureView ForegroundView,
    RatioKeeper ForegroundRatio,
    ChromaMaterial Chroma)
{
    /// <summary>
    /// A layer's object on the video canvas: a clear panel the size of the layer that takes the pointer, the layer
    /// that lays it out, and the grip that selects, moves and sizes it. What it shows goes inside.
    /// </summary>
    public SceneObject LayerObject(string name, LayerKind kind, string title, Vector2? naturalSize = null) =>
        EditorComposition.LayerObject(VideoCanvas.SceneObject, FrameSpace, Layers, Mover, name, kind, title, naturalSize);

    /// <summary>The composition as the CPU compositor reads it; the export and the preview each keep their own, as each caches its background at its own size.</summary>
    public CompositionSource Composition(BackgroundRemover remover) => new()
    {
        Camera = VideoCamera, Canvas = VideoCanvas, Background = BackgroundView, Foreground = ForegroundView,
        ForegroundLayer = ForegroundLayer, Layers = Layers, Chroma = Chroma, Remover = remover,
    };
}
