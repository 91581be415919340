using Backdrop.Document;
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
                Open(EditorScreen.Create(), keepsWork: true);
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

    /// <summary>Work a killed or crashed run left: restored, the editor shows it again as unsaved work; discarded, its copy goes.</summary>
    static void OfferRecovery(AppShell shell, Screen editor, Recovery recovery)
    {
        var restore = $"Restore the composition from {recovery.Written:HH:mm}";
        shell.Engine.Log.Info("Offered: " + restore);
        ChoiceDialog.Show(shell.Engine.Scene, "Restore your work?", "Backdrop did not close cleanly last time, and kept the composition you had not saved.",
        [
            new(restore, () =>
            {
                shell.Document.Recover(recovery.Composition, recovery.Project);
                shell.Show(editor);
            }),
            new("Discard", () => shell.Autosave?.Remove()),
        ]);
    }

    /// <summary>The switcher's screens in the order of its tabs, <paramref name="editor"/> first.</summary>
    internal static void RegisterScreens(AppShell shell, Screen editor)
    {
        Screen[] screens = [editor, MattingScreen.Create(), PhotoGalleryScreen.Create(), SimpleSearchScreen.Create(), RandomPhotoScreen.Create(), ImageSearchScreen.Create()];
        foreach (var screen in screens) shell.Register(screen);
    }

    /// <summary>
    /// Opens the window on <paramref name="first"/> and runs frames until it is closed or <paramref name="keepRunning"/>
    /// says stop. The user's own session (<paramref name="keepsWork"/>) autosaves, offers back what a run that did not
    /// end cleanly left, and removes its copy when the window closes.
    /// </summary>
    internal static void Open(Screen first, Func<bool>? keepRunning = null, bool keepsWork = false)
    {
        var settings = Settings.Load();
        var log = new Log();
        using var window = new WindowHost(new WindowOptions("Backdrop", 1280, 720) { Antialiasing = settings.Antialiasing }, log);
        var engine = new Engine(log, window.Services);
        engine.Audio.Log = log;
        window.OpenSoundDevice(engine.Audio, log);
        window.Attach(engine, (drawn, painter) => SceneRenderer.Draw(drawn, painter, Theme.Window));
        var shell = new AppShell(engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        RegisterScreens(shell, first);
        var recovery = keepsWork ? Autosave.Find(shell.StateFolder) : null;
        if (keepsWork) shell.StartAutosave();
        RobustVideoMattingRenderer.Register(engine.ComputeShaders);
        shell.ShowNow(first);
        if (recovery is not null) OfferRecovery(shell, first, recovery);
        string? title = null;
        // The title follows the project's name and unsaved mark; the loop runs until the user has agreed to close.
        bool FollowTitle()
        {
            if (shell.Projects.WindowTitle is var now && now != title) window.Title = title = now;
            return !shell.Projects.Quitting;
        }
        if (keepsWork) window.Run(FollowTitle, shell.Projects.MayClose);
        else window.Run(keepRunning);
        if (keepsWork) shell.EndCleanly();
        engine.Shutdown();
    }
}
