using Raylib_cs;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Backdrop.Platform.Runtime;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// Sends raylib's own messages into our log instead of standard output, where they would mix with what the
/// command line prints. Only warnings and errors pass: raylib reports every load at info level.
/// </summary>
static class RaylibLog
{
    static Log? _target;

    public static unsafe void Install(Log target)
    {
        _target = target;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        var ours = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
        if (_target is { } log) log.Write(ours, message);
        else Console.Error.WriteLine(message);
    }
}
