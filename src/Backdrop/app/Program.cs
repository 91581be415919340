using Backdrop.Platform.Host;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>Opens the window on the editor, or runs a command-line job.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var settings = Settings.Load();
        var engine = new Engine();
        var shell = new AppShell(engine, settings, Path.Combine(AppContext.BaseDirectory, "assets"));
        var editor = EditorScreen.Create();
        shell.Register(editor);
        using var window = new WindowHost(engine, SceneRenderer.Draw, new WindowOptions("Backdrop", 1280, 720));
        shell.ShowNow(editor);
        window.Run();
        engine.Shutdown();
        return 0;
    }
}
