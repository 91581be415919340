using System.Runtime.InteropServices;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>glReadPixels from the system's GL library, which rlgl does not expose without its own copies.</summary>
static class GlReadPixels
{
    const int Rgba = 0x1908;
    const int UnsignedByte = 0x1401;
    static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, void*, void> Read = Resolve();

    /// <summary>Reads the bound framebuffer's rows, bottom first, into <paramref name="buffer"/>; false when GL could not be reached.</summary>
    public static unsafe bool TryRead(int width, int height, ref byte[] buffer)
    {
        if (Read == null) return false;
        if (buffer.Length < width * height * 4) buffer = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
        fixed (byte* pixels = buffer) Read(0, 0, width, height, Rgba, UnsignedByte, pixels);
        return true;
    }

    static unsafe delegate* unmanaged<int, int, int, int, int, int, void*, void> Resolve()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glReadPixels", out var export))
                return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)export;
        return null;
    }
}
