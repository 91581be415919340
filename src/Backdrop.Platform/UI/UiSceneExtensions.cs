using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>Shorthands for building user-interface objects, which need a layout rectangle instead of a plain transform.</summary>
public static class UiSceneExtensions
{
    public static SceneObject CreateUiObject(this Scene scene, string name, SceneObject? parent = null) =>
        scene.CreateObject(name, parent, new RectTransform());

    public static RectTransform GetRectTransform(this SceneObject node) =>
        node.Transform as RectTransform ?? throw new InvalidOperationException($"'{node.Name}' has no layout rectangle; create it with CreateUiObject.");
}
