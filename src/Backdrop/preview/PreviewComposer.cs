using System.Buffers;
using Backdrop.Export;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Preview;

/// <summary>
/// Shows the composition in the editor as the export makes it: the CPU compositor's frame at the view's size, one
/// texture, instead of the video camera drawing every layer through GL (which on a software renderer costs many
/// times the same maths on the CPU). Late in each frame, when what the composition shows has changed, it gathers the
/// pieces. While clips play, a worker composes them and the frame that finishes is shown by a later frame, so the
/// frame loop never waits for it; an edit (the key, a layer, the frame's shape) is composed at once and shown in the
/// frame it was made in. What the compositor cannot make (a foreground the CPU has no pixels of) is drawn by the
/// camera as before. Paused, with nothing changing, nothing is composed.
/// </summary>
[ExecutionOrder(1000)]
public sealed class PreviewComposer : Component
{
    public required CameraView View { get; init; }
    public required CompositionSource Source { get; init; }

    /// <summary>While it says so the export has the cores: the preview shows the export's own frames as they come (<see cref="Glimpse"/>).</summary>
    public Func<bool> Exporting { get; init; } = () => false;

    /// <summary>Where a running export leaves a few of its frames a second; hand it to the recorder.</summary>
    public ExportGlimpse Glimpse { get; } = new();

    readonly PreviewCanvas _canvas = new();
    Texture? _shown;
    (FrameLook Frame, LayerLook[] Layers)? _gathered;
    LayerLook[] _rasterisedLooks = [];
    (PremultipliedPicture? Below, PremultipliedPicture? Above) _rasterised;
    Task? _working;
    (Texture, int, int, int)? _handedBackground;
    int _glimpsed;
    Texture? _exported;

    /// <summary>Whether the view shows one of the running export's frames (none has come yet at its start).</summary>
    public bool IsShowingExport => Exporting() && View.Picture is { } picture && picture == _exported;

    /// <summary>Whether the view shows the composed frame now, rather than the camera's own drawing.</summary>
    public bool IsShowing => View.Picture is not null && View.Picture == _shown;

    protected override void OnEnable() => Engine.FrameDrawn += AskAgainIfChanged;

    protected override void OnDisable()
    {
        Engine.FrameDrawn -= AskAgainIfChanged;
        ShowCamera();
    }

    protected override void OnDestroy()
    {
        _shown?.Destroy();
        _exported?.Destroy();
        (_shown, _exported) = (null, null);
    }

    protected override void LateUpdate()
    {
        // Known before an export starts, so its first frame is already taken at the view's size.
        Glimpse.ShownSize = View.PixelSize;
        if (Exporting())
        {
            ShowExported();
            return;
        }
        var (width, height) = View.PixelSize;
        if (width < 2 || height < 2 || !Source.CanCompose || Engine.Services.Graphics is not { } graphics)
        {
            ShowCamera();
            return;
        }
        var look = Look(width, height);
        if (_gathered is { } last && Same(last, look)) return;
        // Only the clips moved on: the worker takes the newest frame once it is free.
        var playing = _gathered is { } before && before.Frame with { ForegroundVersion = look.Frame.ForegroundVersion, BackgroundVersion = look.Frame.BackgroundVersion } == look.Frame
            && before.Layers.SequenceEqual(look.Layers);
        if (playing && _working is not null) return;
        FinishWork();
        var job = Gather(graphics, look);
        if (playing)
        {
            var working = _working = Task.Run(() => _canvas.Compose(job));
            working.ContinueWith(done => { if (_working == done) FinishWork(); }, Engine.MainThreadScheduler);
            return;
        }
        Show(() => _canvas.Compose(job));
    }

    (FrameLook Frame, LayerLook[] Layers) Look(int width, int height) =>
        (FrameLook.Of(Source, width, height), Source.Layers.Layers.Select(layer => LayerLook.Of(layer, Source.ForegroundLayer)).ToArray());

    static bool Same((FrameLook Frame, LayerLook[] Layers) a, (FrameLook Frame, LayerLook[] Layers) b) => a.Frame == b.Frame && a.Layers.SequenceEqual(b.Layers);

    /// <summary>
    /// The export's newest frame, when one has come since the last shown; the editor's own picture is composed again
    /// once the export is over.
    /// </summary>
    void ShowExported()
    {
        if (Glimpse.Version == _glimpsed) return;
        FinishWork();
        _glimpsed = Glimpse.Version;
        if (Glimpse.CopyInto(_exported) is not { } exported) return;
        _exported = exported;
        View.Picture = exported;
        if (View.Camera is { } camera) camera.RenderEachFrame = false;
        _gathered = null;
    }

    /// <summary>A change made after the late step (a continuation, the key found) is gathered by the next frame, which a resting window would not run.</summary>
    void AskAgainIfChanged()
    {
        if (_gathered is { } last && IsShowing && !Same(last, Look(last.Frame.Width, last.Frame.Height))) Engine.WantNextFrame();
    }

    PreviewJob Gather(IGraphicsBackend graphics, (FrameLook Frame, LayerLook[] Layers) look)
    {
        var (width, height) = (look.Frame.Width, look.Frame.Height);
        if (!look.Layers.SequenceEqual(_rasterisedLooks) || _gathered is not { } last || (last.Frame.Width, last.Frame.Height) != (width, height))
        {
            _rasterised = Source.RasteriseLayers(graphics, width, height);
            _rasterisedLooks = look.Layers;
        }
        _gathered = look;
        var foreground = look.Frame.ForegroundShown ? Source.TakeForeground(width, height) : null;
        var background = Source.Background.Texture;
        return new PreviewJob(width, height, background is not null, NewBackground(background, width, height), _rasterised.Below, foreground, _rasterised.Above);
    }

    /// <summary>A copy of the background's pixels when they are not those the worker has for this size; the worker covers the frame with them.</summary>
    BackgroundPixels? NewBackground(Texture? texture, int width, int height)
    {
        if (texture is null)
        {
            _handedBackground = null;
            return null;
        }
        var handed = (texture, texture.Version, width, height);
        if (_handedBackground == handed) return null;
        _handedBackground = handed;
        var pixels = texture.GetPixels();
        var copy = ArrayPool<byte>.Shared.Rent(pixels.Length);
        pixels.CopyTo(copy);
        return new BackgroundPixels(copy, texture.Width, texture.Height);
    }

    /// <summary>Waits for the worker's frame, if one is on its way, and shows it; on the main thread.</summary>
    void FinishWork()
    {
        if (_working is not { } working) return;
        _working = null;
        if (!IsDestroyed && Enabled) Show(working.Wait);
    }

    /// <summary>Shows what <paramref name="compose"/> leaves in the canvas; a fault shows the camera's drawing from then on and is logged once.</summary>
    void Show(Action compose)
    {
        try
        {
            compose();
        }
        catch (Exception fault)
        {
            Log.Error("The preview could not be composed; the camera draws it instead: " + fault.GetBaseException().Message);
            Enabled = false;
            return;
        }
        if (_shown is null || _shown.Width != _canvas.Width || _shown.Height != _canvas.Height)
        {
            _shown?.Destroy();
            _shown = new Texture(_canvas.Width, _canvas.Height) { Name = "composed preview" };
        }
        _shown.SetPixels(_canvas.Pixels);
        View.Picture = _shown;
        if (View.Camera is { } camera) camera.RenderEachFrame = false;
    }

    void ShowCamera()
    {
        FinishWork();
        View.Picture = null;
        if (View.Camera is { } camera) camera.RenderEachFrame = true;
        _gathered = null;
    }
}
