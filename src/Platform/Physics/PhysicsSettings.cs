using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Settings of the physics world: gravity, solver effort and the default sleeping thresholds.
/// A body may override the sleeping thresholds (<see cref="RigidBody.SleepLinearThreshold"/> …).
/// Plain data; read by the world on the frame thread.
/// </summary>
public sealed record PhysicsSettings
{
    public Vector3 Gravity { get; init; } = new(0, -9.81f, 0);
    /// <summary>Solver iterations per substep.</summary>
    public int SolverIterations { get; init; } = 8;
    /// <summary>Velocity relaxation iterations per substep.</summary>
    public int RelaxationIterations { get; init; } = 4;
    /// <summary>Substeps of every fixed step.</summary>
    public int Substeps { get; init; } = 2;
    /// <summary>Whether resting bodies go to sleep at all.</summary>
    public bool AllowSleep { get; init; } = true;
    /// <summary>A body sleeps when its linear speed (units/s) stays below this …</summary>
    public float SleepLinearThreshold { get; init; } = 0.1f;
    /// <summary>… and its angular speed (rad/s) below this …</summary>
    public float SleepAngularThreshold { get; init; } = 0.2f;
    /// <summary>… for this long (seconds).</summary>
    public float SleepTime { get; init; } = 0.5f;
    public float DefaultFriction { get; init; } = 0.5f;
    public float DefaultRestitution { get; init; }
}
