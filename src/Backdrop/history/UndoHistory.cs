using Backdrop.Document;
using Backdrop.Platform.Runtime;

namespace Backdrop.History;

/// <summary>
/// The editor's side of undo. After every frame's work the composition is read and, when it differs from the
/// document's, handed to the document as a change: every way of changing it (a control, a key, a gesture, a
/// dropped file) is caught the same way. While a gesture is under way nothing is kept, so a whole drag is one
/// step. The history itself is the document's, so it outlives the screen; as the editor starts it shows the
/// document's composition, if there is one yet.
/// </summary>
[ExecutionOrder(200)]
public sealed class UndoHistory : Component
{
    public required CompositionDocument Document { get; init; }
    public required Func<Composition> Capture { get; init; }
    public required Action<Composition> Restore { get; init; }

    /// <summary>True while a change is still being made (a layer dragged), which is kept once it is done.</summary>
    public Func<bool> Busy { get; init; } = () => false;

    bool _adopting;

    public bool CanUndo => Document.CanUndo;
    public bool CanRedo => Document.CanRedo;

    protected override void Start()
    {
        if (Document.Current is not { } shown) return;
        Restore(shown);
        _adopting = true;
    }

    public void Undo()
    {
        if (!Document.CanUndo || Busy()) return;
        Settle();
        if (Document.Undo() is { } earlier) Restore(earlier);
    }

    public void Redo()
    {
        if (!Document.CanRedo || Busy()) return;
        Settle();
        if (Document.Redo() is { } later) Restore(later);
    }

    /// <summary>
    /// Takes what is on show as the present state without keeping a step: for what the editor does by itself, such
    /// as keying a new foreground against the screen it found, which undo must not take apart from the pick.
    /// </summary>
    public void Adopt() => Document.Adopt(Capture());

    /// <summary>Keeps what changed since the last look as a step now, before the editor changes something by itself.</summary>
    public void Keep()
    {
        if (!Busy()) Settle();
    }

    protected override void LateUpdate() => Keep();

    /// <summary>Keeps a change made since the last look, so undo always starts from what is on show.</summary>
    void Settle()
    {
        var now = Capture();
        if (_adopting) Document.Adopt(now);
        else Document.Record(now);
        _adopting = false;
    }
}
