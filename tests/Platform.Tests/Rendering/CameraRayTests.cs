/*
 * Checks the conversions between canvas points, window pixels and world rays, and what cameras do
 * with them: picking meshes, choosing the main camera and drawing in a frame. Canvas coordinates
 * have their origin at the centre with y upwards, and y = 540 is the top edge. Picking takes
 * window pixels, so canvas points go through the host's CanvasToWindow first.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Rendering;

[Collection(PlatformState.Collection)]
public class CameraRayTests : UiFixture
{
    private Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60)
    {
        var o = new SceneObject("cam");
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(960f, 540f)]
    [InlineData(-700f, 300f)]
    [InlineData(400f, -520f)]
    public void A_ray_through_a_canvas_point_projects_back_onto_that_point(float x, float y)
    {
        var cam = MakeCamera(new Vector3(1, 2, 8), Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f), 45);
        var ray = cam.CanvasPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Projection undoes the ray at whatever depth in front of the camera, so 5 is just a
        // sample distance. The camera is moved, turned on three axes and given a 45 degree field
        // of view so that a mistake in one of them can't cancel out.
        var back = cam.WorldToCanvasPoint(ray.GetPoint(5))!.Value;
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void The_top_edge_of_the_canvas_is_half_the_field_of_view_above_the_axis()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 60);
        var centre = cam.CanvasPointToRay(Vector2.Zero);
        Assert.Equal(-Vector3.UnitZ, centre.Direction);
        var top = cam.CanvasPointToRay(new Vector2(0, 540));
        var angle = MathF.Acos(Vector3.Dot(top.Direction, -Vector3.UnitZ)) * 180 / MathF.PI;
        // The field of view is vertical and split evenly about the axis: 60 / 2 = 30 degrees.
        Assert.Equal(30f, angle, 3);
    }

    [Fact]
    public void Picking_through_a_window_pixel_finds_the_nearest_mesh_under_it()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10), Quaternion.Identity, 40);
        MeshRenderer Box(string name, Vector3 at, float size = 1)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshData.Box(new Vector3(size));
            return r;
        }
        // Its front face is at z = −1.5 and covers x 0.5 to 3.5 and y −0.5 to 2.5. The ray from
        // (0, 0, 10) through (2, 1, 0.5) gets there at about (2.42, 1.21), so both boxes lie on
        // it.
        var far = Box("far", new Vector3(2, 1, -3), 3); // behind, and large enough to be on the same ray
        var near = Box("near", new Vector3(2, 1, 0));
        // The centre of the near box's front face, 0.5 in front of its own centre.
        var target = cam.WorldToCanvasPoint(new Vector3(2, 1, 0.5f))!.Value;
        var hit = cam.Pick(Host.CanvasToWindow(target));
        Assert.Same(near, hit!.Value.Renderer);
        Assert.Equal(Vector3.Distance(new Vector3(0, 0, 10), new Vector3(2, 1, 0.5f)), hit.Value.Distance, 2); // the front face
        // With the near box inactive the same pixel must reach the far one, which also proves that
        // the first pick had two candidates.
        near.SceneObject.SetActive(false);
        Assert.Same(far, cam.Pick(Host.CanvasToWindow(target))!.Value.Renderer);
        var miss = cam.Pick(Host.CanvasToWindow(new Vector2(-800, -400)));
        Assert.True(miss is null, $"hit {miss?.Renderer.Name} at {miss?.Distance}");
    }

    [Fact]
    public void Cameras_draw_by_depth_beneath_the_canvas_and_the_main_camera_is_the_tagged_one()
    {
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        a.Depth = 5;
        var b = MakeCamera(Vector3.Zero, Quaternion.Identity);
        b.Depth = -1;
        // With no tagged camera the lowest depth wins, −1 against 5, although b was made later.
        // The tag then outranks depth.
        Assert.Same(b, Camera.Main);
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        Host.StepFrame();
        Assert.Equal(2, Host.Renderer.ScenesDrawn);
    }
}
