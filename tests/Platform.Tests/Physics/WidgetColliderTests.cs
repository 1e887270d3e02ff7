/*
 * Checks that a WidgetCollider makes a canvas widget tappable through rays from its own canvas's
 * camera, and that it takes no part in other cameras' rays or in the simulation. Points are given
 * in canvas units, converted to window pixels by the host and then cast through a camera. The hit
 * area has to track the widget's scale and position without a frame being stepped.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public class WidgetColliderTests : PhysicsFixture
{
    [Fact]
    public void A_canvas_tap_area_is_seen_by_its_canvas_camera_only_and_follows_the_widget()
    {
        var canvas = Canvas.Create("canvas");
        var cam = canvas.SceneObject.GetComponent<Camera>()!;
        var box = Ui.Sprite(canvas.SceneObject, "box", Vector2.Zero, new Vector2(400, 200), Color4.White);
        var area = box.SceneObject.AddComponent<WidgetCollider>();
        var other = Canvas.Create("other");
        var otherCam = other.SceneObject.GetComponent<Camera>()!;
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, 8);

        Vector2 W(float x, float y) => Host.CanvasToWindow(new Vector2(x, y));
        // The 400 by 200 sprite is centred on the canvas, so it reaches 200 sideways and 100 up
        // and down: (150, 80) is inside, (250, 0) is not.
        Assert.True(P.Raycast(cam, W(150, 80), 11, out var hit));
        Assert.Same(area, hit.Collider);
        Assert.Equal(Camera.CanvasDistance, hit.Distance, 1);
        Assert.False(P.Raycast(cam, W(250, 0), 11, out _));                 // beside it
        Assert.False(P.Raycast(cam, W(0, 0), 9, out _));                    // the canvas plane is 10 away
        Assert.False(P.Raycast(otherCam, W(0, 0), 11, out _));              // another canvas's camera
        Assert.False(P.Raycast(eye, Host.CanvasToWindow(Vector2.Zero), 20, out _)); // a 3D camera

        // Half the width becomes 200 × 1.5 = 300, which brings the earlier miss at x = 250 inside.
        box.Scale = new Vector2(1.5f, 1.5f);                                 // an opening animation's scale
        Assert.True(P.Raycast(cam, W(250, 0), 11, out _));
        // Now spans x from 300 to 900, so the canvas centre is free and 600 hits.
        box.Position = new Vector2(600, 0);
        Assert.False(P.Raycast(cam, W(0, 0), 11, out _));
        Assert.True(P.Raycast(cam, W(600, 0), 11, out _));
    }

    [Fact]
    public void Bodies_fall_through_canvas_tap_areas()
    {
        var canvas = Canvas.Create("canvas");
        Ui.Sprite(canvas.SceneObject, "box", Vector2.Zero, new Vector2(400, 400), Color4.White).SceneObject.AddComponent<WidgetCollider>();
        var ball = Box("ball", new Vector3(0, 1, 0));
        Host.StepSeconds(1);
        // Starting at y = 1, the ball must drop more than 3 units within the second; one held up
        // by the tap area would stay near its start.
        Assert.True(ball.Transform.Position.Y < -2);
    }
}
