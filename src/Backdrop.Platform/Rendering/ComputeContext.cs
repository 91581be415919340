namespace Backdrop.Platform.Rendering;

/// <summary>What a kernel sees while it runs: the buffers and textures bound to it and the shader's values.</summary>
public sealed class ComputeContext
{
    internal Dictionary<string, ComputeBuffer> Buffers { get; } = new();
    internal Dictionary<string, Texture> Textures { get; } = new();
    internal Dictionary<string, float> Values { get; } = new();

    public ComputeBuffer Buffer(string name) =>
        Buffers.TryGetValue(name, out var buffer) ? buffer : throw new InvalidOperationException($"No buffer '{name}' is bound.");

    public Texture Texture(string name) =>
        Textures.TryGetValue(name, out var texture) ? texture : throw new InvalidOperationException($"No texture '{name}' is bound.");

    public float Float(string name) => Values.GetValueOrDefault(name);
    public int Int(string name) => (int)Values.GetValueOrDefault(name);
}
