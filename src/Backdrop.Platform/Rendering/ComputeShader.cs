namespace Backdrop.Platform.Rendering;

/// <summary>
/// Compute shaders for a GL 3.3 device, which has none: kernels are C# registered under a shader name, bound to
/// named buffers and textures, and dispatched as ⌈w/x⌉ × ⌈h/y⌉ groups that run in parallel on the CPU. An engine's
/// <see cref="ComputeShaderRegistry"/> hands them out by name.
/// </summary>
public sealed class ComputeShader
{
    readonly ComputeKernel[] _kernels;
    readonly ComputeContext[] _bindings;
    readonly Dictionary<string, float> _values = new();

    internal ComputeShader(string name, ComputeKernel[] kernels)
    {
        Name = name;
        _kernels = kernels;
        _bindings = kernels.Select(_ => new ComputeContext()).ToArray();
    }

    public string Name { get; }

    public int FindKernel(string name)
    {
        var index = Array.FindIndex(_kernels, kernel => kernel.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"Shader '{Name}' has no kernel '{name}'.", nameof(name));
    }

    public (int X, int Y, int Z) GetKernelThreadGroupSizes(int kernel) =>
        (_kernels[kernel].GroupSizeX, _kernels[kernel].GroupSizeY, _kernels[kernel].GroupSizeZ);

    public void SetBuffer(int kernel, string name, ComputeBuffer buffer) => _bindings[kernel].Buffers[name] = buffer;
    public void SetTexture(int kernel, string name, Texture texture) => _bindings[kernel].Textures[name] = texture;
    public void SetFloat(string name, float value) => _values[name] = value;
    public void SetInt(string name, int value) => _values[name] = value;

    /// <summary>Runs every thread of <paramref name="groupsX"/> × <paramref name="groupsY"/> × <paramref name="groupsZ"/> groups; returns when all are done.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ = 1)
    {
        if (groupsX < 0 || groupsY < 0 || groupsZ < 0) throw new ArgumentOutOfRangeException(nameof(groupsX), "Group counts cannot be negative.");
        var definition = _kernels[kernel];
        var context = _bindings[kernel];
        foreach (var (name, value) in _values) context.Values[name] = value;
        var (sx, sy, sz) = (definition.GroupSizeX, definition.GroupSizeY, definition.GroupSizeZ);
        // Threads write into a texture's CPU copy, so it must exist before they start (two threads making it at
        // once would write into different copies); afterwards the copy is newer than any GPU one.
        foreach (var texture in context.Textures.Values) texture.PixelsForWriting();
        Parallel.For(0, groupsX * groupsY * groupsZ, group =>
        {
            int gx = group % groupsX, gy = group / groupsX % groupsY, gz = group / (groupsX * groupsY);
            for (var z = gz * sz; z < (gz + 1) * sz; z++)
            for (var y = gy * sy; y < (gy + 1) * sy; y++)
            for (var x = gx * sx; x < (gx + 1) * sx; x++)
                definition.Body(context, x, y, z);
        });
        foreach (var texture in context.Textures.Values)
        {
            if (texture is RenderTarget target) target.GpuIsNewer = false;
            texture.MarkChanged();
        }
    }

    /// <summary>Groups needed to cover <paramref name="size"/> threads with groups of <paramref name="groupSize"/>.</summary>
    public static int GroupsFor(int size, int groupSize) => (size + groupSize - 1) / groupSize;
}
