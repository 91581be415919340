using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The registered screens and the one on show; every screen is built under the same top bar.</summary>
public sealed class AppShell(Engine engine, Settings settings, string assetsFolder)
{
    readonly List<Screen> _screens = new();
    Texture? _handedBackground;

    public Engine Engine { get; } = engine;
    public Settings Settings { get; private set; } = settings;

    /// <summary>The file the settings panel saves to.</summary>
    public string SettingsPath { get; init; } = App.Settings.DefaultPath;
    public string AssetsFolder { get; } = assetsFolder;
    public IReadOnlyList<Screen> Screens => _screens;
    public Screen? Current { get; private set; }

    /// <summary>Canvases at or above this sort order are dialogs that own the keyboard while they are open.</summary>
    public const int ModalSortOrder = 1000;

    public bool ModalOpen => Engine.Scene.FindComponents<Canvas>().Any(canvas => canvas.SortOrder >= ModalSortOrder);

    public void Register(Screen screen) => _screens.Add(screen);

    /// <summary>
    /// Takes changed settings: a side screen is built again so it uses them at once; the editor, whose work would
    /// go with it, reads them as it needs them.
    /// </summary>
    public void ChangeSettings(Settings changed)
    {
        Settings = changed;
        if (Current is { } screen && _screens.IndexOf(screen) > 0) Show(screen);
    }

    /// <summary>
    /// Gives <paramref name="picture"/> to the editor's background and switches to the editor, the first screen
    /// registered. The picture is the editor's from then on; one handed over earlier and never taken is freed.
    /// </summary>
    public void HandOverBackground(Texture picture)
    {
        if (_handedBackground is { } earlier && earlier != picture) earlier.Destroy();
        _handedBackground = picture;
        Show(_screens[0]);
    }

    /// <summary>The picture handed over for the background, once; the editor takes it as it starts.</summary>
    public Texture? TakeHandedBackground()
    {
        var picture = _handedBackground;
        _handedBackground = null;
        return picture;
    }

    /// <summary>Switches at the start of the next frame; leaving a screen destroys it, stopping its players and processes.</summary>
    public void Show(Screen screen)
    {
        Current = screen;
        Engine.RequestScene(screen.Title, Build(screen));
    }

    /// <summary>Builds the first screen at once, so the window's first frame already shows it.</summary>
    public void ShowNow(Screen screen)
    {
        Current = screen;
        Engine.LoadScene(screen.Title, Build(screen));
    }

    Action<Scene> Build(Screen screen) => scene =>
    {
        scene.CreateObject("event system").AddComponent<UiEventSystem>();
        screen.Build(scene, this);
    };
}
