using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// One operation bound to a control's event when the scene was built: called without an argument, with the
/// event's value, or with a fixed argument. A binding to a component inside a template is retargeted to the
/// copy's component when the template is copied.
/// </summary>
abstract class UiBinding
{
    public abstract void Invoke(object? value);
    public abstract UiBinding Retarget(Func<object, object> remap);

    public static UiBinding Of(Action operation) => new Plain(operation);
    public static UiBinding Of<T>(Action<T> operation) => new WithValue<T>(operation);
    public static UiBinding Of<TArg>(Action<TArg> operation, TArg argument) => new WithArgument<TArg>(operation, argument);

    /// <summary>The same method on the copied target, or the operation itself when its target is not part of the copy.</summary>
    protected static TDelegate Retargeted<TDelegate>(TDelegate operation, Func<object, object> remap) where TDelegate : Delegate
    {
        if (operation.Target is not Component target || remap(target) is not Component copy || ReferenceEquals(copy, target)) return operation;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, operation.Method);
    }

    sealed class Plain(Action operation) : UiBinding
    {
        public override void Invoke(object? value) => operation();
        public override UiBinding Retarget(Func<object, object> remap) => new Plain(Retargeted(operation, remap));
    }

    sealed class WithValue<T>(Action<T> operation) : UiBinding
    {
        public override void Invoke(object? value) => operation((T)value!);
        public override UiBinding Retarget(Func<object, object> remap) => new WithValue<T>(Retargeted(operation, remap));
    }

    sealed class WithArgument<TArg>(Action<TArg> operation, TArg argument) : UiBinding
    {
        public override void Invoke(object? value) => operation(argument);

        public override UiBinding Retarget(Func<object, object> remap)
        {
            var mapped = argument is null ? argument : (TArg)remap(argument);
            return new WithArgument<TArg>(Retargeted(operation, remap), mapped);
        }
    }
}
