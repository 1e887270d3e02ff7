using System.Numerics;
using Jitter2.Dynamics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// A simulated body on its scene object, with the colliders of the same object as its shape.
/// Dynamic bodies move under gravity, forces and contacts and write their pose to the
/// transform after every physics step; kinematic bodies follow their transform (move the
/// object to move them) and push dynamic bodies but are not pushed. Forces wait for the next
/// fixed step. The contact events fire on the frame thread right after the step that found
/// the contact; so do <see cref="IContactHandler"/> components on the same object.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyLink? _link;
    private bool _kinematic;
    private float _mass = 1f;
    private float? _friction;
    private float? _restitution;
    private bool _useGravity = true;
    private float _maxAngular = float.PositiveInfinity;
    private float? _sleepLinear;
    private float? _sleepAngular;
    private float? _sleepTime;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private bool _ccd;
    private Action<Contact>? _stay;

    /// <summary>A contact with another body or collider began. Frame thread, after the step.</summary>
    public event Action<Contact>? ContactEnter;
    /// <summary>A contact lasted through another step. Frame thread, after the step.</summary>
    public event Action<Contact>? ContactStay
    {
        add => _stay += value;
        remove => _stay -= value;
    }
    /// <summary>A contact ended. Frame thread, after the step.</summary>
    public event Action<Contact>? ContactExit;

    internal bool HasStayListeners => _stay is not null;

    /// <summary>
    /// Kinematic: follows its transform, ignores forces and gravity. Switching to dynamic keeps no
    /// velocity of the kinematic motion; forces added in the same frame (before or after the switch)
    /// act at the next step if the body is dynamic then.
    /// </summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (_link is null) return;
            // take the pose the object has now, then hand it to the simulation (or take it back)
            _link.SyncFromTransform(force: true);
            _link.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _link.Body.Velocity = Jitter2.LinearMath.JVector.Zero;
            _link.Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            if (!value) _link.Body.SetActivationState(true);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            _link?.UpdateMass();
        }
    }

    /// <summary>Friction coefficient; null: the colliders' or the world's default.</summary>
    public float? Friction { get => _friction; set { _friction = value; _link?.ApplyMaterial(); } }

    /// <summary>Bounciness 0..1; null: the colliders' or the world's default.</summary>
    public float? Restitution { get => _restitution; set { _restitution = value; _link?.ApplyMaterial(); } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_link is not null) _link.Body.AffectedByGravity = value; }
    }

    /// <summary>Largest angular speed in rad/s; faster spins are scaled down after every step and impulse.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngular;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value));
            _maxAngular = value;
            ClampAngular();
        }
    }

    /// <summary>Fraction of linear velocity lost per step (0..1).</summary>
    public float LinearDamping { get => _linearDamping; set { _linearDamping = Math.Clamp(value, 0, 1); ApplyDamping(); } }

    /// <summary>Fraction of angular velocity lost per step (0..1).</summary>
    public float AngularDamping { get => _angularDamping; set { _angularDamping = Math.Clamp(value, 0, 1); ApplyDamping(); } }

    /// <summary>Sleep when slower than this (units/s) … null: the world's setting.</summary>
    public float? SleepLinearThreshold { get => _sleepLinear; set { _sleepLinear = value; _link?.ApplySleep(); } }
    /// <summary>… and turning slower than this (rad/s) … null: the world's setting.</summary>
    public float? SleepAngularThreshold { get => _sleepAngular; set { _sleepAngular = value; _link?.ApplySleep(); } }
    /// <summary>… for this many seconds. null: the world's setting.</summary>
    public float? SleepTime { get => _sleepTime; set { _sleepTime = value; _link?.ApplySleep(); } }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; if (_link is not null) _link.Body.EnableCcd = value; } }

    /// <summary>Whether the body is in the world (its object active, the component enabled).</summary>
    public bool IsInWorld => _link is { Detached: false };

    /// <summary>Asleep: the engine let the body rest (not simulated until woken). A body not in the world counts as asleep.</summary>
    public bool IsSleeping => _link is not { Detached: false } l || !l.Body.IsActive;

    /// <summary>Wakes the body for the next step.</summary>
    public void WakeUp()
    {
        if (_link is { Detached: false } l) l.Body.SetActivationState(true);
    }

    /// <summary>Lets the body sleep from the next step.</summary>
    public void Sleep()
    {
        if (_link is { Detached: false } l) l.Body.SetActivationState(false);
    }

    public Vector3 Velocity
    {
        get => _link is { Detached: false } l && l.Body.IsActive ? l.Body.Velocity : Vector3.Zero;
        set { if (_link is { Detached: false } l) { l.Body.Velocity = value; if (value != Vector3.Zero) l.Body.SetActivationState(true); } }
    }

    public Vector3 AngularVelocity
    {
        get => _link is { Detached: false } l && l.Body.IsActive ? l.Body.AngularVelocity : Vector3.Zero;
        set
        {
            if (_link is not { Detached: false } l) return;
            l.Body.AngularVelocity = value;
            ClampAngular();
            if (value != Vector3.Zero) l.Body.SetActivationState(true);
        }
    }

    /// <summary>Position of the body's mass centre in the world.</summary>
    public Vector3 WorldCenterOfMass => _link is { Detached: false } l ? l.Body.Position : Transform.Position;

    /// <summary>A force (or impulse, see <see cref="ForceMode"/>) through the mass centre, applied at the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) throw new ArgumentException("force is not finite", nameof(force));
        _link?.AddForce(force, mode);
    }

    /// <summary>A torque (or angular impulse, see <see cref="ForceMode"/>), applied at the next fixed step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) throw new ArgumentException("torque is not finite", nameof(torque));
        _link?.AddTorque(torque, mode);
    }

    /// <summary>Moves the object (and body) to a pose at once; velocities are kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        _link?.SyncFromTransform(force: true);
    }

    /// <summary>The colliders of this object again (after adding, removing or resizing one).</summary>
    public void RefreshShape()
    {
        if (_link is not { Detached: false } l) return;
        l.SetColliders(LiveColliders());
        l.ApplyMaterial();
    }

    internal BodyLink? Link => _link;

    internal void ClampAngular()
    {
        if (_link is not { Detached: false } l || float.IsPositiveInfinity(_maxAngular)) return;
        Vector3 w = l.Body.AngularVelocity;
        var s = w.Length();
        if (s > _maxAngular && s > 0) l.Body.AngularVelocity = w * (_maxAngular / s);
    }

    private void ApplyDamping()
    {
        if (_link is { Detached: false } l) l.Body.Damping = (_linearDamping, _angularDamping);
    }

    private List<Collider> LiveColliders()
    {
        var list = new List<Collider>();
        foreach (var c in SceneObject.GetComponents<Collider>())
            if (c.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    protected internal override void OnEnable()
    {
        var world = PhysicsWorld.Instance;
        // colliders of this object that stood alone become this body's shape
        foreach (var c in SceneObject.GetComponents<Collider>()) c.DropOwnBody();
        _link = world.CreateLink(SceneObject, this);
        var b = _link.Body;
        b.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _ccd;
        ApplyDamping();
        _link.ApplySleep();
        _link.SetColliders(LiveColliders());
        _link.ApplyMaterial();
    }

    protected internal override void OnDisable()
    {
        _link?.Detach();
        _link = null;
        // the colliders left behind stand alone again
        foreach (var c in SceneObject.GetComponents<Collider>())
            if (c.IsActiveAndEnabled) c.EnsureBody();
    }

    internal void Raise(in Contact contact)
    {
        try
        {
            switch (contact.Phase)
            {
                case ContactPhase.Enter: ContactEnter?.Invoke(contact); break;
                case ContactPhase.Stay: _stay?.Invoke(contact); break;
                case ContactPhase.Exit: ContactExit?.Invoke(contact); break;
            }
        }
        catch (Exception ex)
        {
            Log.Log.Error($"contact listener on '{SceneObject.Path}' failed", ex);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
