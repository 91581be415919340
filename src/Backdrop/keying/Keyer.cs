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
    Color _followedColor;
    float _veil;
    bool _aside;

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
        if (_aside || !IsFollowable(frame)) return;
        if (Track(frame, frame.Version, frame, _parameters)) Apply();
    }

    /// <summary>Whether <paramref name="frame"/> has pixels the keyer can follow.</summary>
    public static bool IsFollowable(Texture frame) =>
        frame is not RenderTarget && !frame.IsDestroyed && frame.HasPixels && frame.Format == TextureFormat.Rgba32;

    /// <summary>
    /// Hands the following of frames to another thread (an export's) until <see cref="EndAside"/>: meanwhile
    /// <see cref="Follow"/> leaves the keyer alone, and only <see cref="SteadyAside"/> and <see cref="MapAside"/> move it on. Main thread.
    /// </summary>
    public void BeginAside() => _aside = true;

    /// <summary>Takes the following back once the other thread is done with it, and hands what it left to the shader. Main thread.</summary>
    public void EndAside()
    {
        _aside = false;
        Apply();
    }

    /// <summary>
    /// <see cref="Follow"/>'s first step on the thread given the keyer by <see cref="BeginAside"/>: <paramref
    /// name="pixels"/> is a copy of <paramref name="source"/>'s frame at <paramref name="version"/>, taken with the
    /// controls then in force. Steadies it unless it is the frame followed last, and gives the pixels the key is made
    /// from, as <see cref="SourcePixels"/> would; whether it was new goes to <see cref="MapAside"/> with a copy of them.
    /// </summary>
    public bool SteadyAside(Texture source, int version, Texture pixels, KeyParameters parameters, out ReadOnlySpan<byte> steadied)
    {
        var steadiedNow = Steady(source, version, pixels, parameters);
        steadied = _steady.Texture!.GetPixels();
        return steadiedNow;
    }

    /// <summary>
    /// <see cref="Follow"/>'s second step, on a thread of its own and frame by frame in the same order as <see
    /// cref="SteadyAside"/>, so the next frame is steadied while this one is mapped: rebuilds the map from a frame
    /// just steadied and reads its veil. Gives the key's constants and the map's cells, as <see cref="Key"/> and
    /// <see cref="ScreenCells"/> would.
    /// </summary>
    public (KeyUniforms Key, ScreenCells Cells) MapAside(ReadOnlySpan<byte> steadied, int width, int height, KeyParameters parameters, bool steadiedNow)
    {
        if (steadiedNow) Map(steadied, width, height, parameters.KeyColor);
        return (KeyUniforms.From(parameters, _veil), ScreenCells);
    }

    /// <summary>Steadies a frame not followed yet (or followed under another key colour), rebuilds the map and reads the veil; false when there was nothing new.</summary>
    bool Track(Texture source, int version, Texture pixels, KeyParameters parameters)
    {
        if (!Steady(source, version, pixels, parameters)) return false;
        Map(_steady.Texture!.GetPixels(), pixels.Width, pixels.Height, parameters.KeyColor);
        return true;
    }

    bool Steady(Texture source, int version, Texture pixels, KeyParameters parameters)
    {
        if (ReferenceEquals(source, _followed) && version == _followedVersion && parameters.KeyColor == _followedColor) return false;
        (_followed, _followedVersion, _followedColor) = (source, version, parameters.KeyColor);
        _steady.Update(pixels);
        return true;
    }

    void Map(ReadOnlySpan<byte> steadied, int width, int height, Color keyColor)
    {
        _map.Update(steadied, width, height, keyColor);
        var map = _map.Texture!;
        _veil = SubjectVeil.Estimate(steadied, width, height, map.GetPixels(), map.Width, map.Height);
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
