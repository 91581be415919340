using Backdrop.Export;
using Backdrop.Matting;
using Backdrop.Platform.Host;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Opens the window on the editor, or runs a command-line job (export, matte) or the local photo services.</summary>
public static class Program
{
    public const string Usage = """
        Usage: ./run.sh [command]
          (no command)   opens the editor
          export ...     exports a video from the command line (./run.sh export --help lists its options)
          matte ...      writes a video's mattes from the matting network (./run.sh matte --help lists its options)
          photo-service  serves stand-ins of the photo services on this machine, to try the search screens without keys
          --help         this text

        """;

    public static int Main(string[] args)
    {
        switch (args)
        {
            case []:
                Open(EditorScreen.Create());
                return 0;
            case ["export", .. var options]:
                return CommandLineExport.Run(options);
            case ["matte", .. var matting]:
                return CommandLineMatte.Run(matting);
            case ["photo-service", .. var serviceOptions]:
                return PhotoServiceCommand.Run(serviceOptions);
            case ["--help" or "-h" or "help"]:
                Console.Out.Write(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"backdrop: unknown command \"{args[0]}\"");
                Console.Error.Write(Usage);
                return CommandLineExport.BadArguments;
        }
    }

    /// <summary>Opens the window on <paramref name="first"/> and runs frames until it is closed or <paramref name="keepRunning"/> says stop.</summary>
    internal static void Open(Screen first, Func<bool>? keepRunning = null)
    {
        var settings = Settings.Load();
        var log = new Log();
        using var window = new WindowHost(new WindowOptions("Backdrop", 1280, 720) { Antialiasing = settings.Antialiasing }, log);
        var engine = new Engine(log, window.Services with { Ffmpeg = settings.MediaTools() });
        engine.Audio.Log = log;
        window.OpenSoundDevice(engine.Audio, log);
        window.Attach(engine, (drawn, painter) => SceneRenderer.Draw(drawn, painter, Theme.Window));
        var shell = new AppShell(engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        shell.Register(first);
        shell.Register(MattingScreen.Create());
        shell.Register(PhotoGalleryScreen.Create());
        shell.Register(SimpleSearchScreen.Create());
        shell.Register(RandomPhotoScreen.Create());
        shell.Register(ImageSearchScreen.Create());
        RobustVideoMattingRenderer.Register(engine.ComputeShaders);
        shell.ShowNow(first);
        window.Run(keepRunning);
        engine.Shutdown();
    }
}
