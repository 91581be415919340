using System.Numerics;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>How the photo screens make a cell: a copy of the template hung under the container, at rest in its place.</summary>
public static class ContainerCopies
{
    /// <summary>The copy's component of kind <typeparamref name="T"/>; its transform when that is what is asked for.</summary>
    public static T InstantiateIntoContainer<T>(SceneObject template, Transform container) where T : class
    {
        var copy = template.Scene.Instantiate(template);
        var component = copy.Transform as T ?? copy.GetComponent<T>()!;
        copy.SetParent(container.SceneObject);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        return component;
    }
}
