/*
 * Checks Physics2D.Raycast against one fixed board of colliders. Board builds the scene through
 * Place, and each test casts into it and compares the collider, the reported object, the distance
 * or the point. A zero direction asks what lies at a point, while any other direction asks what
 * the ray meets first.
 */
using System.Numerics;
using Backdrop.Platform.Physics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// A sticker made of two colliders under one body at x 0; a free circle at x 3 overlapping a box that lies
    /// nearer the camera; two equal boxes at x 6, the later one on top; a scaled, offset box at x 10; a disabled
    /// box and a box on a hidden object at x 20.
    /// </summary>
    static Scene Board()
    {
        // With RethrowFaults set, an exception inside the engine fails the test; the log here
        // discards its lines.
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        return engine.LoadScene("board", scene =>
        {
            var sticker = Place(scene, "sticker", new Vector3(0, 0, 0));
            sticker.AddComponent<PhysicsBody2D>();
            Place(scene, "sticker face", new Vector3(0, 0, 0), sticker).AddComponent(new CircleCollider2D { Radius = 1 });
            // The tab spans y 1 to 2 and touches the top of the circle, so the point (0.1, 1.9)
            // can only belong to the tab.
            Place(scene, "sticker tab", new Vector3(0, 1.5f, 0), sticker).AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 1) });

            Place(scene, "ball", new Vector3(3, 0, 0)).AddComponent(new CircleCollider2D { Radius = 1 });
            // This box spans x 3.3 to 4.3 and the ball 2 to 4. At x 3.5 both match, and the
            // smaller z decides for the box.
            Place(scene, "near box", new Vector3(3.8f, 0, -2)).AddComponent(new BoxCollider2D());

            Place(scene, "first", new Vector3(6, 0, 0)).AddComponent(new BoxCollider2D());
            Place(scene, "second", new Vector3(6, 0, 0)).AddComponent(new BoxCollider2D());

            var big = Place(scene, "big", new Vector3(10, 0, 5));
            big.Transform.LocalScale = new Vector3(2, 2, 1);
            // The offset is scaled with the object: the centre lies at 10 + 2 * 1 = 12 and the box
            // spans x 11 to 13. That is why 11.1 hits and 10.9 misses.
            big.AddComponent(new BoxCollider2D { Offset = new Vector2(1, 0) });

            Place(scene, "disabled", new Vector3(20, 0, 0)).AddComponent(new BoxCollider2D { Enabled = false });
            var hidden = Place(scene, "hidden", new Vector3(20, 0, 0));
            hidden.AddComponent(new BoxCollider2D());
            hidden.SetActive(false);
        });
    }

    static SceneObject Place(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var node = scene.CreateObject(name, parent);
        node.Transform.Position = position;
        return node;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, "sticker face", "sticker")]
    [InlineData(0.1f, 1.9f, "sticker tab", "sticker")]
    [InlineData(2.5f, 0, "ball", "ball")]
    [InlineData(3.5f, 0, "near box", "near box")]
    [InlineData(6, 0.4f, "second", "second")]
    [InlineData(12.9f, 0.9f, "big", "big")]
    [InlineData(11.1f, -0.9f, "big", "big")]
    [InlineData(10.9f, 0, null, null)]
    [InlineData(20, 0, null, null)]
    [InlineData(1.5f, 1.5f, null, null)]
    public void A_point_query_finds_the_collider_on_top_and_reports_its_bodys_object(float x, float y, string? collider, string? hitObject)
    {
        var hit = Physics2D.Raycast(Board(), new Vector2(x, y), Vector2.Zero);

        // The collider's own object and the hit's object differ for the sticker, where the parent
        // with the body is reported. Null on both sides means no hit.
        Assert.Equal(collider, hit?.Collider.SceneObject.Name);
        Assert.Equal(hitObject, hit?.SceneObject.Name);
    }

    [Fact]
    public void A_ray_with_a_direction_stops_at_the_first_shape_along_it_within_its_length()
    {
        var scene = Board();

        // The direction has length 3, yet the distance is in world units: from x -5 to the
        // circle's edge at -1 is 4.
        var fromLeft = Physics2D.Raycast(scene, new Vector2(-5, 0), new Vector2(3, 0));
        // The box's lower edge is at y -0.5, 4.5 away, just beyond the allowed 4.
        var upward = Physics2D.Raycast(scene, new Vector2(6, -5), new Vector2(0, 1), distance: 4);
        // At x 1.2 the ray passes between the sticker, which ends at 1, and the ball, which begins
        // at 2.
        var pastBall = Physics2D.Raycast(scene, new Vector2(1.2f, -3), new Vector2(0, 1));

        Assert.Equal(("sticker", 4f), (fromLeft!.Value.SceneObject.Name, fromLeft.Value.Distance));
        Assert.Equal(new Vector2(-1, 0), fromLeft.Value.Point);
        Assert.Null(upward);
        Assert.Null(pastBall);
    }
}
