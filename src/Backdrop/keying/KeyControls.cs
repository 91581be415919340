using System.Numerics;
using Backdrop.Layers;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Keying;

/// <summary>
/// The key's controls beside its switch: the key colour estimated from each new foreground's first frames (shown
/// as a swatch, and keying switched off when there is no green or blue screen), an eyedropper that picks it from
/// the un-keyed frame under a click, "Auto" back to the estimate, and the strength, softness, spill, shrink and
/// show-matte controls, all handed to the one keyer the preview and the export draw through.
/// </summary>
public sealed class KeyControls : Component
{
    const int FramesToEstimate = 3;
    const double EstimateSeconds = 0.5;

    public ChromaMaterial chroma = null!;
    public Keyer keyer = null!;
    public VideoPlayer foregroundPlayer = null!;
    public TextureView foregroundView = null!;
    public Layer foregroundLayer = null!;
    public FrameSpace frameSpace = null!;
    public SpriteView swatch = null!;
    public TextLabel caption = null!;
    public Action<string>? tellUser;

    string? _estimatedFor;
    string? _waitingFor;
    (Texture? Texture, int Version) _stale;
    BackdropEstimate? _estimate;
    int _framesTaken;
    int _lastVersion = -1;
    double _estimateStarted;
    Color? _auto;
    bool _colorChosen;

    /// <summary>True from a new foreground until its screen colour is known (or known to be absent).</summary>
    public bool IsEstimating => _estimate is not null || _estimatedFor != foregroundPlayer.Url;

    /// <summary>True while the next click on the video picks the key colour.</summary>
    public bool IsPicking { get; private set; }

    /// <summary>The estimate of the current foreground's screen colour; null when it has none.</summary>
    public Color? AutoColor => _auto;

    public void StartPicking()
    {
        IsPicking = true;
        caption.Text = "Click the video where the screen shows";
    }

    /// <summary>Back to the colour estimated from the footage.</summary>
    public void UseAutoColor()
    {
        IsPicking = false;
        _colorChosen = false;
        if (_auto is { } estimated) SetKeyColor(estimated, "Auto");
        else caption.Text = "No green or blue screen found";
    }

    /// <summary>A key colour chosen by hand (the eyedropper, the command line); the estimate no longer replaces it.</summary>
    public void ChooseKeyColor(Color color)
    {
        _colorChosen = true;
        SetKeyColor(color, "Picked");
    }

    public void SetStrength(float value) => keyer.Parameters = keyer.Parameters with { Strength = value };
    public void SetSoftness(float value) => keyer.Parameters = keyer.Parameters with { Softness = value };
    public void SetSpill(float value) => keyer.Parameters = keyer.Parameters with { Spill = value };
    public void SetShrink(float value) => keyer.Parameters = keyer.Parameters with { Shrink = MathF.Round(value) };
    public void ShowMatte(bool on) => keyer.Parameters = keyer.Parameters with { ShowMatte = on };

    protected override void Update()
    {
        if (_estimatedFor != foregroundPlayer.Url && NewVideoShown()) BeginEstimate();
        if (_estimate is not null) TakeFrame();
        if (IsPicking && Input.GetMouseButtonDown(0)) Pick(Input.MousePosition);
    }

    /// <summary>
    /// Whether the view shows the new video yet: until its first frame arrives the view still holds the last
    /// video's, which must not count towards the new one's screen colour.
    /// </summary>
    bool NewVideoShown()
    {
        if (_waitingFor != foregroundPlayer.Url)
        {
            (_waitingFor, _stale) = (foregroundPlayer.Url, (foregroundView.Texture, foregroundView.Texture?.Version ?? -1));
            caption.Text = "Looking for the screen's colour…";
        }
        var shown = foregroundView.Texture;
        return foregroundPlayer.IsPrepared && shown is not null && (shown != _stale.Texture || shown.Version != _stale.Version);
    }

    void BeginEstimate()
    {
        (_estimatedFor, _estimate, _framesTaken, _lastVersion, _estimateStarted) = (foregroundPlayer.Url, new BackdropEstimate(), 0, -1, Time.TimeSinceStart);
    }

    /// <summary>A few distinct frames, or what arrived in half a second: a paused video shows only its first.</summary>
    void TakeFrame()
    {
        if (Source() is { } frame && frame.Version != _lastVersion)
        {
            _estimate!.Add(frame.GetPixels(), frame.Width, frame.Height);
            (_lastVersion, _framesTaken) = (frame.Version, _framesTaken + 1);
        }
        var waited = Time.TimeSinceStart - _estimateStarted >= EstimateSeconds;
        if (_framesTaken >= FramesToEstimate || (_framesTaken > 0 && waited)) FinishEstimate();
    }

    void FinishEstimate()
    {
        var found = _estimate!.Result();
        _estimate = null;
        _auto = found?.Color;
        Log.Info("Key colour estimate: " + (found?.ToString() ?? "none"));
        if (_colorChosen) return;
        if (found is null)
        {
            // Only the key goes off: a foreground already having its background removed keeps that.
            if (chroma.IsKeying) chroma.DisableChromaKey();
            caption.Text = "No green or blue screen found";
            tellUser?.Invoke("No green or blue screen in this video: keying is off. Choose Remove background to take its background off, or pick the backdrop's colour to key it anyway.");
            return;
        }
        SetKeyColor(found.Color, "Auto");
    }

    /// <summary>The eyedropper reads the frame as decoded, never the keyed picture on screen.</summary>
    void Pick(Vector2 screen)
    {
        if (frameSpace.FromScreen(screen) is not { } point || Source() is not { } frame) return;
        var rect = foregroundLayer.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var local = (point - rect.Min) / rect.Size;
        if (local.X is < 0 or > 1 || local.Y is < 0 or > 1) return;
        IsPicking = false;
        var uv = foregroundView.UvRect;
        ChooseKeyColor(Eyedropper.Sample(frame, uv.Min + local * uv.Size));
        chroma.EnableChromaKey();
    }

    Texture? Source() => foregroundView.Texture is { HasPixels: true, IsDestroyed: false, Format: TextureFormat.Rgba32 } frame and not RenderTarget ? frame : null;

    void SetKeyColor(Color color, string how)
    {
        keyer.Parameters = keyer.Parameters with { KeyColor = color };
        swatch.Color = color;
        caption.Text = $"{how} {KeyParameters.FormatColor(color)}";
    }
}
