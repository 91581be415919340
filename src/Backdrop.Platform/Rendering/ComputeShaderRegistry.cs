namespace Backdrop.Platform.Rendering;

/// <summary>The compute shaders one engine can find by name: C# kernels registered under a shader's name.</summary>
public sealed class ComputeShaderRegistry
{
    readonly Dictionary<string, ComputeKernel[]> _registered = new();

    public void Register(string name, params ComputeKernel[] kernels)
    {
        lock (_registered) _registered[name] = kernels;
    }

    /// <summary>A fresh instance of the shader registered under the name, with bindings of its own, or null when there is none.</summary>
    public ComputeShader? Find(string name)
    {
        lock (_registered) return _registered.TryGetValue(name, out var kernels) ? new ComputeShader(name, kernels) : null;
    }
}
