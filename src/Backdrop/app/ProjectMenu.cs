/*
 * Mirrors the open document's name into the top bar's label each frame, and on demand builds a
 * drop-down on a modal canvas of its own. The rows are gathered once per opening from the shell's
 * project commands and recent paths. Destroying the canvas root closes the menu, whether a row or
 * the area outside was pressed.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The project's name at the top bar's left, marked while there are unsaved changes; pressed, it drops down the
/// project's commands and the recent projects. The menu is modal: a press outside it closes it.
/// </summary>
public sealed class ProjectMenu : Component
{
    const float Width = 320;
    const float RowHeight = 34;

    /// <summary>
    /// Both references must be assigned before the first Update, which uses them unchecked.
    /// </summary>
    public AppShell shell = null!;
    public TextLabel label = null!;

    protected override void Update()
    {
        var document = shell.Document;
        label.Text = document.Name + (document.IsDirty ? " *" : "");
    }

    public void Open()
    {
        // Save and SaveAs are wrapped in lambdas because their optional parameter keeps them from
        // converting to Action directly.
        var projects = shell.Projects;
        (string Label, Action Act)[] rows =
        [
            ("New", projects.New), ("Open…", projects.Open), ("Save    Ctrl+S", () => projects.Save()), ("Save as…    Ctrl+Shift+S", () => projects.SaveAs()),
            .. projects.Recent.Select(path => ("Open " + Path.GetFileName(path), (Action)(() => projects.OpenRecent(path)))),
        ];
        var scene = Engine.Scene;
        var root = scene.CreateUiObject("project menu");
        root.AddComponent(new WindowScale { canvas = root.AddComponent(new Canvas { SortOrder = AppShell.ModalSortOrder, ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f }) });
        // Created before the card, so it lies behind it and receives only the presses that miss
        // the card.
        var outside = UiKit.Button(scene, "close project menu", root, "", null, Theme.None);
        UiKit.Place(outside.SceneObject, Vector2.Zero, Vector2.One);
        outside.OnClick.AddListener(root.Destroy);
        var card = UiKit.Panel(scene, "menu", root, Theme.PanelRaised, 0.04f).SceneObject;
        // The 12 is 6 units of padding above and below the rows: four commands and no recent
        // projects give 4 * 34 + 12 = 148.
        var height = rows.Length * RowHeight + 12;
        UiKit.Pin(card, new Vector2(0, 1), new Vector2(Width, height), new Vector2(16 + Width / 2, -TopBar.Height - height / 2));
        for (var i = 0; i < rows.Length; i++)
        {
            var (text, act) = rows[i];
            var row = UiKit.Button(scene, "menu " + text.Split("  ")[0].ToLowerInvariant(), card, text, null, Theme.PanelRaised, Theme.Text);
            UiKit.Row(row.SceneObject, 6 + i * RowHeight, RowHeight, 6, 6);
            row.OnClick.AddListener(() =>
            {
                // The menu goes first, since the action may open a dialog or replace the screen.
                root.Destroy();
                act();
            });
        }
    }
}
