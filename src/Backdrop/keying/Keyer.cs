using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// The chroma-key material and what it keys against: the controls, turned into the shader's values in one place,
/// and the map of the screen's shade across the frame, rebuilt from each new foreground frame. The preview and
/// the export draw the same foreground view through the same material, so both key alike.
/// </summary>
public sealed class Keyer : IDisposable
{
    public const string ShaderName = "Keying/ChromaKey";

    /// <summary>The shader variant that chokes the matte; the plain one leaves that code out, as it would cost every pixel even when off.</summary>
    public const string ChokeDefine = "CHOKE";

    readonly BackdropMap _map = new();
    readonly SteadyFrame _steady = new();
    KeyParameters _parameters = KeyParameters.Default;
    Texture? _followed;
    int _followedVersion = -1;
    float _veil;

    readonly Shader? _shader;

    /// <summary>A keyer drawing through the chroma-key shader of <paramref name="shaders"/>, its engine's.</summary>
    public Keyer(ShaderLibrary shaders, KeyParameters? parameters = null)
    {
        _shader = shaders.Find(ShaderName);
        Material = new Material(_shader) { Name = "Chroma key" };
        Parameters = parameters ?? KeyParameters.Default;
    }

    public Material Material { get; }

    /// <summary>A copy of the screen map's cells as they stand, for the CPU keyer; none before the first frame is followed.</summary>
    public ScreenCells ScreenCells => _map.Texture is { } map ? new ScreenCells(map.GetPixels().ToArray(), map.Width, map.Height) : ScreenCells.None;

    /// <summary>The key's constants as they stand (the controls and the veil read off the last frame followed), for the CPU keyer.</summary>
    public KeyUniforms Key => KeyUniforms.From(_parameters, _veil);

    /// <summary>The controls in force; setting them takes effect on the next frame drawn, preview and export alike.</summary>
    public KeyParameters Parameters
    {
        get => _parameters;
        set
        {
            if (value.KeyColor != _parameters.KeyColor) _followedVersion = -1;
            _parameters = value.Clamped();
            Apply();
        }
    }

    /// <summary>
    /// The pixels the key is made from (RGBA rows, top first): the followed frame steadied over time
    /// (<see cref="SteadyFrame"/>) when <paramref name="frame"/> is the one followed, otherwise its own.
    /// </summary>
    public ReadOnlySpan<byte> SourcePixels(Texture frame) =>
        ReferenceEquals(frame, _followed) && frame.Version == _followedVersion && _steady.Texture is { } steady ? steady.GetPixels() : frame.GetPixels();

    /// <summary>
    /// Called once a frame with the foreground's texture: steadies the frame over time when it has changed since
    /// the last call, or the key colour has, rebuilds the screen map from it and reads the veil of screen light over
    /// the subject. The subject's shadow moves with it, so each new frame is mapped. A frame
    /// without RGBA pixels on the CPU leaves the map as it was, and so does a render target: the GPU holds its rows
    /// the other way up, so a map made from its CPU copy would be upside down.
    /// </summary>
    public void Follow(Texture frame)
    {
        if (frame is RenderTarget || frame.IsDestroyed || !frame.HasPixels || frame.Format != TextureFormat.Rgba32) return;
        if (ReferenceEquals(frame, _followed) && frame.Version == _followedVersion) return;
        (_followed, _followedVersion) = (frame, frame.Version);
        _steady.Update(frame);
        var pixels = _steady.Texture!.GetPixels();
        _map.Update(pixels, frame.Width, frame.Height, _parameters.KeyColor);
        var map = _map.Texture!;
        _veil = SubjectVeil.Estimate(pixels, frame.Width, frame.Height, map.GetPixels(), map.Width, map.Height);
        Apply();
    }

    /// <summary>Hands the controls to the shader, through the same constants the CPU keyer uses; a shrink switches to the variant that chokes.</summary>
    void Apply()
    {
        var (material, parameters, backdropMap, steady) = (Material, _parameters, _map.Texture, _steady.Texture);
        var key = Key;
        if (_shader is not null) material.Shader = key.Shrink > 0 ? _shader.WithDefine(ChokeDefine) : _shader;
        material.SetColor("keyColor", parameters.KeyColor);
        material.SetFloat("noiseFloor", key.NoiseFloor);
        material.SetFloat("threshold", key.Threshold);
        material.SetFloat("ramp", key.Ramp);
        material.SetFloat("spill", key.Spill);
        material.SetFloat("veil", key.Veil);
        material.SetFloat("shrink", key.Shrink);
        material.SetFloat("showMatte", key.ShowMatte ? 1 : 0);
        material.SetFloat("useBackdropMap", backdropMap is null ? 0 : 1);
        if (backdropMap is not null) material.SetTexture("backdropMap", backdropMap);
        material.SetFloat("useSteadyFrame", steady is null ? 0 : 1);
        if (steady is not null) material.SetTexture("steadyFrame", steady);
    }

    public void Dispose()
    {
        _map.Dispose();
        _steady.Dispose();
    }
}
