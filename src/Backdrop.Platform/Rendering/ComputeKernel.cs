namespace Backdrop.Platform.Rendering;

/// <summary>One thread of a kernel: it runs once per thread id, like a GPU kernel, and checks its own bounds.</summary>
public delegate void ComputeKernelBody(ComputeContext context, int x, int y, int z);

/// <summary>A named kernel with its thread-group size.</summary>
public sealed record ComputeKernel(string Name, int GroupSizeX, int GroupSizeY, int GroupSizeZ, ComputeKernelBody Body);
