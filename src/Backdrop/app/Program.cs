using Backdrop.Matting;
using Backdrop.Platform.Device;
using Backdrop.Platform.Host;
using Backdrop.Platform.Media;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Opens the window on the editor, or runs a command-line job (export, matte).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["export", .. var options]) return CommandLineExport.Run(options);
        if (args is ["matte", .. var matting]) return CommandLineMatte.Run(matting);
        Open(EditorScreen.Create());
        return 0;
    }

    /// <summary>Opens the window on <paramref name="first"/> and runs frames until it is closed or <paramref name="keepRunning"/> says stop.</summary>
    internal static void Open(Screen first, Func<bool>? keepRunning = null)
    {
        var settings = Settings.Load();
        if (settings.FfmpegPath.Length > 0)
            FfmpegTools.Default = new FfmpegTools(name => name == FfmpegTools.FfmpegVariable ? settings.FfmpegPath : Environment.GetEnvironmentVariable(name));
        var engine = new Engine();
        var shell = new AppShell(engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        shell.Register(first);
        shell.Register(MattingScreen.Create());
        RobustVideoMattingRenderer.Register();
        using var window = new WindowHost(engine, SceneRenderer.Draw, new WindowOptions("Backdrop", 1280, 720) { Antialiasing = settings.Antialiasing });
        AudioMixer.Default.Log = engine.Log;
        SystemBrowser.Log = engine.Log;
        AudioMixer.Default.OpenDevice(engine.Log);
        shell.ShowNow(first);
        // The editor silences the engine log as it starts; BACKDROP_LOG=1 brings it back for diagnosis.
        if (Environment.GetEnvironmentVariable("BACKDROP_LOG") == "1") engine.Log.Enabled = true;
        window.Run(keepRunning);
        engine.Shutdown();
    }
}
