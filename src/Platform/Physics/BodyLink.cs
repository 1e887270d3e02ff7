using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// The tie between one engine body and its scene object: the rigid body component (or none for
/// a static collider), the colliders whose shapes it carries, the pose last exchanged with the
/// transform and the forces waiting for the next step. Main thread only.
/// </summary>
internal sealed class BodyLink
{
    private readonly List<(Collider Collider, RigidBodyShape Shape)> _shapes = [];
    /// <summary>
    /// Pose of the object's origin, not of the body's mass centre; meaningful only while _poseKnown
    /// is true.
    /// </summary>
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private bool _poseKnown;
    private Vector3 _pendingForce;     // world force, for one step
    private Vector3 _pendingImpulse;   // world linear impulse
    private Vector3 _pendingVelocity;  // world velocity change
    private Vector3 _pendingAngularImpulse;
    private Vector3 _pendingAngularVelocity;
    private Vector3 _pendingTorque;    // for one step
    private bool _hasPending;

    public BodyLink(PhysicsWorld world, JBody body, SceneObject owner, RigidBody? component, long id)
    {
        World = world;
        Body = body;
        Owner = owner;
        Component = component;
        Id = id;
        // Without a component nothing may move the body but its transform; with one, the motion
        // type is left as it is.
        if (component is null) Body.MotionType = MotionType.Static;
    }

    public PhysicsWorld World { get; }
    public JBody Body { get; }
    public SceneObject Owner { get; }
    public RigidBody? Component { get; }
    public long Id { get; }
    /// <summary>Offset of the body's centre (its mass centre) from the object's origin, in the object's frame.</summary>
    public Vector3 CenterOfMass { get; private set; }
    public bool Detached { get; private set; }

    /// <summary>
    /// Colliders without extent have no entry in _shapes, so a static body whose shape vanished
    /// still finds its collider through Standalone.
    /// </summary>
    public Collider? FirstCollider => _shapes.Count > 0 ? _shapes[0].Collider : Standalone;

    /// <summary>The collider a static body was made for (it keeps the body even while it has no extent).</summary>
    public Collider? Standalone { get; set; }

    public bool WantsStay => Component is { HasStayListeners: true } || HandlersOnOwner();

    public bool HasCollider(Collider c) => _shapes.Exists(s => ReferenceEquals(s.Collider, c));

