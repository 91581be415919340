/*
 * Exercises new, open, save and close in a running editor, with the dialogs answered as a user
 * would answer them. A command that needs an answer opens a dialog and returns, so a test calls
 * it, steps once, reads the question with Asked and replies with Answer. If the answer opens a
 * project or a new composition, Reopened waits for the editor to settle before anything is
 * compared. Outcomes are read from the frame shape, the window title, the document's path and the
 * files on disk.
 */
using Backdrop.App;
using Backdrop.Document;
using Backdrop.Frame;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Document;

/// <summary>The project commands in the editor: saved work reopens as it was, and unsaved work is never dropped without asking.</summary>
[SideBySide]
public sealed class ProjectCommandsTests : IDisposable
{
    readonly EditorHarness _editor = new(allScreens: true);

    public ProjectCommandsTests()
    {
        _editor.WaitUntilVideoReady();
        _editor.Step();
    }

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;
    ProjectCommands Projects => _editor.Shell.Projects;
    CompositionDocument Document => _editor.Shell.Document;

    string Shape => FramePresets.Shapes[Parts.Frame.Shapes.Group.GetComponent<SelectorsController>()!.lastSelectedIndex].Name;

    /// <summary>The dialog on show, as its title, sentence and answers.</summary>
    string Asked()
    {
        // Skips a dialog that has been destroyed but is still among the roots, and throws if two
        // are open at once. The result is the title, then the answers without their "choice "
        // prefix, such as "Save your changes? | save / don't save / cancel", or an empty string
        // when nothing is asked.
        var dialog = _editor.Engine.Scene.Roots.SingleOrDefault(root => root.Name.StartsWith("dialog ", StringComparison.Ordinal) && !root.IsDestroyed);
        if (dialog is null) return "";
        var choices = dialog.GetComponentsInChildren<Button>().Select(button => button.SceneObject.Name["choice ".Length..]);
        return $"{dialog.Find("title")!.GetComponent<TextLabel>()!.Text} | {string.Join(" / ", choices)}";
    }

    /// <summary>
    /// Throws when no dialog is open or it lacks this answer, so a question that was never asked
    /// cannot be passed over.
    /// </summary>
    void Answer(string choice)
    {
        _editor.Engine.Scene.Roots.Single(root => root.Name.StartsWith("dialog ", StringComparison.Ordinal) && !root.IsDestroyed)
            .Find("choice " + choice)!.GetComponent<Button>()!.OnClick.Invoke();
        _editor.Step(2);
    }

    void Reopened()
    {
        // The scene name alone is not enough, since the editor may already be on show when a
        // project opens. The video must be prepared and the loading panel gone too.
        _editor.StepUntil(() => _editor.Engine.Scene.Name == "Editor" && Parts.Stage.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf);
        _editor.Step(3);
    }

    [Fact]
    public void Saved_work_reopens_as_it_was_and_new_or_open_over_unsaved_work_asks_first()
    {
        Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("1:1")].OnClick.Invoke();
        _editor.Step(2);
        // The star marks unsaved work; it must be gone once the project is saved.
        Assert.Equal("Untitled* — Backdrop", Projects.WindowTitle);
        // The "films" folder is not made here, so saving has to create it.
        var project = Path.Combine(_editor.Root, "films", "square" + ProjectFile.Extension);
        Projects.SaveAs();
        _editor.Step();
        // The dialog's field is picked out from the scene's other text fields by the file name it
        // suggests.
        _editor.Engine.Scene.FindComponents<TextInputField>().Single(field => field.Text.EndsWith("Untitled" + ProjectFile.Extension)).Text = project;
        Answer("save");
        Assert.True(File.Exists(project));
        Assert.Equal("square — Backdrop", Projects.WindowTitle);

        Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("9:16")].OnClick.Invoke();
        _editor.Step(2);
        Projects.New();
        _editor.Step();
        Assert.Equal("Save your changes? | save / don't save / cancel", Asked());
        Answer("cancel");
        // Cancelling keeps both the changed shape and its unsaved mark, along with the project it
        // belongs to.
        Assert.Equal(("9:16", "square* — Backdrop"), (Shape, Projects.WindowTitle));

        Projects.New();
        _editor.Step();
        Answer("don't save");
        Reopened();
        // The new composition starts from the 16:9 default, has no project and counts as
        // unchanged.
        Assert.Equal(("16:9", "Untitled — Backdrop"), (Shape, Projects.WindowTitle));
        Assert.False(_editor.History.CanUndo);

        Assert.Equal([project], Projects.Recent);
        // Nothing is unsaved now, so the project opens without a question. It comes back as 1:1,
        // the shape that was saved, not the 9:16 that was dropped.
        Projects.OpenRecent(project);
        Reopened();
        Assert.Equal(("1:1", "square — Backdrop"), (Shape, Projects.WindowTitle));
    }

    [Fact]
    public void Closing_the_window_over_unsaved_work_asks_and_closes_only_after_an_answer_that_lets_it()
    {
        // MayClose does more than answer: when it returns false it has also asked for the dialog,
        // which is up after the next step.
        Assert.True(Projects.MayClose(), "nothing unsaved closes at once");
        Parts.Inspector.NextBackground.OnClick.Invoke();
        _editor.Step(2);
        Assert.False(Projects.MayClose());
        _editor.Step();
        Assert.Equal("Save your changes? | save / don't save / cancel", Asked());
        Answer("cancel");
        // A cancelled close must leave no trace, so the next attempt below asks again.
        Assert.False(Projects.Quitting);

        Assert.False(Projects.MayClose());
        _editor.Step();
        Answer("don't save");
        // The window closes on a later call, not from within the answer: Quitting is set, and
        // MayClose now agrees although the change is still unsaved.
        Assert.True(Projects.Quitting && Projects.MayClose());
    }

    [Fact]
    public void Media_that_moved_is_asked_for_and_keep_going_opens_the_rest_and_a_refused_file_changes_nothing()
    {
        var clip = MediaFixtures.GreenScreenClip(_editor.Root, "gone.mp4", seconds: 1);
        var project = Path.Combine(_editor.Root, "moved" + ProjectFile.Extension);
        // The project is saved while the clip exists and the clip is deleted afterwards, so the
        // file itself is valid and only its video is missing.
        Assert.Null(ProjectFile.Save(new Composition { Video = clip, Shape = "4:5" }, project));
        File.Delete(clip);
        var broken = Path.Combine(_editor.Root, "broken" + ProjectFile.Extension);
        File.WriteAllText(broken, """{"format": "backdrop-project", "version": 2}""");

        Projects.OpenRecent(broken);
        _editor.Step();
        Assert.Equal("Couldn't open the project | ok", Asked());
        Answer("ok");
        // A refused file must leave the open composition alone: the shape is still the default and
        // no project path was taken over.
        Assert.Equal("16:9", Shape);
        Assert.Null(Document.ProjectPath);

        Projects.OpenRecent(project);
        _editor.Step();
        Assert.Equal("A file has moved | locate… / keep going", Asked());
        Answer("keep going");
        Reopened();
        // The missing clip gives way to the default video, while the shape still comes from the
        // project.
        Assert.Equal(("4:5", "defaulvideo.mp4"), (Shape, Path.GetFileName(Parts.Stage.ForegroundPlayer.Url)));
        // The project counts as open despite the missing clip, so its path is kept.
        Assert.Equal(project, Document.ProjectPath);
    }
}
