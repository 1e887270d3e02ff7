using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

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
    }
}
