/*
 * Follows one export through to the share dialog: its contents, the copy button, closing it and
 * opening it again from the transport. RunExport steps the editor until the export reports its
 * end, and the test then steps on until the dialog is filled in. Dialog searches the scene afresh
 * at each call, so null means that no dialog is there.
 */
using System.Diagnostics;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

[Collection(WindowCollection.Name)]
public class ShareStepTests(WindowFixture window)
{
    static SceneObject? Dialog(EditorHarness editor) => editor.Engine.Scene.Find("Share dialog");

    static string[] Texts(SceneObject dialog) => dialog.GetComponentsInChildren<TextLabel>().Select(label => label.Text).ToArray();

    /// <summary>
    /// Calls the button's handler directly, without pointer input; a missing button throws and
    /// fails the test.
    /// </summary>
    static void Press(SceneObject dialog, string button) => dialog.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_share_step_shows_what_was_made_confirms_each_target_closes_on_Done_and_can_be_opened_again()
    {
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.Parts.Frame.Sizes.Buttons[0].OnClick.Invoke();
            e.Parts.Record.NameOutput(Path.Combine(e.Root, "made.mp4"));
            Assert.False(e.Parts.Transport.ShareAgain.SceneObject.ActiveSelf);
            RunExport(e);
            // The dialog can be open before its details line is filled in, so the wait is for the
            // text with the length, 0:02, and not just for the dialog.
            e.StepUntil(() => Dialog(e) is { } open && Texts(open).Any(text => text.StartsWith("Video · 0:02 · ")));

            var dialog = Dialog(e)!;
            Assert.Contains("Your video is ready", Texts(dialog));
            Assert.Contains("made.mp4", Texts(dialog));
            Assert.True(dialog.Find("Picture")!.GetComponent<TextureView>()!.Enabled, "a still of the video shows");
            Press(dialog, "Copy path");
            Assert.Contains("Path copied.", Texts(dialog));
            Press(dialog, "Done");
            // Closing shows in the scene only as the editor steps, so it gets two steps before the
            // search.
            e.Step(2);
            Assert.Null(Dialog(e));

            Assert.True(e.Parts.Transport.ShareAgain.SceneObject.ActiveSelf);
            e.Parts.Transport.ShareAgain.OnClick.Invoke();
            e.Step();
            Assert.Contains("made.mp4", Texts(Dialog(e)!));
        });
        Assert.Contains(editor.Editor.Lines, line => line == "Share result: Shared, selected app: Copy path");
    }

    static void RunExport(EditorHarness editor)
    {
        var finished = false;
        // Subscribed before the click, so the end of the export cannot be missed.
        editor.Parts.Record.ExportFinished += _ => finished = true;
        editor.Parts.Transport.Export.OnClick.Invoke();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!finished)
        {
            // Turns an export that hangs into a failure instead of an endless loop.
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("The export did not finish.");
            var now = clock.Elapsed;
            // Each step advances the editor by the real time since the previous one, so its clock
            // keeps pace with the wall clock.
            editor.Step(1, (float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(2);
        }
    }
}
