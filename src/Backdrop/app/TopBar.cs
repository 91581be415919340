using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The slim bar across every screen: the app's name, a tab per registered screen, and room for the screen's own actions.</summary>
public static class TopBar
{
    public const float Height = 52;

    /// <summary>The room at the bar's right end for a screen's own buttons.</summary>
    const float ActionsWidth = 180;

    /// <summary>Builds the bar and returns the container at its right end where a screen adds its buttons.</summary>
    public static SceneObject Build(Scene scene, SceneObject root, AppShell shell)
    {
        var bar = UiKit.Panel(scene, "top bar", root, Theme.Panel).SceneObject;
        UiKit.Place(bar, new Vector2(0, 1), Vector2.One, 0, -Height, 0, 0);
        var logo = scene.CreateUiObject("logo", bar).AddComponent<SpriteView>();
        logo.Sprite = Sprite.FromIcon(Icon.Video, Theme.Accent, 0.45f, 0.2f);
        logo.RaycastTarget = false;
        UiKit.Pin(logo.SceneObject, new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(16, 0));
        // The composition is the same on every screen, so its name, and the menu of its project, is on every bar.
        var project = UiKit.Button(scene, "project", bar, shell.Document.Name, null, Theme.Panel, Theme.Text);
        UiKit.Pin(project.SceneObject, new Vector2(0, 0.5f), new Vector2(134, 34), new Vector2(50, 0));
        var name = project.SceneObject.GetComponentInChildren<TextLabel>()!;
        name.FontSize = Theme.TitleSize;
        name.Wrap = false;
        name.HorizontalAlignment = HorizontalAlignment.Left;
        var menu = project.SceneObject.AddComponent(new ProjectMenu { Shell = shell, Label = name });
        project.OnClick.AddListener(menu.Open);
        AddTabs(scene, bar, shell);
        var settings = UiKit.Button(scene, "settings", bar, "", Icon.Settings, Theme.Panel, Theme.TextDim);
        UiKit.Pin(settings.SceneObject, new Vector2(1, 0.5f), new Vector2(34, 34), new Vector2(-ActionsWidth - 20, 0));
        settings.OnClick.AddListener(() => SettingsPanel.Open(shell));
        var actions = scene.CreateUiObject("actions", bar);
        UiKit.Place(actions, new Vector2(1, 0), Vector2.One, -ActionsWidth, 8, 12, 8);
        return actions;
    }

    /// <summary>A lone screen needs no switcher, so its tab only appears once a second screen is registered.</summary>
    static void AddTabs(Scene scene, SceneObject bar, AppShell shell)
    {
        if (shell.Screens.Count < 2) return;
        var left = 190f;
        foreach (var screen in shell.Screens)
        {
            var current = screen == shell.Current;
            var tab = UiKit.Button(scene, "tab " + screen.Title, bar, screen.Title, screen.Icon,
                current ? Theme.Control : Theme.Panel, current ? Theme.Text : Theme.TextDim);
            var width = 48 + scene.Engine.Services.Fonts.Regular.MeasureText(screen.Title, Theme.BodySize).X;
            UiKit.Pin(tab.SceneObject, new Vector2(0, 0.5f), new Vector2(width, 34), new Vector2(left, 0));
            if (!current) tab.OnClick.AddListener(() => shell.Show(screen));
            left += width + 6;
        }
    }
}
