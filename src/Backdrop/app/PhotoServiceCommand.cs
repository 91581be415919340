using System.Globalization;
using Backdrop.ImageSearch.Service;
using Backdrop.PhotoSearch.Service;

namespace Backdrop.App;

/// <summary>
/// `backdrop photo-service [--port N]`: runs the local photo service on port N and the local image search on N + 1
/// until Ctrl+C, so the photo screens and the image search can be tried without keys of the real services. It prints
/// the settings that point the app at them.
/// </summary>
public static class PhotoServiceCommand
{
    public const int DefaultPort = 8765;

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error, StopOnCtrlC());

    /// <summary>Serves until <paramref name="stop"/> is cancelled; 2 for arguments it does not understand or a port it cannot take.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        if (args is ["--help"] or ["-h"])
        {
            output.WriteLine("Usage: ./run.sh photo-service [--port N]");
            output.WriteLine(PortHelp);
            return 0;
        }
        if (ParsePort(args) is not { } port)
        {
            errors.WriteLine("backdrop photo-service: the only option is " + PortHelp);
            return 2;
        }
        LocalPhotoService photos;
        LocalImageSearchService images;
        try
        {
            photos = new LocalPhotoService(port: port);
            try { images = new LocalImageSearchService(port: port == 0 ? 0 : port + 1); }
            catch (System.Net.Sockets.SocketException) { photos.Dispose(); throw; }
        }
        catch (System.Net.Sockets.SocketException fault)
        {
            errors.WriteLine($"backdrop photo-service: port {port} or the one after it cannot be used ({fault.Message}); pick another with --port N.");
            return 2;
        }
        using (photos)
        using (images)
        {
            output.WriteLine($"Local photo service at {photos.ApiHost} (pictures from {photos.ImagesHost}), key \"{LocalPhotoService.DemoKey}\".");
            output.WriteLine($"Local image search at {images.ApiHost} (pictures from {images.ImagesHost}), key \"{LocalImageSearchService.DemoKey}\".");
            output.WriteLine("In another terminal, open Backdrop on them:");
            output.WriteLine($"  BACKDROP_UNSPLASH_HOST={photos.ApiHost} BACKDROP_UNSPLASH_ACCESS_KEY={LocalPhotoService.DemoKey} " +
                $"BACKDROP_PIXABAY_HOST={images.ApiHost} BACKDROP_PIXABAY_KEY={LocalImageSearchService.DemoKey} ./run.sh");
            output.WriteLine("A photo query with the word \"slow\" answers after a few seconds; \"drop\" drops the connection. Ctrl+C stops.");
            output.Flush();
            stop.WaitHandle.WaitOne();
        }
        return 0;
    }

    const string PortHelp = "--port N, a port from 0 (any free ones) to 65534 for the photo service; the image search takes N + 1.";

    static int? ParsePort(IReadOnlyList<string> args) => args switch
    {
        [] => DefaultPort,
        ["--port", var text] when int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port < 65535 => port,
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
