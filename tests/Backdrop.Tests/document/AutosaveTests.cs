/*
 * Tests the copy of unsaved work, first inside one editor and then across runs of the real app.
 * The editor takes its autosave time from a field that Pass moves forward, so half a minute passes
 * in a single step. The first test follows the copy through its life by checking the state folder
 * after each event. The second plants a copy in a fresh app folder, starts the app as a process,
 * reads the offer from its log and kills it, twice over.
 */
using System.Diagnostics;
using Backdrop.App;
using Backdrop.Document;
using Backdrop.TestSupport;

namespace Backdrop.Tests.Document;

/// <summary>
/// Unsaved work kept against a crash: written after 30 s unsaved and on every screen switch, gone once saved or on
/// a clean exit, and offered back by the next start of the app after it was killed.
/// </summary>
[SideBySide]
public sealed class AutosaveTests : IDisposable
{
    DateTime _now = new(2026, 1, 2, 14, 30, 0, DateTimeKind.Utc);
    readonly EditorHarness _editor;

    public AutosaveTests()
    {
        // The clock is a lambda over the field, so later changes to _now reach the editor. A plain
        // value would stand still.
        _editor = new EditorHarness(allScreens: true, autosaveClock: () => _now);
        _editor.WaitUntilVideoReady();
        _editor.Step();
    }

    public void Dispose() => _editor.Dispose();

    string StateFolder => _editor.Shell.StateFolder;
    string Copy => Path.Combine(StateFolder, Autosave.FileName);

    /// <summary>
    /// Moves to the next background, which is enough to make the composition differ from what was
    /// last saved.
    /// </summary>
    void Change()
    {
        _editor.Parts.Inspector.NextBackground.OnClick.Invoke();
        _editor.Step(2);
    }

    /// <summary>
    /// The step after the jump is needed: the editor looks at the clock only while it runs.
    /// </summary>
    void Pass(double seconds)
    {
        _now += TimeSpan.FromSeconds(seconds);
        _editor.Step();
    }

    [Fact]
    public void Unsaved_work_is_written_after_30_seconds_and_on_a_screen_switch_and_goes_once_saved_or_on_a_clean_exit()
    {
        Pass(60);
        Assert.False(File.Exists(Copy), "a composition with no change is not written");
        Change();
        Pass(29);
        Assert.False(File.Exists(Copy));
        // 29 + 1.5 = 30.5 seconds since the change, just past the limit of 30.
        Pass(1.5);
        Assert.Equal(_editor.Shell.Document.Current, Autosave.Find(StateFolder)!.Composition);

        Change();
        // No time passes on the clock here, so only the screen switch can have written this second
        // change.
        _editor.Shell.Show(_editor.Shell.Screens[1]);
        _editor.Step(2);
        Assert.Equal(_editor.Shell.Document.Current, Autosave.Find(StateFolder)!.Composition);
        // Two changes, each one background further, lead from 0 to 2.
        Assert.Equal(2, _editor.Shell.Document.Current!.Background);

        var project = Path.Combine(_editor.Root, "film" + ProjectFile.Extension);
        Assert.Null(ProjectFile.Save(_editor.Shell.Document.Current, project));
        // Writing the file does not tell the document about it; this call does, and it also ties
        // the document to the project path that the later copy must name.
        _editor.Shell.Document.MarkSaved(project);
        _editor.Step();
        Assert.False(File.Exists(Copy), "saved work needs no copy");

        // Change presses a control of the editor, so the editor has to be back on screen first.
        _editor.Shell.Show(_editor.Shell.Screens[0]);
        _editor.WaitUntilVideoReady();
        Change();
        Pass(31);
        var kept = Autosave.Find(StateFolder)!;
        Assert.Equal(project, kept.Project);
        _editor.Shell.EndCleanly();
        Assert.False(File.Exists(Copy));
    }

    [Fact]
    public void After_a_kill_the_next_start_offers_the_work_back_and_does_so_again_after_another_kill()
    {
        Change();
        Pass(31);
        Assert.True(File.Exists(Copy));
        var folder = Directory.CreateDirectory(Path.Combine(_editor.Root, "app")).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "state", "backdrop"));
        File.Copy(Copy, Path.Combine(folder, "state", "backdrop", Autosave.FileName));
        Directory.CreateDirectory(Path.Combine(folder, "config", "backdrop"));
        // Turns the app's log on, since the offer is read from there.
        File.WriteAllText(Path.Combine(folder, "config", "backdrop", "settings.json"), """{"Log": true}""");
        // This is the real time of the write, not the made-up _now, and the offer has to show it.
        var written = File.GetLastWriteTime(Copy);

        // The second round shows that merely offering the work does not use the copy up.
        for (var run = 0; run < 2; run++)
        {
            using var app = AppProcess.Launch(folder, []);
            var offer = OfferOf(app);
            app.Kill();
            app.WaitForExit();
            Assert.Equal($"Restore the composition from {written:HH:mm}", offer);
            Assert.True(File.Exists(Path.Combine(folder, "state", "backdrop", Autosave.FileName)), "a killed run leaves the copy for the next");
        }
    }

    /// <summary>The offer the app's log reports as its dialog opens; the limit only ends a hang.</summary>
    static string OfferOf(Process app)
    {
        var offered = new TaskCompletionSource<string>();
        app.ErrorDataReceived += (_, line) =>
        {
            // Data is null when the stream ends and IndexOf gives -1 for other lines; neither
            // matches the pattern. In "x Offered: Restore" the match is at 2, and the text is
            // taken from 2 + 9 = 11 onwards.
            if (line.Data?.IndexOf("Offered: ", StringComparison.Ordinal) is >= 0 and var at) offered.TrySetResult(line.Data[(at + "Offered: ".Length)..]);
        };
        // Reading starts after the handler is attached, so no early line is missed.
        app.BeginErrorReadLine();
        Assert.True(offered.Task.Wait(TimeSpan.FromMinutes(1)), "the app offered the work back");
        return offered.Task.Result;
    }
}
