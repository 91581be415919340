/*
 * Drives DragController with made-up mouse and touch input and checks when a drag starts, how the
 * object follows and what ends it. The constructor builds a scene with a camera, a draggable
 * sticker and a plain object that has a collider but no Draggable. Frame feeds one input snapshot
 * and steps the engine once, so the order of Frame calls in a test is the order of frames the
 * controller sees.
 */
using System.Numerics;
using Backdrop.Placement;
using Backdrop.Platform.Input;
using Backdrop.Platform.Physics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Tests.Placement;

public class DragControllerTests
{
    // The camera sees 1920 × 1080 world units through the default 1280 × 720 screen: 1.5 units per pixel, centred.
    static Vector2 ScreenOf(float worldX, float worldY) => new(640 + worldX / 1.5f, 360 + worldY / 1.5f);

    readonly SceneFixture _fixture = new();
    DragController _controller = null!;
    SceneObject _sticker = null!;

    public DragControllerTests()
    {
        _fixture.Load(scene =>
        {
            var camera = scene.CreateObject("camera");
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            _controller = camera.AddComponent(new DragController { videoSpaceCamera = camera.AddComponent(new Camera { OrthographicSize = 540 }) });
            _sticker = scene.CreateObject("sticker");
            _sticker.Transform.LocalPosition = new Vector3(300, 150, 5);
            _sticker.AddComponent(new BoxCollider2D { Size = new Vector2(100, 100) });
            _sticker.AddComponent<Draggable>();
            var plain = scene.CreateObject("plain");
            plain.Transform.LocalPosition = new Vector3(-300, 0, 0);
            plain.AddComponent(new BoxCollider2D { Size = new Vector2(100, 100) });
        });
        _fixture.Step();
    }

    void Frame(Vector2? mouse = null, params Touch[] touches)
    {
        // Without a mouse position the pointer sits at zero and the button is up, so Frame() with
        // no arguments also serves as a mouse release.
        var input = new InputSnapshot { MousePosition = mouse ?? Vector2.Zero };
        input.MouseButtons[0] = mouse is not null;
        input.Touches.AddRange(touches);
        _fixture.Engine.Input.Feed(input);
        _fixture.Step();
    }

    [Fact]
    public void A_drag_picks_up_on_one_frame_follows_from_the_next_and_ends_on_release()
    {
        Frame();
        // Pressing on the plain object starts no drag, since it has no Draggable.
        Frame(ScreenOf(-300, 0));
        Assert.False(_controller.isDragActive);

        // The point is 20 units off the sticker's centre but inside its 100-unit box. The pick-up
        // frame leaves the sticker where it is.
        Frame(ScreenOf(320, 170));
        Assert.True(_controller.isDragActive);
        Assert.Equal(new Vector3(300, 150, 5), _sticker.Transform.Position);

        Frame(ScreenOf(600, -300));
        // The sticker's centre jumps to the pointer without keeping the 20-unit offset, and its z
        // goes from 5 to 0.
        Assert.Equal(new Vector3(600, -300, 0), _sticker.Transform.Position);
        Frame();
        Assert.False(_controller.isDragActive);
        Frame();
        Assert.Equal(new Vector3(600, -300, 0), _sticker.Transform.Position);
        Assert.Same(_sticker.GetComponent<Draggable>(), _controller.lastDragged);
        Assert.Contains("Raycast hit draggable", _fixture.Lines);
        Assert.Contains("last dragged coordinates: (600.00, -300.00, 0.00)", _fixture.Lines);
    }

    [Fact]
    public void A_touch_sliding_onto_the_object_picks_it_up_and_only_a_lone_ending_touch_releases()
    {
        Frame(null, new Touch(ScreenOf(0, 0), TouchPhase.Began));
        Assert.False(_controller.isDragActive);
        Frame(null, new Touch(ScreenOf(300, 150), TouchPhase.Moved));
        Assert.True(_controller.isDragActive);

        // One touch ends while another is still moving, so the drag goes on and follows the moving
        // touch, the first in the list.
        Frame(null, new Touch(ScreenOf(90, 60), TouchPhase.Moved), new Touch(ScreenOf(0, 0), TouchPhase.Ended));
        Assert.True(_controller.isDragActive);
        Assert.True(Vector3.Distance(new Vector3(90, 60, 0), _sticker.Transform.Position) < 1e-3f);
        // A frame with no touches does not end the drag here, though the same call ends a mouse
        // drag whose button was down the frame before.
        Frame();
        Assert.True(_controller.isDragActive);
        Frame(null, new Touch(ScreenOf(90, 60), TouchPhase.Ended));
        Assert.False(_controller.isDragActive);
    }
}
