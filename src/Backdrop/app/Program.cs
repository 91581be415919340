using Backdrop.Platform.Device;
using Backdrop.Platform.Host;
using Backdrop.Platform.Media;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Opens the window on the editor, or runs a command-line job.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var settings = Settings.Load();
        if (settings.FfmpegPath.Length > 0)
            FfmpegTools.Default = new FfmpegTools(name => name == FfmpegTools.FfmpegVariable ? settings.FfmpegPath : Environment.GetEnvironmentVariable(name));
        var engine = new Engine();
        var shell = new AppShell(engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        var editor = EditorScreen.Create();
        shell.Register(editor);
        using var window = new WindowHost(engine, SceneRenderer.Draw, new WindowOptions("Backdrop", 1280, 720));
        AudioMixer.Default.Log = engine.Log;
        SystemBrowser.Log = engine.Log;
        AudioMixer.Default.OpenDevice(engine.Log);
        shell.ShowNow(editor);
        // The editor silences the engine log as it starts; BACKDROP_LOG=1 brings it back for diagnosis.
        if (Environment.GetEnvironmentVariable("BACKDROP_LOG") == "1") engine.Log.Enabled = true;
        window.Run();
        engine.Shutdown();
        return 0;
    }
}
