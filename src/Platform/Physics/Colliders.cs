using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// The shape of a scene object for contacts and ray casts, in the object's frame (scaled by its
/// scale, offset by <see cref="Center"/>). With a <see cref="RigidBody"/> on the same object it is
/// that body's shape; alone it is a static body that follows its transform. Contact events of a
/// static collider fire on the frame thread, right after the physics step.
/// </summary>
public abstract class Collider : Component
{
    private BodyLink? _own;
    private Vector3 _center;
    private int _layer = Physics.DefaultLayer;
    private float? _friction;
    private float? _restitution;

    /// <summary>A contact with this static collider began (bodies report their own). Frame thread.</summary>
    public event Action<Contact>? ContactEnter;
    public event Action<Contact>? ContactStay;
    public event Action<Contact>? ContactExit;

    /// <summary>Offset of the shape from the object's origin, in the object's frame (before scale).</summary>
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }

    /// <summary>0..31; ray casts and layer collisions (<see cref="Physics.IgnoreLayerCollision"/>) go by it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            _layer = value;
        }
    }

    /// <summary>Friction of a static collider (a body's own setting wins); null: the world's default.</summary>
    public float? Friction { get => _friction; set { _friction = value; Link?.ApplyMaterial(); } }

    /// <summary>Bounciness of a static collider (a body's own setting wins); null: the world's default.</summary>
    public float? Restitution { get => _restitution; set { _restitution = value; Link?.ApplyMaterial(); } }

    /// <summary>The rigid body whose shape this is, or null when the collider stands alone.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            var rb = SceneObject?.GetComponent<RigidBody>();
            return rb is { IsInWorld: true } && rb.Link!.HasCollider(this) ? rb : null;
        }
    }

    /// <summary>Only for ray casts: never touches a body.</summary>
    protected internal virtual bool IsQueryOnly => false;

    /// <summary>A collider that places itself (canvas tap areas) instead of following its transform.</summary>
    internal virtual bool OverridesPose => false;

    /// <summary>The world pose of a collider that places itself.</summary>
    internal virtual (Vector3 Position, Quaternion Rotation) OwnPose => (Transform.Position, Transform.Rotation);

    /// <summary>Whether the shape no longer fits (a canvas tap area that changed size).</summary>
    internal virtual bool ShapeOutdated => false;

    internal BodyLink? Link => AttachedRigidBody?.Link ?? _own;

    /// <summary>Whether this ray meets this collider within the distance (nothing else blocks it).</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => PhysicsWorld.Instance.Raycast(this, ray, maxDistance, out hit);

    /// <summary>The engine shape in the object's frame, at the given scale; null when it has no extent.</summary>
    internal RigidBodyShape? CreateShape(Vector3 scale)
    {
        var shape = BuildShape(scale);
        if (shape is null) return null;
        var offset = _center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, (JVector)offset);
    }

    /// <summary>The shape centred on the collider's own centre, at the given scale.</summary>
    protected abstract RigidBodyShape? BuildShape(Vector3 scale);

    /// <summary>Builds the body's shape again after a change of size.</summary>
    protected void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        var rb = SceneObject.GetComponent<RigidBody>();
        if (rb is { IsInWorld: true }) rb.RefreshShape();
        else if (_own is { Detached: false } own) { own.SetColliders([this]); own.ApplyMaterial(); }
    }

    protected internal override void OnEnable()
    {
        var rb = SceneObject.GetComponent<RigidBody>();
        if (rb is { IsInWorld: true }) rb.RefreshShape();
        else EnsureBody();
    }

    protected internal override void OnDisable()
    {
        DropOwnBody();
        var rb = SceneObject.GetComponent<RigidBody>();
        if (rb is { IsInWorld: true }) rb.RefreshShape();
    }

    internal void EnsureBody()
    {
        if (_own is { Detached: false }) return;
        _own = PhysicsWorld.Instance.CreateLink(SceneObject, null);
        _own.Standalone = this;
        _own.SetColliders([this]);
        _own.ApplyMaterial();
    }

    internal void DropOwnBody()
    {
        _own?.Detach();
        _own = null;
    }

    internal void Raise(in Contact contact)
    {
        try
        {
            switch (contact.Phase)
            {
                case ContactPhase.Enter: ContactEnter?.Invoke(contact); break;
                case ContactPhase.Stay: ContactStay?.Invoke(contact); break;
                case ContactPhase.Exit: ContactExit?.Invoke(contact); break;
            }
        }
        catch (Exception ex)
        {
            Log.Log.Error($"contact listener on '{SceneObject.Path}' failed", ex);
        }
    }
}

