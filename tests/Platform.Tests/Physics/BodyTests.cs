/*
 * Runs rigid bodies through the real frame loop and checks falling, sleeping, kinematic switching,
 * forces and torques. Tests change PhysicsWorld settings or body properties first, then advance
 * time through Host, because the effects appear only once steps have run. Expected values are
 * worked out from mass, inertia and the loop's fixed step, so damping or gravity is switched off
 * where it would blur them.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

[Collection(PlatformState.Collection)]
public class BodyTests : PhysicsFixture
{
    [Fact]
    public void A_box_falls_onto_the_floor_comes_to_rest_on_it_and_sleeps()
    {
        Floor();
        var box = Box("box", new Vector3(0, 3, 0));
        Assert.False(box.IsSleeping);
        Assert.True(Host.StepUntil(() => box.IsSleeping, 600));
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.25f - 0.03f, 0.25f + 0.02f);   // half its height above the floor's top
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0, 0.01f);
        Assert.InRange(PhysicsWorld.Instance.SimulatedTime, 0.5, 4);
        // Exactly zero, not merely small: a sleeping body reports no leftover drift.
        Assert.Equal(Vector3.Zero, box.Velocity);

        box.WakeUp();
        // Two frames are enough to show that the wake-up held and too few for the box to settle
        // again.
        Host.StepFrames(2);
        Assert.False(box.IsSleeping);
    }

    [Theory]
    [InlineData(0.05f, 0.1f, 0.2f)]   // tight thresholds: it rests later
    [InlineData(0.5f, 1f, 0.2f)]      // loose thresholds: sooner
    public void Sleeping_follows_the_thresholds_of_the_settings(float linear, float angular, float time)
    {
        // The settings are replaced as a whole by a changed copy, so values not named here keep
        // their defaults.
        PhysicsWorld.Instance.Settings = PhysicsWorld.Instance.Settings with
        {
            SleepLinearThreshold = linear,
            SleepAngularThreshold = angular,
            SleepTime = time,
        };
        Floor();
        var box = Box("box", new Vector3(0, 1, 0));
        Assert.True(Host.StepUntil(() => box.IsSleeping, 600));
        // The box starts with its centre at 1 and rests at 0.25, and the square root of 2 * 0.75 /
        // 9.81 is about 0.39 s. It must then stay slow for the sleep time, so the earliest
        // possible moment is 0.39 + 0.2 = 0.59 s.
        var slept = PhysicsWorld.Instance.SimulatedTime;
        // falling 0.75 takes ~0.39 s; the thresholds decide how long the settling takes after that
        Assert.InRange(slept, 0.39 + time, linear < 0.1f ? 3 : 1.2);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_falls_once_made_dynamic()
    {
        Floor();
        var box = Box("box", new Vector3(0, 2, 0), kinematic: true);
        Host.StepSeconds(1);
        Assert.Equal(new Vector3(0, 2, 0), box.Transform.Position);

        box.Transform.Position = new Vector3(1, 2, 0);                      // moved by code, as a held block is
        Host.StepFrames(1);
        // The full name is needed because plain Physics means the enclosing namespace here. The
        // ray drops from y = 5 at the new x, so it meets the box only if the physics side has
        // followed the transform.
        Assert.True(Platform.Physics.Physics.Raycast(new(new Vector3(1, 5, 0), -Vector3.UnitY), 10, out var hit));
        Assert.Same(box.SceneObject, hit.SceneObject);

        box.IsKinematic = false;
        Host.StepSeconds(0.3);
        // Free fall for 0.3 s covers about 0.44, which puts the box near 1.56.
        Assert.True(box.Transform.Position.Y < 1.7f);
        Assert.Equal(1, box.Transform.Position.X, 3);

        box.IsKinematic = true;                                              // stopped where it is
        var held = box.Transform.Position;
        Host.StepSeconds(0.5);
        Assert.Equal(held, box.Transform.Position);
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    [Fact]
    public void A_force_acts_for_one_step_and_an_impulse_at_once_both_by_the_mass()
    {
        PhysicsWorld.Instance.Settings = PhysicsWorld.Instance.Settings with { Gravity = Vector3.Zero };
        var a = Box("a", new Vector3(-5, 0, 0));
        var b = Box("b", new Vector3(5, 0, 0));
        a.Mass = 2;
        b.Mass = 2;
        a.LinearDamping = b.LinearDamping = 0;
        a.AddForce(new Vector3(0, 0, 60), ForceMode.Force);
        b.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
        Host.StepSeconds(0.5);
        var dt = Host.Loop.FixedDeltaTime;
        // The force gives 60 / 2 * dt; had it lasted for the whole half second the speed would be
        // 15. The impulse gives 3 / 2 = 1.5 whatever the step length.
        Assert.Equal(60 / 2f * dt, a.Velocity.Z, 4);   // 0.5: one step's worth, not half a second's
        Assert.Equal(1.5f, b.Velocity.Z, 4);
    }

    [Fact]
    public void An_angular_impulse_turns_a_body_by_its_inertia_and_the_speed_limit_holds()
    {
        PhysicsWorld.Instance.Settings = PhysicsWorld.Instance.Settings with { Gravity = Vector3.Zero };
        RigidBody Ball(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent(new SphereCollider { Radius = 0.5f });
            var rb = o.AddComponent(new RigidBody { Mass = 1, AngularDamping = 0 });
            return rb;
        }
        var free = Ball("free", -3);
        var limited = Ball("limited", 3);
        // The limit is set on one ball only, so the other shows the plain result of impulse
        // divided by inertia.
        limited.MaxAngularVelocity = 30;
        free.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);           // I = 2/5 m r² = 0.1: 5 rad/s
        limited.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);           // would be 500 rad/s
        Host.StepFrames(3);
        Assert.Equal(5f, free.AngularVelocity.Y, 2);
        Assert.InRange(limited.AngularVelocity.Length(), 29.9f, 30.001f);
    }

    [Fact]
    public void Forces_on_a_kinematic_body_are_dropped()
    {
        var box = Box("box", new Vector3(0, 2, 0), kinematic: true);
        // Large enough that a kept impulse would send the box upwards after the switch, so a
        // negative speed proves it was dropped.
        box.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        Host.StepFrames(3);
        box.IsKinematic = false;
        Host.StepFrames(3);
        Assert.True(box.Velocity.Y < 0);                                      // falls: the impulse did not wait
    }

    /// <summary>
    /// Unlike the test above, no step runs between the force and the switch. A force given while
    /// the body is still kinematic must therefore survive until the next step, which finds the body
    /// dynamic.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throw_made_in_the_frame_of_release_acts_whichever_comes_first_force_or_switch(bool switchFirst)
    {
        PhysicsWorld.Instance.Settings = PhysicsWorld.Instance.Settings with { Gravity = Vector3.Zero };
        var box = Box("block", new Vector3(0, 2, 0), kinematic: true);
        box.LinearDamping = 0;
        Host.StepFrames(2);
        if (switchFirst) box.IsKinematic = false;
        box.AddForce(new Vector3(0, 0, 60), ForceMode.Force);
        if (!switchFirst) box.IsKinematic = false;
        Host.StepFrames(3);
        // One step's worth of the force on a mass of 1, the same in either order.
        Assert.Equal(60 * Host.Loop.FixedDeltaTime, box.Velocity.Z, 3);
    }
}
