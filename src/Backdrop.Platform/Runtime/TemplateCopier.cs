/*
 * Builds the copy in two passes that share one map from template instances to their copies.
 * CopyTree first recreates objects, transforms and empty component clones, entering each in the
 * map; Copy then fills the clones' fields by reflection, with Map swapping references. Neither
 * collection is cleared, so a second Copy on the same instance would also refill the first call's
 * clones.
 */
using System.Reflection;

namespace Backdrop.Platform.Runtime;

/// <summary>
/// Deep-copies a template subtree. Component fields are copied member by member; a field that refers to an
/// object, component or transform inside the template is pointed at its copy, so a copied cell talks to its
/// own label rather than the template's.
/// </summary>
sealed class TemplateCopier(Scene scene)
{
    readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component Source, Component Copy)> _components = new();

    public SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        scene.Lifecycle.BeginLoading();
        try
        {
            var copy = CopyTree(template, parent);
            // Waits for the whole tree, because a field may refer to a sibling or child that is
            // copied later than its owner.
            foreach (var (source, target) in _components) CopyFields(source, target);
            return copy;
        }
        finally { scene.Lifecycle.EndLoading(); }
    }

    SceneObject CopyTree(SceneObject source, SceneObject? parent)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType())!;
        CopyFields(source.Transform, transform);
        var copy = scene.CreateObject(source.Name, parent, transform);
        copy.SetActive(source.ActiveSelf);
        _copies[source] = copy;
        _copies[source.Transform] = transform;
        foreach (var component in source.Components.Where(c => !c.IsDestroyed))
        {
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            _copies[component] = clone;
            _components.Add((component, clone));
        }
        foreach (var child in source.Children) CopyTree(child, copy);
        // The list spans the whole subtree, so the filter picks this node's pairs. Enabled is
        // carried over here because CopyFields stops before Component's own fields.
        foreach (var (original, clone) in _components.Where(pair => pair.Source.SceneObject == source))
        {
            clone.Enabled = original.Enabled;
            copy.AddComponent(clone);
        }
        return copy;
    }

    void CopyFields(object source, object target)
    {
        // Reflection omits a base class's private fields, hence the walk up the hierarchy.
        for (var type = source.GetType(); type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsEngineOwned(field)) continue;
                field.SetValue(target, Map(field.GetValue(source)));
            }
        }
    }

    /// <summary>
    /// References outside the template, such as a shared texture, stay shared.
    /// </summary>
    object? Map(object? value) => value switch
    {
        null => null,
        _ when _copies.TryGetValue(value, out var mapped) => mapped,
        ICopiedWithTemplate copied => copied.CopyForTemplate(inner => _copies.GetValueOrDefault(inner, inner)),
        _ => value,
    };

    /// <summary>
    /// Transforms are filled before their object is mapped, so copying this field would leave the
    /// template's object in the copy.
    /// </summary>
    static bool IsEngineOwned(FieldInfo field) =>
        field.DeclaringType == typeof(Transform) && field.FieldType == typeof(SceneObject);
}
