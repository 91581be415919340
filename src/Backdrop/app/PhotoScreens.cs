using System.Numerics;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// What the three photo screens share: a window under the top bar, the photo service's entry point set up from the
/// settings, the credit line the service asks for, and the hint shown while no access key is set.
/// </summary>
public static class PhotoScreens
{
    public const float Margin = 24;

    public const string NoKeyHint =
        "No Unsplash access key is set — paste one in Settings (the gear in the top bar). Without a key, ./run.sh photo-service serves a local stand-in.";

    public static bool HasKey(Settings settings) => !string.IsNullOrWhiteSpace(settings.UnsplashAccessKey);

    /// <summary>The screen's canvas with the window's background and the top bar; the entry point sits beside it.</summary>
    public static SceneObject BuildRoot(Scene scene, AppShell shell, string name)
    {
        var root = scene.CreateUiObject(name);
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
        UiKit.Place(UiKit.Panel(scene, "window", root, Theme.Window).SceneObject, Vector2.Zero, Vector2.One);
        TopBar.Build(scene, root, shell);
        scene.CreateObject("unsplash").AddComponent(new UnsplashExplorer
        {
            _unsplashAccessKey = shell.Settings.UnsplashAccessKey, _apiHost = shell.Settings.UnsplashHost,
        });
        return root;
    }

    /// <summary>"Photos from Unsplash" in the bottom right corner, as the service asks of apps that show its photos.</summary>
    public static void AddCredit(Scene scene, SceneObject root)
    {
        var credit = UiKit.Label(scene, "credit", root, "Photos from Unsplash", Theme.SmallSize, Theme.TextDim, HorizontalAlignment.Right);
        UiKit.Place(credit.SceneObject, new Vector2(0.5f, 0), new Vector2(1, 0), 0, 10, Margin, -34);
    }

    /// <summary>A failure's plain words over a Retry, in the middle of <paramref name="parent"/>; hidden until a failure.</summary>
    public static (SceneObject Panel, TextLabel Text, Button Retry) AddProblem(Scene scene, SceneObject parent)
    {
        var panel = UiKit.Panel(scene, "problem", parent, Theme.Panel, 0.08f).SceneObject;
        UiKit.Pin(panel, new Vector2(0.5f, 0.5f), new Vector2(560, 120), Vector2.Zero);
        var text = UiKit.Label(scene, "problem text", panel, "", Theme.BodySize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(text.SceneObject, Vector2.Zero, Vector2.One, 16, 56, 16, 12);
        var retry = UiKit.Button(scene, "retry", panel, "Retry", Icon.Refresh, Theme.Accent);
        UiKit.Pin(retry.SceneObject, new Vector2(0.5f, 0), new Vector2(120, 36), new Vector2(0, 12));
        panel.SetActive(false);
        return (panel, text, retry);
    }

    /// <summary>The no-key hint across <paramref name="parent"/>, shown only while no key is set, with the way to Settings.</summary>
    public static void AddNoKeyHint(Scene scene, SceneObject parent, AppShell shell, float top)
    {
        if (HasKey(shell.Settings)) return;
        var banner = UiKit.Panel(scene, "no key", parent, Theme.Danger.WithAlpha(0.12f), 0.3f).SceneObject;
        UiKit.Row(banner, top, 64, Margin, Margin);
        var hint = UiKit.Label(scene, "no key hint", banner, NoKeyHint, Theme.BodySize, Theme.Danger, HorizontalAlignment.Center);
        UiKit.Place(hint.SceneObject, Vector2.Zero, Vector2.One, 20, 6, 160, 6);
        AddOpenSettings(scene, banner, shell, new Vector2(1, 0.5f), new Vector2(-16, 0));
    }

    /// <summary>"Settings", where a message says a key is missing: the panel opens over the screen.</summary>
    public static Button AddOpenSettings(Scene scene, SceneObject parent, AppShell shell, Vector2 anchor, Vector2 position)
    {
        var open = UiKit.Button(scene, "open settings", parent, "Settings", Icon.Settings, Theme.Accent);
        UiKit.Pin(open.SceneObject, anchor, new Vector2(128, 36), position);
        open.OnClick.AddListener(() => SettingsPanel.Open(shell));
        return open;
    }
}
