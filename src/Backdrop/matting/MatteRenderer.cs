using Backdrop.Platform.Rendering;

namespace Backdrop.Matting;

/// <summary>
/// The compute shader that draws mattes, looked up once for whoever owns this (a screen's component), so no
/// shader is held for the whole process and two engines never share one's bindings.
/// </summary>
public sealed class MatteRenderer
{
    ComputeShader? _shader;
    bool _looked;

    /// <summary>The shader "RobustVideoMattingRenderer", or null when the app has none by that name.</summary>
    public ComputeShader? Shader
    {
        get
        {
            if (!_looked) (_shader, _looked) = (ComputeShader.Find(RobustVideoMattingRenderer.Name), true);
            return _shader;
        }
    }
}
