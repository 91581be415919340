using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Physics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Placement;

/// <summary>
/// Drags draggable objects in world space: the pointer's screen point becomes a world point through the video
/// camera, a point ray cast finds what is under it, and a picked object follows the pointer until release.
/// </summary>
public sealed class DragController : Component
{
    const float CameraDistance = 10;

    public required Camera videoSpaceCamera { get; init; }
    public bool isDragActive;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public Draggable? lastDragged;

    protected override void Update()
    {
        if (isDragActive && Released())
        {
            isDragActive = false;
            return;
        }
        if (!ReadPointer()) return;
        worldPosition = videoSpaceCamera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, CameraDistance));
        Log.Info("World Position: " + LogText.Of(worldPosition));
        if (isDragActive) MoveDragged();
        else TryPickUp();
    }

    bool Released() => Input.GetMouseButtonUp(0) || (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    bool ReadPointer()
    {
        if (Input.GetMouseButton(0))
        {
            screenPosition = Input.MousePosition;
            Log.Info("Screen Position: " + LogText.Of(screenPosition));
            return true;
        }
        if (Input.TouchCount == 0) return false;
        screenPosition = Input.GetTouch(0).Position;
        return true;
    }

    /// <summary>The object's origin lands under the pointer on the plane z = 0, wherever it was grabbed.</summary>
    void MoveDragged()
    {
        if (lastDragged is null || lastDragged.IsDestroyed) return;
        lastDragged.Transform.Position = new Vector3(worldPosition.X, worldPosition.Y, 0);
        Log.Info("last dragged coordinates: " + LogText.Of(worldPosition));
    }

    void TryPickUp()
    {
        if (Physics2D.Raycast(Engine.Scene, new Vector2(worldPosition.X, worldPosition.Y)) is not { } hit) return;
        if (hit.SceneObject.GetComponent<Draggable>() is not { } draggable) return;
        Log.Info("Raycast hit draggable");
        lastDragged = draggable;
        isDragActive = true;
    }
}
