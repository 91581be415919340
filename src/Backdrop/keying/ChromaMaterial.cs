using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Keying;

/// <summary>Switches keying of the foreground on and off by swapping the material the foreground view draws with.</summary>
public sealed class ChromaMaterial : Component
{
    public TextureView rawImage = null!;
    public required Material chromaMaterial { get; init; }
    public required Material defaultMaterial { get; init; }

    /// <summary>The keyer behind <see cref="chromaMaterial"/>, whose screen map follows the foreground's frames while keying is on.</summary>
    public Keyer? Keyer { get; init; }

    protected override void Start() => rawImage = SceneObject.GetComponent<TextureView>()!;

    public void EnableChromaKey() => rawImage.Material = chromaMaterial;
    public void DisableChromaKey() => rawImage.Material = defaultMaterial;

    /// <summary>Whether the foreground is drawn keyed now; the view's material is the only state.</summary>
    public bool IsKeying => rawImage is not null && rawImage.Material == chromaMaterial;

    /// <summary>After the players have shown this frame's picture, so the map is made from the frame about to be drawn.</summary>
    protected override void LateUpdate()
    {
        if (Keyer is not null && IsKeying && rawImage.Texture is { } frame) Keyer.Follow(frame);
    }

    protected override void OnDestroy() => Keyer?.Dispose();
}
