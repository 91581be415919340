namespace Backdrop.Document;

/// <summary>
/// The composition the app is working on, above every screen: what it is now, the earlier and undone states undo
/// walks through, the project file it belongs to and whether it has changed since it was last saved. A screen
/// that shows it binds to it as it is built and hands its changes back, so leaving a screen loses nothing.
/// </summary>
public sealed class CompositionDocument
{
    const int Kept = 200;

    readonly LinkedList<Composition> _undo = new();
    readonly Stack<Composition> _redo = new();
    Composition? _saved;
    bool _recovered;

    /// <summary>Null until a screen first shows the composition; the editor then takes its own defaults as the start.</summary>
    public Composition? Current { get; private set; }

    /// <summary>The project file, full path; null for a composition never saved.</summary>
    public string? ProjectPath { get; private set; }

    /// <summary>The project's name for the title and the export's file name: its file's name, or "Untitled".</summary>
    public string Name => ProjectPath is null ? "Untitled" : Path.GetFileNameWithoutExtension(ProjectPath);

    /// <summary>True when there is work a save would keep: a change since it was opened or last saved.</summary>
    public bool IsDirty => Current is not null && (_recovered || !Current.Equals(_saved));

    /// <summary>Rises with every change of <see cref="Current"/>, whoever made it.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>
    /// A change the user made (<paramref name="now"/> differs from <see cref="Current"/>): the state before it goes
    /// on the undo list, and what could have been redone is dropped. The first state a screen reports is the start.
    /// </summary>
    public void Record(Composition now)
    {
        if (Current is null)
        {
            Current = _saved = now;
            Version++;
            return;
        }
        if (now.Equals(Current)) return;
        _undo.AddLast(Current);
        if (_undo.Count > Kept) _undo.RemoveFirst();
        _redo.Clear();
        Current = now;
        Version++;
    }

    /// <summary>
    /// What a screen shows once it has put <see cref="Current"/> back, taken as that same state: a screen may round a
    /// value as it shows it, and that is no change of the user's. A clean document stays clean.
    /// </summary>
    public void Adopt(Composition shown)
    {
        if (Current is null || shown.Equals(Current)) return;
        if (!IsDirty) _saved = shown;
        Current = shown;
        Version++;
    }

    /// <summary>A change made from outside the editor (a picture from another screen), one step for undo.</summary>
    public void Change(Func<Composition, Composition> change) => Record(change(Current ?? new Composition()));

    /// <summary>The state before the last change, now current; null when there is none.</summary>
    public Composition? Undo()
    {
        if (_undo.Count == 0) return null;
        _redo.Push(Current!);
        Current = _undo.Last!.Value;
        _undo.RemoveLast();
        Version++;
        return Current;
    }

    public Composition? Redo()
    {
        if (_redo.Count == 0) return null;
        _undo.AddLast(Current!);
        Current = _redo.Pop();
        Version++;
        return Current;
    }

    /// <summary>Starts over on <paramref name="composition"/> (a new or opened project): no undo, nothing unsaved.</summary>
    public void Replace(Composition? composition, string? projectPath)
    {
        _undo.Clear();
        _redo.Clear();
        Current = _saved = composition;
        _recovered = false;
        ProjectPath = projectPath;
        Version++;
    }

    /// <summary>
    /// Brings back work that was never saved (an autosave after a crash): its project file, if it had one, and
    /// unsaved against an empty start, so leaving asks to save it again.
    /// </summary>
    public void Recover(Composition composition, string? projectPath)
    {
        Replace(composition, projectPath);
        _recovered = true;
    }

    /// <summary>The composition now is what <paramref name="projectPath"/> holds.</summary>
    public void MarkSaved(string projectPath)
    {
        _saved = Current;
        _recovered = false;
        ProjectPath = projectPath;
        Version++;
    }
}
