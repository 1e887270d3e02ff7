using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>A clean scene, a fresh physics world and a headless host per test; helpers to build bodies.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture(double frameMs = 1000.0 / 60)
    {
        Platform.PlatformContext.Reset();
        Host = new HeadlessHost(frameMilliseconds: frameMs);
        Host.StepFrame(); // the first frame has no elapsed time
    }

    protected HeadlessHost Host { get; }

    protected static SceneObject Floor(string name = "floor", float top = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, top - 0.5f, 0);
        o.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        return o;
    }

    protected static RigidBody Box(string name, Vector3 at, Vector3? size = null, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = size ?? new Vector3(0.5f) });
        return o.AddComponent(new RigidBody { IsKinematic = kinematic });
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Platform.PlatformContext.Reset();
    }
}
