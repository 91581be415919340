namespace Backdrop.Platform.Runtime;

/// <summary>Lower numbers run their entry points first within one pass; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    static readonly Dictionary<Type, int> Cache = new();

    internal static int Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var order))
            {
                var attribute = (ExecutionOrderAttribute?)GetCustomAttribute(type, typeof(ExecutionOrderAttribute));
                Cache[type] = order = attribute?.Order ?? 0;
            }
            return order;
        }
    }
}
