using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

[Collection(PlatformState.Collection)]
public class HullTests : PhysicsFixture
{
    /// <summary>A half ellipsoid: a flat face in the xz plane at y = 0 and a rounded back up to y = h.</summary>
    internal static Vector3[] HalfEllipsoid(float rx, float h, float rz, int rings = 6, int segments = 16)
    {
        var pts = new List<Vector3>();
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI / 2 * i / rings;            // 0 at the rim, π/2 at the top
            for (var j = 0; j < segments; j++)
            {
                var th = MathF.Tau * j / segments;
                pts.Add(new Vector3(rx * MathF.Cos(phi) * MathF.Cos(th), h * MathF.Sin(phi), rz * MathF.Cos(phi) * MathF.Sin(th)));
                if (i == rings) break;
            }
        }
        return [.. pts];
    }

    private RigidBody Block(Quaternion rotation, float height = 0.6f)
    {
        var o = new SceneObject("block");
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        o.Transform.LocalRotation = rotation;
        o.AddComponent(new ConvexHullCollider { Points = HalfEllipsoid(0.3f, 0.12f, 0.15f) });
        return o.AddComponent(new RigidBody { Mass = 0.1f });
    }

    private static Vector3 Up(RigidBody b) => Vector3.Transform(Vector3.UnitY, b.Transform.Rotation);

    [Fact]
    public void Dropped_flat_face_down_it_rests_on_the_flat_face()
    {
        Floor();
        var b = Block(Quaternion.Identity);
        Assert.True(Host.StepUntil(() => b.IsSleeping, 900));
        Assert.True(Up(b).Y > 0.99f);
        Assert.InRange(b.Transform.Position.Y, -0.02f, 0.02f);     // the face lies on the floor
    }

    [Fact]
    public void Dropped_back_down_it_rocks_on_the_rounded_back_and_settles_face_up()
    {
        Floor();
        var b = Block(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI + 0.35f), 0.17f);
        Assert.True(Host.StepUntil(() => b.IsSleeping, 900));
        Assert.True(Up(b).Y < -0.95f);                               // the flat face looks up (the back is faceted)
        Assert.InRange(b.Transform.Position.Y, 0.10f, 0.14f);        // held up by the back's height
    }

    [Fact]
    public void Hidden_and_shown_again_it_falls_as_before_and_new_points_make_a_new_hull()
    {
        Floor();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI + 0.35f);
        var b = Block(tilt, 0.17f);
        Assert.True(Host.StepUntil(() => b.IsSleeping, 900));
        var first = (b.Transform.Position, b.Transform.Rotation);

        // shown again where it started: the same hull, the same mass, the same fall
        b.SceneObject.SetActive(false);
        b.Transform.LocalPosition = new Vector3(0, 0.17f, 0);
        b.Transform.LocalRotation = tilt;
        Host.StepFrame();
        b.SceneObject.SetActive(true);
        Assert.True(Host.StepUntil(() => b.IsSleeping, 900));
        Assert.True(Vector3.Distance(first.Position, b.Transform.Position) < 1e-4f, $"{first.Position} then {b.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(first.Rotation, b.Transform.Rotation)) > 1 - 1e-6f);

        // a block twice the size: it rests on a back twice as high
        b.SceneObject.SetActive(false);
        b.SceneObject.GetComponent<ConvexHullCollider>()!.Points = HalfEllipsoid(0.6f, 0.24f, 0.3f);
        b.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        b.Transform.LocalRotation = tilt;
        b.SceneObject.SetActive(true);
        Assert.True(Host.StepUntil(() => b.IsSleeping, 900));
        Assert.InRange(b.Transform.Position.Y, 0.21f, 0.26f);
    }

    [Fact]
    public void Stood_on_its_rim_it_falls_onto_a_face_where_a_box_would_stand()
    {
        Floor();
        var b = Block(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 + 0.05f));
        Assert.True(Host.StepUntil(() => b.IsSleeping, 1200));
        Assert.True(MathF.Abs(Up(b).Y) > 0.95f);                      // on the flat face or the back, not on edge
    }

    [Fact]
    public void A_ray_past_the_rounded_outline_misses_where_the_bounding_box_would_be_hit()
    {
        var o = new SceneObject("block");
        o.AddComponent(new ConvexHullCollider { Points = HalfEllipsoid(0.3f, 0.12f, 0.15f) });
        var down = -Vector3.UnitY;
        Assert.True(Platform.Physics.Physics.Raycast(new(new Vector3(0, 1, 0), down), 2, out var top));
        Assert.Equal(0.12f, top.Point.Y, 2);
        Assert.False(Platform.Physics.Physics.Raycast(new(new Vector3(0.28f, 1, 0.14f), down), 2, out _));
        Assert.True(Platform.Physics.Physics.Raycast(new(new Vector3(0.2f, 1, 0.05f), down), 2, out var side));
        Assert.InRange(side.Point.Y, 0.01f, 0.1f);                   // on the slope of the back
    }
}
