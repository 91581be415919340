using Backdrop.Platform.Desktop.Camera;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Neural;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Matting;

/// <summary>
/// The live camera with its background masked out. When it first runs it starts the camera and asks for the matting
/// network; the view shows the camera's own picture from its first frame while the network loads, or while there is
/// none (the screen's prompt offers a model file and Retry). Once the network is there it makes a predictor and
/// gives the view a material that combines the camera image with the mask; then every new camera frame goes
/// through the network and its matte is drawn into the mask.
/// </summary>
/// <remarks>
/// The network takes a good part of a second per frame on a CPU, so by default it runs on a worker: each new camera
/// frame is handed over when the worker is free, and the newest matte is drawn as it arrives, so the window keeps its
/// frame rate. Disabling releases the predictor, then the model, after any prediction under way has ended. Enabled
/// again, the view shows the plain camera: the predictor and model stay released and are never run again.
/// </remarks>
public sealed class RobustVideoMattingSample : Component
{
    const float DownsampleRatio = 0.5f;
    const int PlaceholderSide = 16;

    public TextureView rawImage = null!;
    public RatioKeeper aspectFitter = null!;

    public CameraTexture? webCamTexture;
    public RenderTarget? segmentationImage;
    public NeuralModel? model;
    public RobustVideoMattingPredictor? predictor;

    /// <summary>Gets the network (the hub as the settings name it, or a file chosen); it owns the model.</summary>
    public MattingModelLoader loader = null!;

    /// <summary>A video file looped as the camera; null uses the camera device.</summary>
    public string? cameraFile;

    /// <summary>The ffmpeg and ffprobe this runs; the app hands the ones its settings name.</summary>
    public FfmpegTools mediaTools = FfmpegTools.FromEnvironment();

    /// <summary>False runs each prediction in the frame that brought its camera frame, on the main thread.</summary>
    public bool predictOnWorker = true;

    /// <summary>Tells the user what the preview is waiting for or why it cannot run.</summary>
    public Action<string>? tellUser;

    bool _released;
    Task<Matte>? _running;
    ImageFeature? _frame;

    /// <summary>The start sequence, for tests and tools that wait for it; it logs its own failure.</summary>
    public Task? StartSequence { get; private set; }

    protected override void Start() => StartSequence = RunStartSequence();

    protected override void Update()
    {
        if (segmentationImage is null || _released || predictor is null || webCamTexture is null) return;
        try
        {
            if (predictOnWorker) DrawFinished();
            if (!webCamTexture.DidUpdateThisFrame) return;
            if (predictOnWorker) HandOver(predictor, webCamTexture);
            else predictor.Predict([ImageFeature.FromCamera(webCamTexture)]).Render(segmentationImage, Engine);
        }
        catch (Exception fault) when (fault is NeuralException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Matting a camera frame failed: {fault.Message}");
        }
    }

    protected override void OnEnable()
    {
        if (!_released) return;
        rawImage.Material = null;
        tellUser?.Invoke("Matting has stopped: open the screen again to restart it.");
    }

    /// <summary>Runs once: a second disable (after enabling again) finds everything released already.</summary>
    protected override void OnDisable()
    {
        if (_released) return;
        _released = true;
        WaitForWorker();
        predictor?.Dispose();
        loader.Dispose();
    }

    protected override void OnDestroy()
    {
        webCamTexture?.Dispose();
        segmentationImage?.Destroy();
    }

    async Task RunStartSequence()
    {
        try
        {
            await SetUp();
        }
        catch (Exception fault)
        {
            Log.Error($"The matting preview could not start: {fault}");
            tellUser?.Invoke(fault.Message);
        }
    }

    /// <summary>
    /// The camera and the network are asked for at once; each wait hands the frame loop back, and a component
    /// disabled meanwhile ends the sequence there. While there is no network the sequence waits, and the screen's
    /// prompt says why: its Retry or a chosen file brings the network.
    /// </summary>
    async Task SetUp()
    {
        webCamTexture = new CameraTexture(Engine, cameraFile, mediaTools);
        webCamTexture.Play();
        loader.Load();
        tellUser?.Invoke($"Waiting for the camera ({webCamTexture.Source})…");
        while (webCamTexture.Width == PlaceholderSide || webCamTexture.Height == PlaceholderSide)
        {
            if (!webCamTexture.IsPlaying) throw new InvalidOperationException(NoCamera(webCamTexture));
            await Task.Yield();
            if (_released) return;
        }
        ShowPlain(webCamTexture);
        tellUser?.Invoke("");
        while (loader.State != MattingModelState.Ready)
        {
            await Task.Yield();
            if (_released) return;
        }
        model = loader.Model!;
        predictor = new RobustVideoMattingPredictor(model, DownsampleRatio);
        ShowMasked(webCamTexture);
        tellUser?.Invoke("");
    }

    /// <summary>The camera's own picture, at its own shape, until the network is there to mask it.</summary>
    void ShowPlain(CameraTexture camera)
    {
        rawImage.Texture = camera.Texture;
        rawImage.Material = null;
        aspectFitter.AspectRatio = camera.Width / (float)camera.Height;
    }

    void ShowMasked(CameraTexture camera)
    {
        segmentationImage = new RenderTarget(camera.Width, camera.Height) { Name = "matte" };
        var shader = Engine.Shaders.Find("Custom/BackgroundRemoval")
            ?? throw new InvalidOperationException("The shader \"Custom/BackgroundRemoval\" is missing from the app's assets.");
        var material = new Material(shader);
        material.SetTexture("_MainTex", camera.Texture);
        material.SetTexture("_BackgroundMask", segmentationImage);
        rawImage.Material = material;
    }

    /// <summary>Hands the newest camera frame to the worker, unless it is still busy with an earlier one.</summary>
    void HandOver(RobustVideoMattingPredictor network, CameraTexture camera)
    {
        if (_running is not null) return;
        if (_frame is null || _frame.Width != camera.Width || _frame.Height != camera.Height) _frame = new ImageFeature(camera.Width, camera.Height);
        _frame.CopyFrom(camera);
        var frame = _frame;
        _running = Task.Run(() => network.Predict([frame]));
    }

    /// <summary>Draws the matte the worker finished, on the main thread, where drawing happens.</summary>
    void DrawFinished()
    {
        if (_running is not { IsCompleted: true } finished) return;
        _running = null;
        if (finished.IsCompletedSuccessfully) finished.Result.Render(segmentationImage!, Engine);
        else Log.Warning($"Matting a camera frame failed: {finished.Exception?.InnerException?.Message}");
    }

    void WaitForWorker()
    {
        try { _running?.Wait(); }
        catch (AggregateException) { /* its failure was the frame's; the predictor is released either way */ }
        _running = null;
    }

    static string NoCamera(CameraTexture camera) => camera.Source == CameraTexture.DefaultDevice
        ? $"There is no camera at {CameraTexture.DefaultDevice}. Set CameraFile (or BACKDROP_CAMERA_FILE) to a video file to use it as the camera."
        : $"The camera file \"{camera.Source}\" could not be played.";
}
