using Backdrop.History;

namespace Backdrop.App;

/// <summary>The editor as its screen's builder leaves it: its parts, and the undo history that reads and restores them.</summary>
public sealed record BuiltEditor(EditorParts Parts, UndoHistory History);
