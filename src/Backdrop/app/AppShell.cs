using Backdrop.Document;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The registered screens and the one on show, every screen built under the same top bar, and the composition
/// they work on: it lives here, above them, so switching screens never loses it.
/// </summary>
public sealed class AppShell(Engine engine, Settings settings, string assetsFolder, string? stateFolder = null)
{
    readonly List<Screen> _screens = new();
    (Texture Picture, string Path)? _handedBackground;

    public Engine Engine { get; } = engine;
    public Settings Settings { get; private set; } = settings;

    /// <summary>The ffmpeg and ffprobe the settings name, handed to every part of the app that runs them.</summary>
    public FfmpegTools MediaTools { get; } = settings.MediaTools();

    /// <summary>The file the settings panel saves to.</summary>
    public string SettingsPath { get; init; } = App.Settings.DefaultPath;
    public string AssetsFolder { get; } = assetsFolder;

    /// <summary>The user's state folder: the autosave, and pictures other screens handed to the composition.</summary>
    public string StateFolder { get; } = stateFolder ?? Backdrop.Document.StateFolder.Default;

    public CompositionDocument Document { get; } = new();

    /// <summary>New, Open…, Save, Save as… and Open recent over <see cref="Document"/>.</summary>
    public ProjectCommands Projects => _projects ??= new ProjectCommands(this);
    ProjectCommands? _projects;

    /// <summary>The copy of unsaved work kept against a crash; the app's window turns it on, a command-line job never does.</summary>
    public Autosave? Autosave { get; private set; }
    public IReadOnlyList<Screen> Screens => _screens;
    public Screen? Current { get; private set; }

    /// <summary>Raised as a screen is left for another, before the switch; the autosave listens.</summary>
    public event Action? Leaving;

    /// <summary>Canvases at or above this sort order are dialogs that own the keyboard while they are open.</summary>
    public const int ModalSortOrder = 1000;

    public bool ModalOpen => Engine.Scene.FindComponents<Canvas>().Any(canvas => canvas.SortOrder >= ModalSortOrder);

    public void Register(Screen screen) => _screens.Add(screen);

    /// <summary>Keeps unsaved work in the state folder from now on: every 30 s, and as each screen is left.</summary>
    /// <param name="clock">The time the 30 s are counted on; the wall clock unless a test gives its own.</param>
    public Autosave StartAutosave(Func<DateTime>? clock = null)
    {
        var autosave = Autosave = new Autosave(Document, StateFolder, clock);
        Leaving += () =>
        {
            if (autosave.Write() is { } problem) Engine.Log.Warning("Autosave: " + problem);
        };
        return autosave;
    }

    /// <summary>The window closed as the user asked: the work was saved or let go, so no copy is left to offer next time.</summary>
    public void EndCleanly() => Autosave?.Remove();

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
    /// Makes <paramref name="picture"/> the composition's background, one step for undo, and switches to the editor,
    /// the first screen registered. The picture is kept as a file in the state folder, so the composition can be
    /// saved and shown again after the editor is left; the texture is the editor's from then on, and one handed
    /// over earlier and never taken is freed.
    /// </summary>
    public void HandOverBackground(Texture picture)
    {
        if (_handedBackground is { } earlier && earlier.Picture != picture) earlier.Picture.Destroy();
        var path = Path.Combine(StateFolder, "pictures", $"picture-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Engine.Services.Images?.SavePng(picture, path) != true)
        {
            Engine.Log.Warning($"The picture could not be kept at {path}; the background shows it until the editor is left.");
            path = "";
        }
        _handedBackground = (picture, path);
        if (path.Length > 0) Document.Change(composition => composition with { Picture = path, Background = Composition.UsersPicture });
        Show(_screens[0]);
    }

    /// <summary>The picture handed over for the background, once; the editor takes it as it starts.</summary>
    public (Texture Picture, string Path)? TakeHandedBackground()
    {
        var picture = _handedBackground;
        _handedBackground = null;
        return picture;
    }

    /// <summary>Switches at the start of the next frame; leaving a screen destroys it, stopping its players and processes.</summary>
    public void Show(Screen screen)
    {
        if (Current is not null) Leaving?.Invoke();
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
        if (Autosave is { } autosave) scene.CreateObject("autosave").AddComponent(new AutosaveTimer { autosave = autosave });
        screen.Build(scene, this);
    };
}
