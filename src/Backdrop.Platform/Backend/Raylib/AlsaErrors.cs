using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// Keeps the ALSA library (which raylib's sound device loads on Linux) from printing its own complaints on stderr.
/// On a machine without a sound card it writes about forty lines for one failed open; the app says it once itself.
/// </summary>
static class AlsaErrors
{
    /// <summary>Points libasound's error handler at one that drops the message; nothing happens where there is no libasound.</summary>
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    /// <summary>
    /// The handler is variadic in C (a format and its arguments follow); the fixed arguments are taken and the rest
    /// left alone, which every C calling convention allows.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format) { }
}