    /// <summary>
    /// Compares by reference with the shape as placed on the body, so a shape that was wrapped to
    /// shift it is found by its wrapper and not by the inner shape.
    /// </summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        foreach (var (c, s) in _shapes)
            if (ReferenceEquals(s, shape)) return c;
        return null;
    }

    private bool HandlersOnOwner()
    {
        // by index: the components are an interface list, whose enumerator a foreach would allocate on every step
        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IContactHandler && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    // ------------------------------------------------------------ shapes

    public void SetColliders(IEnumerable<Collider> colliders)
    {
        // Preserve leaves mass and inertia alone while shapes come and go; UpdateMass sets them
        // once at the end.
        foreach (var (_, s) in _shapes) Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        var scale = LossyScale(Owner);
        var built = new List<(Collider, RigidBodyShape, float Mass, Vector3 Com)>();
        foreach (var c in colliders)
        {
            var shape = c.CreateShape(scale);
            // A collider without extent is skipped, so HasCollider is false for it until a rebuild
            // gives it a shape.
            if (shape is null) continue;
            shape.CalculateMassInertia(out _, out var com, out var mass);
            built.Add((c, shape, mass, com));
        }
        // the body's reference point is the mass centre of its shapes (dynamic bodies tumble about it)
        var total = 0f;
        var sum = Vector3.Zero;
        // Mean of the shape centres weighted by mass: masses 1 at x = 0 and 3 at x = 4 give total
        // 4, sum 12 and a centre at x = 3.
        foreach (var b in built) { total += b.Mass; sum += b.Com * b.Mass; }
        // Static bodies keep a zero offset, so their position is simply the object's origin.
        CenterOfMass = Component is not null && total > 0 ? sum / total : Vector3.Zero;
        foreach (var (c, shape, _, _) in built)
        {
            // Shifts each shape back by the centre, so the mass centre lies at the body's own
            // origin; with the centre at x = 3, a shape at x = 4 ends up at x = 1.
            RigidBodyShape placed = CenterOfMass == Vector3.Zero ? shape : new TransformedShape(shape, (JVector)(-CenterOfMass));
            _shapes.Add((c, placed));
            Body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }
        UpdateMass();
        _poseKnown = false;
        SyncFromTransform(force: true);
    }

    /// <summary>
    /// The floor of 1e-6 keeps the inverse mass finite for a zero or negative setting. Inertia
    /// comes from the shapes, so this must run after they are added; a body without shapes gets the
    /// identity instead.
    /// </summary>
    public void UpdateMass()
    {
        if (Component is null) return;
        var mass = MathF.Max(Component.Mass, 1e-6f);
        if (_shapes.Count > 0) Body.SetMassInertia(mass);
        else Body.SetMassInertia(JSymmetricMatrix.Identity, mass);
    }

    /// <summary>
    /// Friction and restitution are looked up separately, the first value set winning: component,
    /// first collider, world default. Friction may exceed 1, restitution is held to 0..1.
    /// </summary>
    public void ApplyMaterial()
    {
        var s = World.Settings;
        var friction = Component?.Friction ?? FirstCollider?.Friction ?? s.DefaultFriction;
        var restitution = Component?.Restitution ?? FirstCollider?.Restitution ?? s.DefaultRestitution;
        Body.Friction = MathF.Max(0, friction);
        Body.Restitution = Math.Clamp(restitution, 0, 1);
    }

    public void ApplySleep()
    {
        var s = World.Settings;
        var lin = Component?.SleepLinearThreshold ?? s.SleepLinearThreshold;
        var ang = Component?.SleepAngularThreshold ?? s.SleepAngularThreshold;
        var time = Component?.SleepTime ?? s.SleepTime;
        // The pair takes the angular threshold first, then the linear one.
        Body.DeactivationThreshold = (MathF.Max(0, ang), MathF.Max(0, lin));
        Body.DeactivationTime = TimeSpan.FromSeconds(Math.Max(0, time));
    }

    /// <summary>
    /// Multiplies local scales up the parent chain without regard to rotation. Signs are dropped:
    /// (2, 1, 1) above (3, 1, -1) gives (6, 1, 1).
    /// </summary>
    private static Vector3 LossyScale(SceneObject o)
    {
        var s = Vector3.One;
        for (var p = o; p is not null; p = p.Parent) s *= p.Transform.LocalScale;
        return Vector3.Abs(s);
    }

    // ------------------------------------------------------------ poses

    private (Vector3 Position, Quaternion Rotation) ObjectPose() =>
        Standalone is { OverridesPose: true } c ? c.OwnPose : (Owner.Transform.Position, Owner.Transform.Rotation);

    /// <summary>Static and kinematic bodies follow their transforms; a dynamic body follows only when code moved the object.</summary>
    public void SyncFromTransform(bool force = false)
    {
        if (Detached) return;
        if (Standalone is { ShapeOutdated: true } outdated)
        {
            // SetColliders calls back into this method, so building the shape must make
            // ShapeOutdated false, or the two would call each other without end.
            SetColliders([outdated]); // builds the shape again and takes the pose
            return;
        }
        var (pos, rot) = ObjectPose();
        var moved = !_poseKnown || pos != _lastPosition || rot != _lastRotation;
        if (!moved && !force) return;
        var dynamic = Body.MotionType == MotionType.Dynamic;
        var q = Quaternion.Normalize(rot);
        // The body sits at the mass centre, so the offset is turned with the object: centre (3, 0,
        // 0), object at (10, 0, 0) turned 90° about y, gives (10, 0, -3).
        var bodyPos = pos + Vector3.Transform(CenterOfMass, q);
        Body.Position = bodyPos;
        Body.Orientation = q;
        if (Body.MotionType == MotionType.Kinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        _lastPosition = pos;
        // Stores the rotation as read, not the normalised one, so that the exact comparison above
        // matches next time.
        _lastRotation = rot;
        _poseKnown = true;
        foreach (var (_, s) in _shapes)
            World.Engine.DynamicTree.Update(s);
    }

    public void AfterStep()
    {
        if (Detached || Component is null || Body.MotionType != MotionType.Dynamic) return;
        Component.ClampAngular();
        // A sleeping body has not moved, so its transform is left alone once a pose has been
        // exchanged.
        if (!Body.IsActive && _poseKnown) return;
        Platform.Time.FrameActivity.Keep();   // a body in flight moves on screen
        Quaternion q = Body.Orientation;
        Vector3 p = Body.Position;
        var t = Owner.Transform;
        t.Position = p - Vector3.Transform(CenterOfMass, q);
        t.Rotation = q;
        // Read back from the transform, whose value may differ from the one written by rounding;
        // otherwise SyncFromTransform could take that for a move by code.
        _lastPosition = t.Position;
        _lastRotation = t.Rotation;
        _poseKnown = true;
    }

    // ------------------------------------------------------------ forces

    public void AddForce(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += v; break;
            case ForceMode.Impulse: _pendingImpulse += v; break;
            case ForceMode.VelocityChange: _pendingVelocity += v; break;
            // Multiplied by the same floored mass that ApplyPending divides by, so mass cancels:
            // acceleration 5 over a step of 0.02 adds 0.1 at any mass.
            case ForceMode.Acceleration: _pendingForce += v * MathF.Max(Component?.Mass ?? 1, 1e-6f); break;
        }
        _hasPending = true;
    }

    public void AddTorque(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += v; break;
            case ForceMode.Impulse: _pendingAngularImpulse += v; break;
            case ForceMode.VelocityChange: _pendingAngularVelocity += v; break;
            case ForceMode.Acceleration:
                // Goes straight to angular velocity, bypassing the inertia.
                _pendingAngularVelocity += v * World.LastStep; // approximated at the next step's length
                break;
        }
        _hasPending = true;
    }

    public void ClearPending()
    {
        _pendingForce = _pendingImpulse = _pendingVelocity = Vector3.Zero;
        _pendingAngularImpulse = _pendingAngularVelocity = _pendingTorque = Vector3.Zero;
        _hasPending = false;
    }

    /// <summary>Turns the waiting forces into velocity changes at the start of a step of <paramref name="dt"/>.</summary>
    public void ApplyPending(float dt)
    {
        if (!_hasPending) return;
        if (Detached || Body.MotionType != MotionType.Dynamic)
        {
            ClearPending(); // static and kinematic bodies ignore forces
            return;
        }
        var invMass = 1f / MathF.Max(Component?.Mass ?? 1, 1e-6f);
        // Only force scales with the step: mass 2, force 10, impulse 4 and dt 0.5 give (5 + 4) / 2
        // = 4.5.
        var dv = (_pendingForce * dt + _pendingImpulse) * invMass + _pendingVelocity;
        var angularImpulse = _pendingTorque * dt + _pendingAngularImpulse;
        Vector3 w = Body.AngularVelocity;
        if (angularImpulse != Vector3.Zero) w += InverseInertiaWorld(angularImpulse);
        w += _pendingAngularVelocity;
        Vector3 v = Body.Velocity;
        Body.Velocity = v + dv;
        Body.AngularVelocity = w;
        Component?.ClampAngular();
        // Wakes a sleeping body, which would otherwise not act on its new velocity.
        Body.SetActivationState(true);
        ClearPending();
    }

    /// <summary>I⁻¹ in world space applied to a vector: R · I⁻¹ · Rᵀ · v.</summary>
    public Vector3 InverseInertiaWorld(Vector3 v)
    {
        Quaternion q = Body.Orientation;
        // The inverse inertia is held in the body's frame, so the vector is turned into that frame
        // and the result back; the conjugate inverts only a unit quaternion.
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = Body.InverseInertia;
        JVector jl = local;
        var r = JVector.Transform(jl, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    // ------------------------------------------------------------ contacts

    public void Dispatch(in Contact contact)
    {
        Component?.Raise(contact);
        if (Component is null) FirstCollider?.Raise(contact);
        // on a copy (a handler may add or remove components), in a rented array so that a contact allocates nothing
        var components = Owner.Components;
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            for (var i = 0; i < count; i++) Handle(copy[i], contact);
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private void Handle(Component c, in Contact contact)
    {
        if (c is not IContactHandler h || !c.IsActiveAndEnabled) return;
        try
        {
            switch (contact.Phase)
            {
                case ContactPhase.Enter: h.OnContactEnter(contact); break;
                case ContactPhase.Stay: h.OnContactStay(contact); break;
                case ContactPhase.Exit: h.OnContactExit(contact); break;
            }
        }
        catch (Exception ex)
        {
            Log.Log.Error($"contact handler {c.GetType().Name} on '{Owner.Path}' failed", ex);
        }
    }

    /// <summary>Removes the body from the world; the link is dead afterwards.</summary>
    public void Detach()
    {
        // Repeated calls do nothing. Collider.EnsureBody makes a new link when it finds this one
        // detached.
        if (Detached) return;
        World.RemoveLink(this);
        _shapes.Clear();
        Detached = true;
    }
}
