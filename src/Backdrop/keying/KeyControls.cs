using System.Numerics;
using Backdrop.Layers;
using Backdrop.Platform.Input;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Keying;

/// <summary>
/// The key's controls beside its switch: the key colour estimated from each new foreground's first frames (shown
/// as a swatch, keying switched on when a green or blue screen is found and off when none is, the switch named
/// after it), an eyedropper that picks from the un-keyed picture under a click, "Auto" back to the estimate,
/// "Reset" back to the defaults, and one slider and value field per amount of the keyer's option table, all handed
/// to the one keyer the preview and the export draw through. The sliders and fields follow the keyer, so undo and
/// the command line show in them.
/// </summary>
public sealed class KeyControls : Component
{
    const int FramesToEstimate = 3;
    const double EstimateSeconds = 0.5;

    public required ChromaMaterial Chroma { get; init; }
    public required Keyer Keyer { get; init; }
    public required VideoPlayer ForegroundPlayer { get; init; }
    public required TextureView ForegroundView { get; init; }
    public required Layer ForegroundLayer { get; init; }
    public required FrameSpace FrameSpace { get; init; }
    public required SpriteView Swatch { get; init; }
    public required TextLabel Caption { get; init; }
    public Action<string>? TellUser { get; init; }
    public required TextLabel title { get; init; }
    public required Button PickButton { get; init; }
    public IReadOnlyList<KeyAmountRow> Amounts { get; init; } = [];

    /// <summary>Told just before a new foreground's estimate sets the key, so what the user changed meanwhile is kept as its own step.</summary>
    public event Action? Estimating;

    /// <summary>Told when a new foreground's estimate has set the key, which is part of loading it rather than a change of its own.</summary>
    public event Action? Estimated;

    string? _estimatedFor;
    string? _waitingFor;
    (Texture? Texture, int Version) _stale;
    BackdropEstimate? _estimate;
    int _framesTaken;
    int _lastVersion = -1;
    double _estimateStarted;
    Color? _auto;
    bool _colorChosen;
    bool _keyingBeforePick;
    bool _keyingAtLoad;

    /// <summary>True while the key is off only because the last foreground had no screen, so the next one with a screen is keyed again.</summary>
    bool _offForNoScreen;

    /// <summary>True from a new foreground until its screen colour is known (or known to be absent).</summary>
    public bool IsEstimating => _estimate is not null || _estimatedFor != ForegroundPlayer.Url;

    /// <summary>True while the next click on the video picks the key colour.</summary>
    public bool IsPicking { get; private set; }

    /// <summary>The colour chosen by hand, which the estimate does not replace; null while the estimate is used.</summary>
    public Color? ChosenColor => _colorChosen ? Keyer.Parameters.KeyColor : null;

    /// <summary>The estimate of the current foreground's screen colour; null when it has none.</summary>
    public Color? AutoColor => _auto;

    /// <summary>True while a change to the key is still being made (a slider dragged, a colour being picked), which undo keeps once it is done.</summary>
    public bool IsAdjusting => IsPicking || Amounts.Any(row => row.Slider.IsDragging);

    /// <summary>The switch's label for the kind of screen found.</summary>
    public static string SwitchTitle(ScreenKind kind) => kind == ScreenKind.Green ? "Key out the green screen" : "Key out the blue screen";

    /// <summary>Waits for a click on the video, showing it un-keyed meanwhile so the screen to click is there to see.</summary>
    public void StartPicking()
    {
        if (IsPicking) return;
        (IsPicking, _keyingBeforePick) = (true, Chroma.IsKeying);
        Chroma.DisableChromaKey();
        ShowPicking(true);
        Caption.Text = "Click the screen in the video (Esc cancels)";
    }

    /// <summary>Leaves the key as it was before "Pick colour".</summary>
    public void CancelPicking()
    {
        if (!IsPicking) return;
        StopPicking();
        if (_keyingBeforePick) Chroma.EnableChromaKey();
        Caption.Text = $"{(_colorChosen ? "Picked" : "Auto")} {KeyParameters.FormatColor(Keyer.Parameters.KeyColor)}";
    }

    void StopPicking()
    {
        IsPicking = false;
        ShowPicking(false);
    }

    void ShowPicking(bool on)
    {
        if (PickButton?.TargetGraphic is { } face) face.Color = on ? Theme.Accent : Theme.Control;
    }

    /// <summary>Back to the colour estimated from the footage.</summary>
    public void UseAutoColor()
    {
        CancelPicking();
        _colorChosen = false;
        if (_auto is { } estimated) SetKeyColor(estimated, "Auto");
        else Caption.Text = "No green or blue screen found";
    }

    /// <summary>A key colour chosen by hand (the eyedropper, the command line); the estimate no longer replaces it.</summary>
    public void ChooseKeyColor(Color color)
    {
        _colorChosen = true;
        SetKeyColor(color, "Picked");
    }

    public void SetAmount(KeyOption option, float value) => Keyer.Parameters = option.With(Keyer.Parameters, option.Clamp(value));
    public void ShowMatte(bool on) => Keyer.Parameters = Keyer.Parameters with { ShowMatte = on };

