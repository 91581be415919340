namespace Backdrop.Platform.Runtime;

/// <summary>A node of the scene: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, Transform transform)
    {
        Scene = scene;
        Name = name;
        Transform = transform;
        transform.SceneObject = this;
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) Scene.Lifecycle.HierarchyActivationChanged(this);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new ArgumentException($"'{parent.Name}' is inside '{Name}' and cannot become its parent.", nameof(parent));
        var wasActive = ActiveInHierarchy;
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this); else parent._children.Add(this);
        if (wasActive != ActiveInHierarchy) Scene.Lifecycle.HierarchyActivationChanged(this);
    }

    /// <summary>Moves this object after its siblings: layouts place it last and it draws above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
            Scene.AddRoot(this);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (node == ancestor) return true;
        return false;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already configured component; it is created (and enabled) at once unless the scene is still loading.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new ArgumentException("The component is already attached.", nameof(component));
        component.SceneObject = this;
        _components.Add(component);
        Scene.Lifecycle.Added(component);
        return component;
    }

    /// <summary>Every component of the subtree, destroyed ones included; the engine needs them while tearing down.</summary>
    internal IEnumerable<Component> AllComponentsInTree() =>
        _components.Concat(_children.SelectMany(child => child.AllComponentsInTree()));
    internal void RemoveChild(SceneObject child) => _children.Remove(child);

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) return match;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Components on this object and its descendants, depth first; inactive objects are skipped unless asked for.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, includeInactive, found);
        return found.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
            if (node.GetComponent<T>() is { } match) return match;
        return null;
    }

    /// <summary>The first descendant with this name, searched breadth first.</summary>
    public SceneObject? Find(string name)
    {
        var queue = new Queue<SceneObject>(_children);
        while (queue.TryDequeue(out var node))
        {
            if (node.Name == name) return node;
            foreach (var child in node._children) queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>Destroys this object, its children and their components after the current pass.</summary>
    public void Destroy() => Scene.Lifecycle.Destroy(this);

    static void Collect<T>(SceneObject node, bool includeInactive, List<T> found) where T : class
    {
        if (!includeInactive && !node.ActiveInHierarchy) return;
        found.AddRange(node.GetComponents<T>());
        foreach (var child in node._children) Collect(child, includeInactive, found);
    }

    public override string ToString() => Name;
}
