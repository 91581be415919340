using System.Globalization;
using Backdrop.PhotoSearch.Service;

namespace Backdrop.App;

/// <summary>
/// `backdrop photo-service [--port N]`: runs the local photo service until Ctrl+C, so the photo screens can be tried
/// without a key of the real service. It prints the settings that point the app at it.
/// </summary>
public static class PhotoServiceCommand
{
    public const int DefaultPort = 8765;

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error, StopOnCtrlC());

    /// <summary>Serves until <paramref name="stop"/> is cancelled; 2 for arguments it does not understand or a port it cannot take.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        if (ParsePort(args) is not { } port)
        {
            errors.WriteLine("backdrop photo-service: the only option is --port N, a port from 0 (any free one) to 65535.");
            return 2;
        }
        LocalPhotoService service;
        try { service = new LocalPhotoService(port: port); }
        catch (System.Net.Sockets.SocketException fault)
        {
            errors.WriteLine($"backdrop photo-service: port {port} cannot be used ({fault.Message}); pick another with --port N.");
            return 2;
        }
        using (service)
        {
            output.WriteLine($"Local photo service at {service.ApiHost} (pictures from {service.ImagesHost}), key \"{LocalPhotoService.DemoKey}\".");
            output.WriteLine("In another terminal, open Backdrop on it:");
            output.WriteLine($"  BACKDROP_UNSPLASH_HOST={service.ApiHost} BACKDROP_UNSPLASH_ACCESS_KEY={LocalPhotoService.DemoKey} ./run.sh");
            output.WriteLine("A query with the word \"slow\" answers after a few seconds; \"drop\" drops the connection. Ctrl+C stops.");
            output.Flush();
            stop.WaitHandle.WaitOne();
        }
        return 0;
    }

    static int? ParsePort(IReadOnlyList<string> args) => args switch
    {
        [] => DefaultPort,
        ["--port", var text] when int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 => port,
        _ => null,
    };

    static CancellationToken StopOnCtrlC()
    {
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, press) =>
        {
            press.Cancel = true;
            stop.Cancel();
        };
        return stop.Token;
    }
}
