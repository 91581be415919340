namespace Backdrop.Platform.Runtime;

/// <summary>
/// An event that belongs to a class rather than an instance. A handler is identified by its target and method,
/// so a (component, handler) pair is on the list at most once and unsubscribing removes exactly that pair.
/// </summary>
public sealed class ClassEvent
{
    readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void Subscribe(Action handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void Unsubscribe(Action handler) => _handlers.Remove(handler);

    /// <summary>Calls every handler in the order it subscribed, on the caller's thread, before returning.</summary>
    public void Raise()
    {
        foreach (var handler in _handlers.ToArray()) handler();
    }
}
