/*
 * Casts rays against colliders placed in a fresh scene and checks which collider is reported, at
 * what distance, and when nothing is. Camera tests turn a window pixel into a ray, while the
 * others pass a world-space ray directly. The base fixture supplies the host, whose renderer size
 * gives the screen centre, and the Box helper. Expected distances run from the ray's origin to the
 * near face, so each is the centre distance less half the box size.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public class RaycastTests : PhysicsFixture
{
    /// <summary>
    /// Relies on a new object's default transform, so the ray through the screen centre is the −z
    /// axis and a wall's z alone decides its distance.
    /// </summary>
    private static Camera LookingDownZ()
    {
        var o = new SceneObject("camera");
        return o.AddComponent<Camera>();                                     // at the origin, looking along −z
    }

    /// <summary>
    /// A unit cube without a rigid body: its faces lie 0.5 either side of z, and hits on it report
    /// a null Body.
    /// </summary>
    private static BoxCollider Wall(string name, float z)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        return o.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
    }

    [Theory]
    [InlineData(-5f, 7f, true)]      // 4.5 to the near face: within reach
    [InlineData(-7.4f, 7f, true)]    // near face at 6.9
    [InlineData(-7.6f, 7f, false)]   // near face at 7.1: beyond the length
    [InlineData(-20f, 25f, true)]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_within_its_length(float z, float length, bool hits)
    {
        var cam = LookingDownZ();
        var wall = Wall("wall", z);
        var centre = new Vector2(Host.Renderer.Width / 2f, Host.Renderer.Height / 2f);
        Assert.Equal(hits, P.Raycast(cam, centre, length, out var hit));
        if (!hits) return;
        Assert.Same(wall, hit.Collider);
        Assert.Same(wall.SceneObject, hit.SceneObject);
        Assert.Null(hit.Body);
        // For z = −5 the near face is at −4.5, so the distance is 4.5 and the hit point's z is
        // −4.5.
        Assert.Equal(-z - 0.5f, hit.Distance, 3);
        Assert.Equal(z + 0.5f, hit.Point.Z, 3);
        Assert.Equal(1f, hit.Normal.Z, 3);                                   // facing the camera
    }

    [Fact]
    public void The_first_collider_on_the_ray_takes_the_hit_and_a_point_off_to_the_side_misses()
    {
        var cam = LookingDownZ();
        var far = Wall("far", -6);
        var near = Wall("near", -3);
        var centre = new Vector2(Host.Renderer.Width / 2f, Host.Renderer.Height / 2f);
        Assert.True(P.Raycast(cam, centre, 10, out var hit));
        Assert.Same(near, hit.Collider);
        // RaycastHits asks whether the given collider is the first one struck, so the near wall in
        // front makes it false; RaycastOnly ignores the near wall and reaches the far face at 6 −
        // 0.5 = 5.5.
        Assert.False(P.RaycastHits(cam, centre, 10, far));
        Assert.True(P.RaycastOnly(cam, centre, 10, far, out var behind));  // asked for that one alone
        Assert.Equal(5.5f, behind.Distance, 3);
        Assert.False(P.Raycast(cam, new Vector2(5, 5), 10, out _));          // the top-left corner sees past both
    }

    [Fact]
    public void A_collider_moved_by_code_is_hit_where_it_now_is_and_a_disabled_one_not_at_all()
    {
        var wall = Wall("wall", -3);
        // Runs along the x axis at z = 0, while the wall at z = −3 only spans −3.5 to −2.5, hence
        // the first miss. Once moved to the origin its face is at x = 0.5, and 4 − 0.5 gives 3.5.
        var ray = new Ray(new Vector3(4, 0, 0), -Vector3.UnitX);
        Assert.False(P.Raycast(ray, 10, out _));
        wall.Transform.Position = new Vector3(0, 0, 0);                      // no frame stepped in between
        Assert.True(P.Raycast(ray, 10, out var hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        wall.Enabled = false;
        Assert.False(P.Raycast(ray, 10, out _));
        // Enabled again first, so that the next miss can only come from the inactive scene object.
        wall.Enabled = true;
        wall.SceneObject.SetActive(false);
        Assert.False(P.Raycast(ray, 10, out _));
    }

    [Fact]
    public void A_ray_hits_a_body_and_names_its_rigid_body()
    {
        var box = Box("box", new Vector3(0, 0, -4), kinematic: true);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 7, out var hit));
        Assert.Same(box, hit.Body);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        // The fixture's default box is 0.5 wide, so its near face is 4 − 0.25 = 3.75 away.
        Assert.Equal(3.75f, hit.Distance, 3);
    }

    [Fact]
    public void Layers_outside_the_camera_mask_are_not_seen()
    {
        var cam = LookingDownZ();
        var wall = Wall("wall", -3);
        wall.Layer = 5;
        var centre = new Vector2(Host.Renderer.Width / 2f, Host.Renderer.Height / 2f);
        Assert.True(P.Raycast(cam, centre, 10, out _));
        // Clears bit 5 and leaves the other layers visible; the same ray hit just before, so the
        // mask alone causes the miss.
        cam.CullingMask = ~(1 << 5);
        Assert.False(P.Raycast(cam, centre, 10, out _));
    }
}
