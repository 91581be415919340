using System.Runtime.InteropServices;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// The few calls taken straight from the system's GL library: rlgl has no flush, and reads pixels back only
/// through copies of its own.
/// </summary>
static unsafe class SystemGl
{
    const int Rgba = 0x1908;
    const int UnsignedByte = 0x1401;
    static readonly nint Library = Load();
    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Export("glReadPixels");
    static readonly delegate* unmanaged<void> FlushCommands = (delegate* unmanaged<void>)Export("glFlush");
    static readonly delegate* unmanaged<int, byte*> GetString = (delegate* unmanaged<int, byte*>)Export("glGetString");
    static readonly delegate* unmanaged<int, int*, void> GetInteger = (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv");

    /// <summary>The GL's own name for what draws (GL_RENDERER), such as "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when unknown.</summary>
    public static string Renderer()
    {
        if (GetString == null) return "";
        var name = GetString(0x1F01);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>Samples a pixel of the bound framebuffer has (GL_SAMPLES): 0 when it is not multisampled.</summary>
    public static int Samples()
    {
        if (GetInteger == null) return 0;
        var samples = 0;
        GetInteger(0x80A9, &samples);
        return samples;
    }

    /// <summary>Reads the bound framebuffer's rows, bottom first, into <paramref name="buffer"/>; false when GL could not be reached.</summary>
    public static bool TryRead(int width, int height, ref byte[] buffer)
    {
        if (ReadPixels == null) return false;
        if (buffer.Length < width * height * 4) buffer = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
        return TryRead(width, height, buffer);
    }

    /// <summary>The same into memory the caller holds, which must take <paramref name="width"/> × <paramref name="height"/> RGBA pixels.</summary>
    public static bool TryRead(int width, int height, Span<byte> pixels)
    {
        if (ReadPixels == null) return false;
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, width * height * 4, nameof(pixels));
        fixed (byte* into = pixels) ReadPixels(0, 0, width, height, Rgba, UnsignedByte, into);
        return true;
    }

    /// <summary>
    /// Hands the GL everything issued so far without waiting for it. A software GL (llvmpipe) otherwise draws
    /// nothing until someone reads the result, and then the reader waits for all of it.
    /// </summary>
    public static void Flush()
    {
        if (FlushCommands != null) FlushCommands();
    }

    static nint Load()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        return 0;
    }

    static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var export) ? export : 0;
}
