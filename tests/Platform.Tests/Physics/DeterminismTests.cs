using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

[Collection(PlatformState.Collection)]
public class DeterminismTests : PhysicsFixture
{
    private const int Steps = 240;

    /// <summary>A pile of boxes and hulls thrown at each other; the poses after <see cref="Steps"/> steps.</summary>
    private (Vector3, Quaternion)[] Run(double frameMs)
    {
        // a second run in the same test: the scene and the world again, the host's clocks kept
        SceneWorld.Reset();
        PhysicsWorld.Reset();
        Host.FrameMilliseconds = frameMs;
        Floor("cube1");
        var bodies = new List<RigidBody>();
        for (var i = 0; i < 6; i++)
        {
            var o = new SceneObject("b" + i);
            o.Transform.LocalPosition = new Vector3(i * 0.3f - 0.8f, 1 + i * 0.4f, (i % 2) * 0.2f);
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0.1f);
            if (i % 2 == 0) o.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.2f, 0.3f) });
            else o.AddComponent(new ConvexHullCollider { Points = HullTests.HalfEllipsoid(0.3f, 0.12f, 0.2f) });
            var rb = o.AddComponent(new RigidBody { Mass = 0.5f + i * 0.1f, MaxAngularVelocity = 30 });
            rb.AddForce(new Vector3(30 - i * 10, 50, 10 * i), ForceMode.Force);
            rb.AddTorque(new Vector3(0.1f * i, 0.2f, -0.1f), ForceMode.Impulse);
            bodies.Add(rb);
        }
        (Vector3, Quaternion)[]? poses = null;
        PhysicsWorld.Instance.Stepped += _ =>
        {
            if (PhysicsWorld.Instance.StepCount == Steps)
                poses = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
        };
        Assert.True(Host.StepUntil(() => poses is not null, 2000));
        return poses!;
    }

    [Fact]
    public void Two_runs_with_the_same_inputs_end_in_the_same_poses_bit_for_bit()
    {
        var a = Run(1000.0 / 60);
        var b = Run(1000.0 / 60);
        Assert.Equal(a, b);
        Assert.Contains(a, p => p.Item1.Y < 0.5f);   // they did fall and tumble
    }

    [Fact]
    public async Task The_warm_up_stepping_its_own_world_side_by_side_changes_no_pose()
    {
        var alone = Run(1000.0 / 60);
        using var stop = new CancellationTokenSource();
        using var stepping = new ManualResetEventSlim();
        var warming = Task.Run(() =>
        {
            var worlds = 0;
            while (!stop.IsCancellationRequested)
            {
                PhysicsWorld.StepWarmUpWorld();
                worlds++;
                stepping.Set();
            }
            return worlds;
        });
        // a loaded machine may start the task late: the run beside it begins once it has stepped a world
        Assert.True(stepping.Wait(TimeSpan.FromSeconds(60)), "the warm-up never ran");
        var beside = Run(1000.0 / 60);
        var bodies = PhysicsWorld.Instance.BodyCount;
        stop.Cancel();
        Assert.True(await warming.WaitAsync(TimeSpan.FromSeconds(30)) > 0, "the warm-up never ran");
        Assert.Equal(alone, beside);
        Assert.Equal(7, bodies); // the six bodies and the floor: none of the warm-up's
    }

    [Fact]
    public void The_fixed_step_does_not_depend_on_the_frame_rate()
    {
        var slow = Run(1000.0 / 30);
        var fast = Run(1000.0 / 120);
        Assert.Equal(slow, fast);
    }

    [Fact]
    public void A_long_frame_catches_up_at_most_the_capped_number_of_steps()
    {
        Floor();
        Box("box", new Vector3(0, 2, 0));
        Host.StepFrame();
        var before = PhysicsWorld.Instance.StepCount;
        Host.StepFrame(2000);                                               // a two-second stall
        Assert.Equal(Host.Loop.MaxFixedStepsPerFrame, PhysicsWorld.Instance.StepCount - before);
        before = PhysicsWorld.Instance.StepCount;
        Host.StepFrame();
        Assert.InRange(PhysicsWorld.Instance.StepCount - before, 0, 2);     // the stall is not carried on
    }

    [Theory]
    [InlineData(true, 1)]    // a body in flight: the stall is lag, worth a warning
    [InlineData(false, 0)]   // nothing moves: the window drew at its idle rate, and the gap was its own wait
    public void Only_a_stall_while_the_screen_moves_is_logged_as_lag(bool moving, int warnings)
    {
        Floor();
        if (moving) Box("box", new Vector3(0, 2, 0));
        Platform.Time.FrameActivity.Reset();
        Host.StepFrames(3);                                                 // the box falls, or nothing moves
        var lines = new List<string>();
        void OnLine(Platform.Log.LogLevel level, string line)
        {
            if (level == Platform.Log.LogLevel.Warning && line.Contains("lagging", StringComparison.Ordinal)) lines.Add(line);
        }
        Platform.Log.Log.LineWritten += OnLine;
        try
        {
            var before = PhysicsWorld.Instance.StepCount;
            Host.StepFrame(330);
            Assert.Equal(Host.Loop.MaxFixedStepsPerFrame, PhysicsWorld.Instance.StepCount - before);
        }
        finally
        {
            Platform.Log.Log.LineWritten -= OnLine;
        }
        Assert.Equal(warnings, lines.Count);
    }
}
