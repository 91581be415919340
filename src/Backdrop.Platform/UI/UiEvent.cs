using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// A control's event without a value. Bindings, made when the scene is built, call a component operation with
/// no argument or a fixed one (<c>button.OnClick.Bind(selectors.SetAspectRatio, 3)</c>) and travel with template
/// copies; listeners are added and removed by code. Bindings run first, then listeners, each in the order added.
/// </summary>
public sealed class UiEvent : ICopiedWithTemplate
{
    readonly List<UiBinding> _bindings = new();
    readonly List<Action> _listeners = new();

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    public void Bind(Action operation) => _bindings.Add(UiBinding.Of(Checked(operation)));
    public void Bind<TArg>(Action<TArg> operation, TArg argument) => _bindings.Add(UiBinding.Of(Checked(operation), argument));

    public void AddListener(Action listener) => _listeners.Add(Checked(listener));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added by code; the scene's bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every binding and listener on the caller's thread; a listener added meanwhile waits for the next call.</summary>
    public void Invoke()
    {
        foreach (var binding in _bindings.ToArray()) binding.Invoke(null);
        foreach (var listener in _listeners.ToArray()) listener();
    }

    object ICopiedWithTemplate.CopyForTemplate(Func<object, object> remap)
    {
        var copy = new UiEvent();
        copy._bindings.AddRange(_bindings.Select(binding => binding.Retarget(remap)));
        return copy;
    }

    static T Checked<T>(T operation) where T : Delegate => operation ?? throw new ArgumentNullException(nameof(operation));
}
