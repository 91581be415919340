namespace Backdrop.Document;

/// <summary>
/// Keeps unsaved work safe from a crash: while the document has unsaved changes it is written to the state folder
/// every <see cref="Interval"/> and whenever the screen changes; once it is saved, or the app ends cleanly, the
/// copy goes. A copy found as the app starts is what a killed or crashed run left.
/// </summary>
public sealed class Autosave(CompositionDocument document, string folder, Func<DateTime>? clock = null)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);
    public const string FileName = "autosave" + ProjectFile.Extension;

    readonly Func<DateTime> _now = clock ?? (() => DateTime.UtcNow);
    DateTime? _due;
    int _written = -1;

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>Once a frame: writes when a change has waited <see cref="Interval"/> unsaved; the reason when that write failed.</summary>
    public string? Tick()
    {
        if (!document.IsDirty)
        {
            _due = null;
            if (_written >= 0) Remove();
            return null;
        }
        _due ??= _now() + Interval;
        return _now() >= _due ? Write() : null;
    }

    /// <summary>Writes now if there is unsaved work the copy does not hold yet (a screen switch); failures are logged by the caller, never raised.</summary>
    public string? Write()
    {
        _due = null;
        if (!document.IsDirty || document.Version == _written || document.Current is not { } composition) return null;
        Directory.CreateDirectory(folder);
        var problem = ProjectFile.Save(composition, FilePath, document.ProjectPath);
        if (problem is null) _written = document.Version;
        _due = problem is null ? null : _now() + Interval;
        return problem;
    }

    /// <summary>The app ends cleanly, or the work was saved or let go: no copy is left to offer.</summary>
    public void Remove()
    {
        _written = -1;
        try { File.Delete(FilePath); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What a run that did not end cleanly left in <paramref name="stateFolder"/>: its composition, its project and when it was written; null when nothing readable is there.</summary>
    public static Recovery? Find(string stateFolder)
    {
        var path = Path.Combine(stateFolder, FileName);
        if (!File.Exists(path) || ProjectFile.Read(path) is not { Composition: { } composition } read) return null;
        return new Recovery(composition, read.Origin, File.GetLastWriteTime(path));
    }
}

/// <summary>Unsaved work a run left behind: the composition, the project it belonged to, and when it was written (local time).</summary>
public sealed record Recovery(Composition Composition, string? Project, DateTime Written);
