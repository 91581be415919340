using Backdrop.Keying;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Matting;

/// <summary>
/// Removes the foreground video's background with the matting network: the view draws through a material that
/// multiplies the frame's alpha by the frame's matte plane. The network runs on a worker beside the window. While
/// the video plays the newest matte is drawn; paused, stepped or scrubbed, the frame shown gets its own matte as
/// soon as the worker has made it. On the export's stepped clock every frame waits for its own matte, so the file
/// holds, frame for frame, what the editor shows paused on that frame after playing up to it; a lookahead of its own
/// decodes the clip and keeps the network a few frames ahead, and its matte is used only when the worker's checksum
/// says it was made from exactly the pixels shown.
/// </summary>
public sealed class BackgroundRemover : Component
{
    public const string ShaderName = "Matting/MatteAlpha";

    /// <summary>Only there to end a hang: the network takes well under a second a frame.</summary>
    static readonly TimeSpan ExportWait = TimeSpan.FromSeconds(60);

    public TextureView rawImage = null!;
    public VideoPlayer player = null!;

    /// <summary>The layer's edge controls and matte view, shared with the key.</summary>
    public Keyer keyer = null!;
    public MattingModelLoader loader = null!;

    /// <summary>The ffmpeg and ffprobe this runs; the app hands the ones its settings name.</summary>
    public FfmpegTools mediaTools = FfmpegTools.FromEnvironment();
    public Action<string>? tellUser;

    /// <summary>
    /// Whether an export is recording: its first frame is recorded in the frame Export was pressed in, before the
    /// stepped clock takes over, and it too must wait for its own matte.
    /// </summary>
    public Func<bool> exporting = () => false;

    readonly MattePlane _plane = new();
    MatteWorker? _worker;
    MatteLookahead? _lookahead;
    int _refusedLookahead;
    bool _wasStepped;
    Texture? _matteTexture;
    string? _clipUrl;
    Texture? _clipTexture;
    int _clip;
    (Texture? Texture, int Version) _submitted = (null, -1);
    long _shownFrame = -1;
    MatteResult? _applied;
    MatteResult? _planeMadeFrom;
    (float Softness, int Shrink) _planeControls;
    bool _filled;

    Material? _material;

    /// <summary>The view's material while removing; its shader is found in the engine's library on first use.</summary>
    public Material Material => _material ??= new Material(Engine.Shaders.Find(ShaderName)) { Name = "Remove background" };

    public bool IsRemoving => rawImage is not null && rawImage.Material == Material;

    /// <summary>The frame whose matte is drawn now, or −1 while none is.</summary>
    public long MattedFrame => _applied?.Clip == _clip ? _applied.Frame : -1;

    /// <summary>How many frames the network's state had run over for the matte drawn now; 0 while none is.</summary>
    public int Streamed => MattedFrame >= 0 ? _applied!.Streamed : 0;

    /// <summary>Draws the foreground through the matte, loading the network first when it is not there yet.</summary>
    public void EnableRemoval()
    {
        rawImage.Material = Material;
        loader.Load();
    }

    protected override void LateUpdate()
    {
        if (!IsRemoving || rawImage.Texture is not { IsDestroyed: false, HasPixels: true, Format: TextureFormat.Rgba32 } frame || frame is RenderTarget) return;
        Material.SetFloat("showMatte", keyer.Parameters.ShowMatte ? 1 : 0);
        EnsureMatteTexture(frame);
        if (Worker() is not { } worker) return;
        FollowClip(frame);
        var stepped = Engine.Clock.IsStepped || exporting();
        if (!stepped) StopLookahead();
        // An export starts from the frame shown as it is then, whatever was handed over before it.
        if (stepped && !_wasStepped) _submitted = (null, -1);
        _wasStepped = stepped;
        if (frame.Version != _submitted.Version || frame != _submitted.Texture) Submit(worker, frame, stepped);
        var result = stepped ? WaitStepped(worker, frame) : worker.TakeFinished();
        if (result is not null && Fits(result)) _applied = result;
        // The network answers on its own thread; until the frame shown has its matte, the window must not rest.
        if (MattedFrame != _shownFrame) Engine.WantNextFrame();
        Draw(frame);
    }

    /// <summary>
    /// Applies the matte drawn now to a copy of the frame shown, <paramref name="width"/>×<paramref name="height"/>
    /// straight RGBA, for a compositor that takes the foreground's alpha from its pixels: the alpha multiplied by the
    /// matte, or with "Show matte" the matte itself in grey. Without a matte yet the frame stays whole.
    /// </summary>
    public void ApplyTo(Span<byte> rgba, int width, int height)
    {
        if (MattedFrame < 0 || _planeMadeFrom is null || _plane.Width != width || _plane.Height != height) return;
        MattePlane.Apply(_plane.Alpha, rgba, keyer.Parameters.ShowMatte);
    }

    protected override void OnDestroy()
    {
        StopLookahead();
        _worker?.Dispose();
        _matteTexture?.Destroy();
    }

