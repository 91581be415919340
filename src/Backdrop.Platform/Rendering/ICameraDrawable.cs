namespace Backdrop.Platform.Rendering;

/// <summary>Something a camera draws into its image: a world sprite, or a canvas placed in front of the camera.</summary>
public interface ICameraDrawable
{
    bool IsSeenBy(Camera camera);

    /// <summary>Lower orders are drawn first, under the higher ones.</summary>
    int SortOrder { get; }

    /// <summary>World depth; at equal order the farther one, at the larger depth, is drawn first.</summary>
    float Depth { get; }

    /// <summary>Draws in world units; the camera has pushed the transform from world units to its target's pixels.</summary>
    void Draw(Painter painter, Camera camera);
}
