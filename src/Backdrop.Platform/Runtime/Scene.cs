namespace Backdrop.Platform.Runtime;

/// <summary>One screen's tree of scene objects, owned by the engine that steps it.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    readonly Dictionary<SceneEvent, ClassEvent> _events = new();
    readonly Dictionary<Type, object> _shared = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Lifecycle = new Lifecycle(engine);
    }

    public string Name { get; }
    public Engine Engine { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal Lifecycle Lifecycle { get; }

    public SceneObject CreateObject(string name, SceneObject? parent = null, Transform? transform = null)
    {
        var created = new SceneObject(this, name, transform ?? new Transform());
        _roots.Add(created);
        if (parent is not null) created.SetParent(parent);
        return created;
    }

    /// <summary>Components of the whole scene, roots in order, depth first.</summary>
    public T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        _roots.SelectMany(root => root.GetComponentsInChildren<T>(includeInactive)).ToArray();

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    public SceneObject? Find(string name) =>
        _roots.FirstOrDefault(root => root.Name == name) ?? _roots.Select(root => root.Find(name)).FirstOrDefault(found => found is not null);

    /// <summary>Copies a template object with its children and components; references inside the template point to the copies.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => new TemplateCopier(this).Copy(template, parent);

    /// <summary>
    /// The scene's one <typeparamref name="T"/>, made on first use: state that a lookup such as "the entry point found
    /// last" keeps for this scene, where a class-wide field would share it with every engine in the process.
    /// </summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var found)) _shared[typeof(T)] = found = new T();
        return (T)found;
    }

    internal ClassEvent Subscribers(SceneEvent key)
    {
        if (!_events.TryGetValue(key, out var list)) _events[key] = list = new ClassEvent();
        return list;
    }

    internal List<SceneObject> RootList => _roots;
    internal void AddRoot(SceneObject node) => _roots.Add(node);
    internal void RemoveRoot(SceneObject node) => _roots.Remove(node);

    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) root.Destroy();
        Lifecycle.FlushDestroyed();
    }
}