    /// <summary>The worker over the loaded network; a new network (another file chosen) gets a new worker.</summary>
    MatteWorker? Worker()
    {
        if (loader.Model is not { } model)
        {
            _worker?.Dispose();
            _worker = null;
            return null;
        }
        if (_worker is null || _worker.Model != model)
        {
            StopLookahead();
            _worker?.Dispose();
            _worker = new MatteWorker(model);
            _submitted = (null, -1);
            _applied = null;
        }
        return _worker;
    }

    void FollowClip(Texture frame)
    {
        if (player.Url == _clipUrl && frame == _clipTexture) return;
        (_clipUrl, _clipTexture) = (player.Url, frame);
        _clip++;
        _applied = null;
    }

    /// <summary>An export's first frame on the stepped clock starts the lookahead there, which then brings every frame.</summary>
    void Submit(MatteWorker worker, Texture frame, bool stepped)
    {
        _submitted = (frame, frame.Version);
        _shownFrame = player.Frame;
        if (stepped && _lookahead is null && _refusedLookahead != _clip && File.Exists(player.Url))
            _lookahead = new MatteLookahead(worker, _clip, player.Url, mediaTools, _shownFrame);
        if (_lookahead is null) worker.Submit(_clip, _shownFrame, frame.Width, frame.Height, frame.GetPixels());
    }

    /// <summary>
    /// The shown frame's own matte, waited for. One the lookahead made from other pixels than those shown (a decoder
    /// that differs from the player's) is refused, and from then on this clip's frames are matted as shown.
    /// </summary>
    MatteResult? WaitStepped(MatteWorker worker, Texture frame)
    {
        var sum = MatteWorker.Checksum(frame.GetPixels());
        // A frame shown again (the export's first, once cued and once recorded) keeps the matte it has.
        if (_applied is { } drawn && drawn.Clip == _clip && drawn.Frame == _shownFrame && drawn.PixelSum == sum) return drawn;
        var result = worker.WaitFor(_clip, _shownFrame, ExportWait);
        if (_lookahead is not null && (result is null || result.PixelSum != sum))
        {
            Log.Warning($"The export's lookahead for matting did not match frame {_shownFrame} as shown{(_lookahead.Failure is { } why ? $" ({why})" : "")}; matting each frame as it is shown.");
            StopLookahead();
            _refusedLookahead = _clip;
            worker.Submit(_clip, _shownFrame, frame.Width, frame.Height, frame.GetPixels());
            result = worker.WaitFor(_clip, _shownFrame, ExportWait);
        }
        return result ?? Missed();
    }

    void StopLookahead()
    {
        if (_lookahead is null) return;
        _lookahead.Dispose();
        _lookahead = null;
        _worker?.DropQueued();
    }

    /// <summary>Playing, any matte of this clip will do (the newest); otherwise only the shown frame's own.</summary>
    bool Fits(MatteResult result)
    {
        if (result.Clip != _clip) return false;
        if (result.Failure is { } failure)
        {
            Log.Warning($"Matting frame {result.Frame} failed: {failure}");
            return false;
        }
        return player.IsPlaying && !_wasStepped || result.Frame == _shownFrame;
    }

    MatteResult? Missed()
    {
        tellUser?.Invoke($"The matting network gave no matte for frame {_shownFrame} in {ExportWait.TotalSeconds:0} seconds; that frame is not matted.");
        _applied = null;
        return null;
    }

    /// <summary>Remakes the plane when a new matte came or the edge controls moved; without a matte the frame shows whole.</summary>
    void Draw(Texture frame)
    {
        var controls = (keyer.Parameters.Softness, (int)MathF.Round(keyer.Parameters.Shrink));
        if (MattedFrame < 0)
        {
            Fill(255);
            return;
        }
        if (ReferenceEquals(_applied, _planeMadeFrom) && controls == _planeControls) return;
        _plane.Make(_applied!.Matte!, frame.Width, frame.Height, controls.Item1, controls.Item2);
        (_planeMadeFrom, _planeControls, _filled) = (_applied, controls, false);
        _plane.CopyTo(_matteTexture!);
        Engine.Services.Graphics?.Upload(_matteTexture!);
    }

    void Fill(byte alpha)
    {
        if (_filled) return;
        _matteTexture!.PixelsForWriting().Fill(alpha);
        _matteTexture.MarkChanged();
        Engine.Services.Graphics?.Upload(_matteTexture);
        (_filled, _planeMadeFrom) = (true, null);
    }

    void EnsureMatteTexture(Texture frame)
    {
        if (_matteTexture is { } kept && kept.Width == frame.Width && kept.Height == frame.Height) return;
        _matteTexture?.Destroy();
        _matteTexture = new Texture(frame.Width, frame.Height) { Name = "matte plane" };
        Material.SetTexture("matte", _matteTexture);
        (_filled, _planeMadeFrom) = (false, null);
        Fill(255);
    }
}
