namespace Backdrop.TestSupport;

/// <summary>A fact that needs the real network and a photograph of a person; skipped, saying which is missing, without them.</summary>
public sealed class FactWithRealNetworkAttribute : FactAttribute
{
    public FactWithRealNetworkAttribute()
    {
        if (RealMattingNetwork.Model is null) Skip = "The matting network is not here: put ../shared/models/rvm_mobilenetv3_int8w.onnx beside the repository or set BACKDROP_TEST_MODELS.";
        else if (RealMattingNetwork.PersonPhoto is null) Skip = "No photograph of a person: set BACKDROP_PERSON_PHOTO, or extract astronaut.png from python3-skimage into ~/.cache/backdrop-tests.";
    }
}