/// <summary>A box of <see cref="Size"/> (full extents) around the centre. Events: see <see cref="Collider"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Refresh(); }
    }

    protected override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return s.X > 0 && s.Y > 0 && s.Z > 0 ? new BoxShape(s) : null;
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest scale component). Events: see <see cref="Collider"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Refresh(); } }

    protected override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var r = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return r > 0 ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule along the object's y axis: <see cref="Height"/> end to end, <see cref="Radius"/> round. Events: see <see cref="Collider"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius { get => _radius; set { _radius = value; Refresh(); } }
    public float Height { get => _height; set { _height = value; Refresh(); } }

    protected override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var r = _radius * MathF.Max(scale.X, scale.Z);
        var h = _height * scale.Y;
        if (r <= 0) return null;
        return new CapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}

/// <summary>
/// The convex hull of a point cloud: the points given, else the mesh given, else the mesh of the
/// object's <see cref="MeshRenderer"/>. The shape is the hull itself (a crescent rests on its flat
/// face or rocks on its round back as its geometry says), not a box around it. Points are in the
/// object's frame before scale. Events: see <see cref="Collider"/>.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    /// <summary>Above this many distinct points the hull is sampled down (the engine prefers small clouds).</summary>
    public const int MaxPoints = 300;

    private IReadOnlyList<Vector3>? _points;
    private MeshData? _mesh;
    private (Vector3[] Points, Vector3 Scale, PointCloudShape Shape)? _built;

    public IReadOnlyList<Vector3>? Points { get => _points; set { _points = value; _built = null; Refresh(); } }
    public MeshData? Mesh { get => _mesh; set { _mesh = value; _built = null; Refresh(); } }

    /// <summary>The points the hull is built from (before scale), or none.</summary>
    public IReadOnlyList<Vector3> SourcePoints =>
        _points ?? _mesh?.Positions ?? SceneObject?.GetComponent<MeshRenderer>()?.Mesh?.Positions ?? (IReadOnlyList<Vector3>)[];

    /// <summary>
    /// The hull of the same points at the same scale is built once: making it works out its mass and
    /// inertia, which takes milliseconds, so each time the body is put back in the world (a block shown
    /// again) it gets a copy sharing the first one's vertices and mass. The points are compared by value.
    /// </summary>
    protected override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var src = SourcePoints;
        if (_built is { } b && b.Scale == scale && b.Points.AsSpan().SequenceEqual(src is Vector3[] a ? a : [.. src])) return b.Shape.Clone();
        var shape = MakeShape(src, scale);
        if (shape is null) return null;
        _built = ([.. src], scale, shape);
        return shape.Clone();
    }

    private static PointCloudShape? MakeShape(IReadOnlyList<Vector3> src, Vector3 scale)
    {
        if (src.Count < 4) return null;
        var distinct = new List<JVector>(src.Count);
        var seen = new HashSet<Vector3>();
        foreach (var p in src)
        {
            var s = p * scale;
            if (seen.Add(s)) distinct.Add(s);
        }
        if (distinct.Count < 4) return null;
        IEnumerable<JVector> cloud = distinct;
        if (distinct.Count > MaxPoints) cloud = ShapeHelper.SampleHull(distinct, 3);
        try
        {
            var shape = new PointCloudShape(cloud.ToArray());
            shape.Shift = JVector.Zero; // the points as given: the body places the mass centre itself
            return shape;
        }
        catch (ArgumentException)
        {
            return null; // flat or degenerate: no volume to collide with
        }
    }
}