    /// <summary>A value typed into an amount's field: taken through its slider, or refused with the reason.</summary>
    public void TypeAmount(KeyAmountRow row, string text)
    {
        if (row.Option.TryParse(text, out var value, out var error)) row.Slider.Value = value;
        else TellUser?.Invoke(char.ToUpperInvariant(error![0]) + error[1..] + ".");
        row.Field.SetTextWithoutNotify(row.Option.Format(row.Option.Get(Keyer.Parameters)));
    }

    /// <summary>Every amount back to its default and the colour back to the estimate; the matte view stays as it is.</summary>
    public void ResetKey()
    {
        Keyer.Parameters = KeyParameters.Default with { KeyColor = Keyer.Parameters.KeyColor, ShowMatte = Keyer.Parameters.ShowMatte };
        UseAutoColor();
    }

    protected override void Update()
    {
        if (_estimatedFor != ForegroundPlayer.Url && NewVideoShown()) BeginEstimate();
        if (_estimate is not null) TakeFrame();
        // The estimate waits on time as well as frames, which a resting window would not give it.
        if (IsEstimating) Engine.WantNextFrame();
        if (IsPicking && Input.GetKeyDown(Key.Escape)) CancelPicking();
        else if (IsPicking && Input.GetMouseButtonDown(0)) Pick(Input.MousePosition);
        FollowKeyer();
    }

    /// <summary>The controls show what the keyer holds, however it was set; a slider in a drag and a field being typed in are left alone.</summary>
    void FollowKeyer()
    {
        var parameters = Keyer.Parameters;
        Swatch.Color = parameters.KeyColor;
        foreach (var row in Amounts)
        {
            var value = row.Option.Get(parameters);
            if (!row.Slider.IsDragging) row.Slider.SetValueWithoutNotify(value);
            if (!row.Field.IsFocused) row.Field.SetTextWithoutNotify(row.Option.Format(value));
        }
    }

    /// <summary>
    /// Whether the view shows the new video yet: until its first frame arrives the view still holds the last
    /// video's, which must not count towards the new one's screen colour.
    /// </summary>
    bool NewVideoShown()
    {
        if (_waitingFor != ForegroundPlayer.Url)
        {
            (_waitingFor, _stale) = (ForegroundPlayer.Url, (ForegroundView.Texture, ForegroundView.Texture?.Version ?? -1));
            Caption.Text = "Looking for the screen's colour…";
        }
        var shown = ForegroundView.Texture;
        return ForegroundPlayer.IsPrepared && shown is not null && (shown != _stale.Texture || shown.Version != _stale.Version);
    }

    void BeginEstimate()
    {
        (_estimatedFor, _estimate, _framesTaken, _lastVersion, _estimateStarted) = (ForegroundPlayer.Url, new BackdropEstimate(), 0, -1, Time.TimeSinceStart);
        (_colorChosen, _keyingAtLoad) = (false, Chroma.IsKeying);
        _offForNoScreen &= !Chroma.IsKeying;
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
        Estimating?.Invoke();
        ApplyEstimate(found);
        Estimated?.Invoke();
    }

    /// <summary>
    /// The key follows the estimate unless it was switched while the estimate was under way: that choice stands. A
    /// screen found keys the foreground if it was keyed or was left unkeyed only for the last one's want of a screen;
    /// a backdrop chosen otherwise (removed, or off by the user) is kept.
    /// </summary>
    void ApplyEstimate(BackdropColor? found)
    {
        CancelPicking();
        var switched = Chroma.IsKeying != _keyingAtLoad;
        if (found is null)
        {
            // Only the key goes off, and only when not switched meanwhile: a foreground already having its background removed keeps that.
            if (!switched && Chroma.IsKeying)
            {
                Chroma.DisableChromaKey();
                _offForNoScreen = true;
            }
            Caption.Text = "No green or blue screen found";
            TellUser?.Invoke("No green or blue screen in this video: keying is off. Choose Remove background to take its background off, or pick the backdrop's colour to key it anyway.");
            return;
        }
        SetKeyColor(found.Color, "Auto");
        title.Text = SwitchTitle(found.Kind);
        if (!switched && (Chroma.IsKeying || _offForNoScreen)) Chroma.EnableChromaKey();
        _offForNoScreen = false;
    }

    /// <summary>The eyedropper reads the frame as decoded, never the keyed picture on screen.</summary>
    void Pick(Vector2 screen)
    {
        if (FrameSpace.FromScreen(screen) is not { } point || Source() is not { } frame) return;
        var rect = ForegroundLayer.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var local = (point - rect.Min) / rect.Size;
        if (local.X is < 0 or > 1 || local.Y is < 0 or > 1) return;
        StopPicking();
        var uv = ForegroundView.UvRect;
        ChooseKeyColor(Eyedropper.Sample(frame, uv.Min + local * uv.Size));
        Chroma.EnableChromaKey();
    }

    Texture? Source() => ForegroundView.Texture is { HasPixels: true, IsDestroyed: false, Format: TextureFormat.Rgba32 } frame and not RenderTarget ? frame : null;

    void SetKeyColor(Color color, string how)
    {
        Keyer.Parameters = Keyer.Parameters with { KeyColor = color };
        Swatch.Color = color;
        Caption.Text = $"{how} {KeyParameters.FormatColor(color)}";
    }
}
