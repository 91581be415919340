using Backdrop.Platform.Runtime;

namespace Backdrop.History;

/// <summary>
/// Undo and redo for the composition. After every frame's work the state is taken and, when it differs from the
/// last one kept, the last one goes on the undo list: every way of changing the composition (a control, a key, a
/// gesture, a dropped file) is caught the same way. While a gesture is under way nothing is kept, so a whole drag is
/// one step. Undo puts the previous state back; a new change after an undo drops what could have been redone.
/// </summary>
[ExecutionOrder(200)]
public sealed class UndoHistory : Component
{
    const int Kept = 200;

    public Func<CompositionState> capture = null!;
    public Action<CompositionState> restore = null!;

    /// <summary>True while a change is still being made (a layer dragged), which is kept once it is done.</summary>
    public Func<bool> busy = () => false;

    readonly LinkedList<CompositionState> _undo = new();
    readonly Stack<CompositionState> _redo = new();
    CompositionState? _current;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    public void Undo()
    {
        if (_undo.Count == 0 || busy()) return;
        Settle();
        _redo.Push(_current!);
        _current = _undo.Last!.Value;
        _undo.RemoveLast();
        restore(_current);
    }

    public void Redo()
    {
        if (_redo.Count == 0 || busy()) return;
        Settle();
        if (_redo.Count == 0) return;
        _undo.AddLast(_current!);
        _current = _redo.Pop();
        restore(_current);
    }

    /// <summary>
    /// Takes what is on show as the present state without keeping a step: for what the editor does by itself, such
    /// as keying a new foreground against the screen it found, which undo must not take apart from the pick.
    /// </summary>
    public void Adopt() => _current = capture();

    protected override void LateUpdate()
    {
        if (!busy()) Settle();
    }

    /// <summary>Keeps a change made since the last look, so undo always starts from what is on show.</summary>
    void Settle()
    {
        var now = capture();
        if (_current is null)
        {
            _current = now;
            return;
        }
        if (now.Equals(_current)) return;
        _undo.AddLast(_current);
        if (_undo.Count > Kept) _undo.RemoveFirst();
        _redo.Clear();
        _current = now;
    }
}
