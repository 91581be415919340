using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Switches keying of the foreground on and off by swapping the material the foreground view draws with.</summary>
public sealed class ChromaMaterial : Component
{
    public TextureView rawImage = null!;
    public Material chromaMaterial = null!;
    public Material defaultMaterial = null!;

    protected override void Start() => rawImage = SceneObject.GetComponent<TextureView>()!;

    public void EnableChromaKey() => rawImage.Material = chromaMaterial;
    public void DisableChromaKey() => rawImage.Material = defaultMaterial;

    /// <summary>Whether the foreground is drawn keyed now; the view's material is the only state.</summary>
    public bool IsKeying => rawImage is not null && rawImage.Material == chromaMaterial;
}
