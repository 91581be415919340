/*
 * Drives the settings panel through a real engine on headless services, with scripted frames,
 * clicks and key presses. The constructor opens the photo gallery without a key, and each test
 * then opens the panel from its button, edits fields found by caption, and saves or backs out.
 * Results are read in three places: the file in a temporary folder, the shell's settings and the
 * scene. The engine's clipboard is a string field of the test, so setting that field is what puts
 * text there to paste.
 */
using Backdrop.App;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using Backdrop.Tests.PhotoSearch;

namespace Backdrop.Tests.App;

/// <summary>The settings panel from the top bar, on a photo screen that has no key yet.</summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-settings-panel").FullName;
    /// <summary>
    /// Both clipboard callbacks given to the engine read or write this field, so a paste sees
    /// whatever the test put here last.
    /// </summary>
    string _clipboard = "";
    readonly Engine _engine;
    readonly ScreenDriver _driver;
    readonly AppShell _shell;

    public SettingsPanelTests()
    {
        _engine = new Engine(new Log((_, _) => { }), RaylibServices.Headless() with { Clipboard = text => _clipboard = text, ClipboardText = () => _clipboard })
        {
            RethrowFaults = true,
        };
        _driver = new ScreenDriver(_engine);
        // A value the environment gave this run only must not end up in the file.
        _shell = new AppShell(_engine, new Settings { ShareLink = "https://from-the-environment.example" }, "") { SettingsPath = Path.Combine(_folder, "settings.json") };
        _shell.Register(new Screen("Editor", Icon.Video, (_, _) => { }));
        _shell.Register(PhotoGalleryScreen.Create());
        // The gallery is registered second, so index 1 opens it.
        _shell.ShowNow(_shell.Screens[1]);
        _driver.Frame();
    }

    public void Dispose()
    {
        _engine.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looks inside the open panel only. With the panel closed or the caption changed, the lookup
    /// gives null and the test stops here.
    /// </summary>
    TextInputField Field(string caption) => _engine.Scene.Find("settings panel")!.Find(caption)!.GetComponent<TextInputField>()!;

    [Fact]
    public void A_pasted_key_shows_as_dots_is_saved_for_the_owner_alone_and_the_screen_opens_again_with_it()
    {
        Assert.NotNull(_engine.Scene.Find("no key hint"));
        _driver.Click(_engine.Scene.Find("settings")!);
        _driver.Frame();
        var key = Field("Unsplash access key");
        Assert.True(key.IsFocused && key.Masked);

        // The line break at the end stands for what a copied key often carries. The checks below
        // expect the key without it.
        _clipboard = "pasted-key-123\n";
        // Ctrl is held and V pressed within one frame, and the next frame lets go of Ctrl so that
        // the later typing and clicks are not read as shortcuts.
        _driver.Frame(0, input => { input.KeysDown.Add(Key.LeftControl); input.KeysPressed.Add(Key.V); });
        _driver.Frame(0, input => input.KeysDown.Clear());
        Field("Export folder (empty: Videos/Backdrop)").Text = Path.Combine(_folder, "exports");
        _driver.Click(_engine.Scene.Find("save settings")!);
        _driver.Frame();
        _driver.Frame();

        var saved = File.ReadAllText(_shell.SettingsPath);
        Assert.Contains("\"pasted-key-123\"", saved);
        Assert.DoesNotContain("from-the-environment", saved);
        // Compared for equality, so one extra permission bit for the group or others fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_shell.SettingsPath));
        Assert.Equal(("pasted-key-123", Path.Combine(_folder, "exports")), (_shell.Settings.UnsplashAccessKey, _shell.Settings.ExportFolder));
        Assert.Null(_engine.Scene.Find("settings panel"));
        Assert.Null(_engine.Scene.Find("no key hint"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    public void Cancel_and_Escape_leave_the_file_and_the_settings_as_they_were(string how)
    {
        _driver.Click(_engine.Scene.Find("settings")!);
        Field("Pixabay key").Text = "typed-but-not-saved";

        if (how == "cancel") _driver.Click(_engine.Scene.Find("cancel settings")!);
        else _driver.Press(Key.Escape);
        _driver.Frame();

        Assert.Null(_engine.Scene.Find("settings panel"));
        Assert.False(File.Exists(_shell.SettingsPath));
        Assert.Equal("", _shell.Settings.PixabayKey);
    }
}
