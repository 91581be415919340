using Backdrop.Document;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// New, Open…, Save, Save as… and Open recent, over the shell's document. Work with unsaved changes is never
/// dropped without asking: New, Open and closing the window ask Save / Don't save / Cancel first.
/// </summary>
public sealed class ProjectCommands(AppShell shell)
{
    readonly RecentProjects _recent = new(shell.StateFolder);

    CompositionDocument Document => shell.Document;

    public IReadOnlyList<string> Recent => _recent.Paths;

    /// <summary>True once the user has agreed to close the window; the window loop ends on it.</summary>
    public bool Quitting { get; private set; }

    /// <summary>Where projects and exports go unless the user says otherwise: ~/Videos/Backdrop.</summary>
    public static string DefaultFolder => Path.Combine(GalleryFolders.ForCurrentUser().Videos, "Backdrop");

    /// <summary>"film* — Backdrop": the project's name, with a mark while there are unsaved changes.</summary>
    public string WindowTitle => $"{Document.Name}{(Document.IsDirty ? "*" : "")} — Backdrop";

    public void New() => AfterAsking(() => Start(null, null));

    public void Open() => AfterAsking(() => AskPath("Open a project", "Open", Path.Combine(DefaultFolder, ""), OpenFile));

    public void OpenRecent(string path) => AfterAsking(() => OpenFile(path));

    /// <summary>Saves to the project's file, or asks for one when it has none yet.</summary>
    public void Save(Action? then = null)
    {
        if (Document.ProjectPath is { } path) SaveTo(path, then);
        else SaveAs(then);
    }

    public void SaveAs(Action? then = null) =>
        AskPath("Save the project", "Save", Path.Combine(DefaultFolder, Document.Name + ProjectFile.Extension), path => SaveTo(WithEnding(path), then));

    /// <summary>The window's close button: with nothing unsaved it closes at once, else after Save or Don't save.</summary>
    public bool MayClose()
    {
        if (Quitting || !Document.IsDirty) return true;
        AfterAsking(() => Quitting = true);
        return false;
    }

    void SaveTo(string path, Action? then)
    {
        if (Document.Current is not { } composition) return;
        if (ProjectFile.Save(composition, path) is { } problem)
        {
            Tell("Not saved", problem);
            return;
        }
        Document.MarkSaved(Path.GetFullPath(path));
        _recent.Add(Path.GetFullPath(path));
        then?.Invoke();
    }

    /// <summary>Asks Save / Don't save / Cancel when there are unsaved changes, and goes on only after Save or Don't save.</summary>
    void AfterAsking(Action next)
    {
        if (!Document.IsDirty)
        {
            next();
            return;
        }
        ChoiceDialog.Show(shell.Engine.Scene, "Save your changes?", $"\"{Document.Name}\" has changes that are not saved.",
        [
            new("Save", () => Save(next)),
            new("Don't save", next),
            new("Cancel", () => { }),
        ]);
    }

    /// <summary>
    /// A project that is refused changes nothing and says why; media it names that is not there is asked for one by
    /// one: found again with Locate…, or left out with Keep going.
    /// </summary>
    void OpenFile(string path)
    {
        var read = ProjectFile.Read(path);
        if (read.Composition is not { } composition)
        {
            Tell("Couldn't open the project", read.Problem!);
            return;
        }
        _recent.Add(Path.GetFullPath(path));
        Locate(composition, read.Missing, 0, found => Start(found, Path.GetFullPath(path)));
    }

    void Locate(Composition composition, IReadOnlyList<string> missing, int next, Action<Composition> done)
    {
        if (next >= missing.Count)
        {
            done(composition);
            return;
        }
        var lost = missing[next];
        var isVideo = lost == composition.Video;
        ChoiceDialog.Show(shell.Engine.Scene, "A file has moved", $"\"{Path.GetFileName(lost)}\" is not where the project says. Find it, or keep going without it.",
        [
            new("Locate…", () =>
            {
                var gallery = new MediaGallery(shell.Engine, tools: shell.MediaTools);
                void Found(string? found)
                {
                    var changed = found is null ? composition : isVideo ? composition with { Video = found } : composition with { Picture = found };
                    Locate(changed, missing, next + 1, done);
                }
                if (isVideo) gallery.PickVideo(Found, "Locate " + Path.GetFileName(lost));
                else gallery.PickImage(Found, "Locate " + Path.GetFileName(lost));
            }),
            new("Keep going", () => Locate(Without(composition, lost), missing, next + 1, done)),
        ]);
    }

    /// <summary>Without a missing video the built-in one plays; without a missing picture the first built-in background shows.</summary>
    static Composition Without(Composition composition, string lost) => composition.Video == lost
        ? composition with { Video = null }
        : composition with { Picture = null, Background = composition.Background == Composition.UsersPicture ? 0 : composition.Background };

    /// <summary>The editor is built afresh on the new document, so nothing of the last composition stays behind.</summary>
    void Start(Composition? composition, string? projectPath)
    {
        Document.Replace(composition, projectPath);
        shell.Show(shell.Screens[0]);
    }

    void AskPath(string title, string action, string suggested, Action<string> chosen)
    {
        TextInputField field = null!;
        ChoiceDialog.Show(shell.Engine.Scene, title, "The project's file (the folder is made when it is missing):",
        [
            new(action, () =>
            {
                if (field.Text.Trim() is { Length: > 0 } text) chosen(Path.GetFullPath(text.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(GalleryFolders.ForCurrentUser().Home, text[2..]) : text));
            }),
            new("Cancel", () => { }),
        ], slot =>
        {
            field = slot.AddComponent(new TextInputField { Color = Theme.Field, TextColor = Theme.Text, FontSize = Theme.BodySize, CharacterLimit = 1024 });
            field.Text = suggested;
        });
    }

    void Tell(string title, string message) => ChoiceDialog.Show(shell.Engine.Scene, title, message, [new("OK", () => { })]);

    static string WithEnding(string path) => path.EndsWith(ProjectFile.Extension, StringComparison.OrdinalIgnoreCase) ? path : path + ProjectFile.Extension;
}
