using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// A control's event that carries a value, such as a slider's new value. A binding passes the value on
/// (<c>slider.OnValueChanged.Bind(label.updatePercentageValue)</c>), ignores it, or passes a fixed argument
/// instead; listeners are added and removed by code. Bindings run first, then listeners, each in the order added.
/// </summary>
public sealed class UiEvent<T> : ICopiedWithTemplate
{
    readonly List<UiBinding> _bindings = new();
    readonly List<Action<T>> _listeners = new();

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    public void Bind(Action<T> operation) => _bindings.Add(UiBinding.Of(Checked(operation)));
    public void Bind(Action operation) => _bindings.Add(UiBinding.Of(Checked(operation)));
    public void Bind<TArg>(Action<TArg> operation, TArg argument) => _bindings.Add(UiBinding.Of(Checked(operation), argument));

    public void AddListener(Action<T> listener) => _listeners.Add(Checked(listener));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added by code; the scene's bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var binding in _bindings.ToArray()) binding.Invoke(value);
        foreach (var listener in _listeners.ToArray()) listener(value);
    }

    object ICopiedWithTemplate.CopyForTemplate(Func<object, object> remap)
    {
        var copy = new UiEvent<T>();
        copy._bindings.AddRange(_bindings.Select(binding => binding.Retarget(remap)));
        return copy;
    }

    static TDelegate Checked<TDelegate>(TDelegate operation) where TDelegate : Delegate =>
        operation ?? throw new ArgumentNullException(nameof(operation));
}
