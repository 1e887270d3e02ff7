using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Rendering;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// The physics world of the process, over Jitter2. The frame loop steps it at its fixed step
/// (after input, before the components' Update), single-threaded with the deterministic
/// solver, so the same inputs give the same poses on every run, in the window and headless.
/// Before each step the poses of static and kinematic bodies (and of dynamic bodies moved by
/// code) are taken from their transforms; after it the dynamic bodies write theirs back.
/// Contacts found in a step are delivered right after that step, on the frame thread.
/// Main thread only; <see cref="Stepped"/> fires on the frame thread after every step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private static PhysicsWorld? s_Instance;
    private static PhysicsSettings s_DefaultSettings = new();

    private readonly World _engine;
    private readonly List<BodyLink> _links = [];
    private readonly List<PendingContact> _pending = [];
    private readonly HashSet<(long, long, ContactPhase)> _pendingKeys = [];
    private readonly List<ContactDelivery> _deliveries = [];
    private PhysicsSettings _settings;
    private long _nextLinkId;
    private bool _disposed;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? s_DefaultSettings;
        _engine = new World
        {
            SolveMode = SolveMode.Deterministic,
        };
        _engine.BroadPhaseFilter = new LayerFilter();
        Apply(_settings);
    }

    /// <summary>The world the frame loop steps and scene bodies join; created on first use.</summary>
    public static PhysicsWorld Instance => s_Instance ??= new PhysicsWorld(s_DefaultSettings);

    /// <summary>Settings for the world created next (after <see cref="Reset"/>); the current world takes <see cref="Settings"/>.</summary>
    public static PhysicsSettings DefaultSettings
    {
        get => s_DefaultSettings;
        set => s_DefaultSettings = value ?? new PhysicsSettings();
    }

    /// <summary>Drops the world of the process (and its bodies) and the default settings; part of the platform reset.</summary>
    public static void Reset()
    {
        s_Instance?.Dispose();
        s_Instance = null;
        s_DefaultSettings = new PhysicsSettings();
        Physics.ResetLayers();
    }

    /// <summary>The world's settings; setting them applies gravity, solver effort and sleeping at once.</summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? new PhysicsSettings();
            Apply(_settings);
        }
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Seconds simulated so far (sum of the steps).</summary>
    public double SimulatedTime { get; private set; }

    /// <summary>Bodies in the world (static colliders included).</summary>
    public int BodyCount => _links.Count;

    /// <summary>Fires after each step, once its contacts were delivered, with the step length. Frame thread.</summary>
    public event Action<float>? Stepped;

    internal World Engine => _engine;

    /// <summary>Length of the last step (1/60 s before the first).</summary>
    internal float LastStep { get; private set; } = 1f / 60f;

    private void Apply(PhysicsSettings s)
    {
        _engine.Gravity = s.Gravity;
        _engine.SolverIterations = (Math.Max(1, s.SolverIterations), Math.Max(0, s.RelaxationIterations));
        _engine.SubstepCount = Math.Max(1, s.Substeps);
        _engine.AllowDeactivation = s.AllowSleep;
        foreach (var l in _links) l.ApplySleep();
    }

    /// <summary>One step of <paramref name="dt"/> seconds (the frame loop calls this at its fixed step).</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        LastStep = dt;
        if (_links.Count > 0)
        {
            SyncFromTransforms();
            foreach (var l in _links) l.ApplyPending(dt);
            _engine.Step(dt, false);
            foreach (var l in _links) l.AfterStep();
            CollectStays();
            Deliver();
        }
        StepCount++;
        SimulatedTime += dt;
        Stepped?.Invoke(dt);
    }

    /// <summary>Takes the poses of static, kinematic and code-moved bodies from their transforms.</summary>
    public void SyncFromTransforms()
    {
        foreach (var l in _links) l.SyncFromTransform();
    }

    // ---------------------------------------------------------------- bodies

    internal BodyLink CreateLink(SceneObject owner, RigidBody? component)
    {
        var body = _engine.CreateRigidBody();
        var link = new BodyLink(this, body, owner, component, _nextLinkId++);
        body.Tag = link;
        body.BeginCollide += link.OnBegin;
        body.EndCollide += link.OnEnd;
        _links.Add(link);
        return link;
    }

    internal void RemoveLink(BodyLink link)
    {
        if (!_links.Remove(link)) return;
        link.Body.BeginCollide -= link.OnBegin;
        link.Body.EndCollide -= link.OnEnd;
        if (!_disposed && link.Body.IsValid) _engine.Remove(link.Body);
        _pending.RemoveAll(p => ReferenceEquals(p.A, link) || ReferenceEquals(p.B, link));
    }

    // ---------------------------------------------------------------- contacts

    internal void QueueContact(JBody b1, JBody b2, ContactPhase phase, Vector3 point, Vector3 normal)
    {
        if (b1.Tag is not BodyLink a || b2.Tag is not BodyLink b) return;
        var key = a.Id < b.Id ? (a.Id, b.Id, phase) : (b.Id, a.Id, phase);
        if (!_pendingKeys.Add(key)) return;
        _pending.Add(new PendingContact(a, b, phase, point, normal));
    }

    private void CollectStays()
    {
        foreach (var l in _links)
        {
            if (!l.WantsStay) continue;
            foreach (var arb in l.Body.Contacts)
            {
                var other = ReferenceEquals(arb.Body1, l.Body) ? arb.Body2 : arb.Body1;
                if (other.Tag is not BodyLink o) continue;
                var key = l.Id < o.Id ? (l.Id, o.Id, ContactPhase.Enter) : (o.Id, l.Id, ContactPhase.Enter);
                if (_pendingKeys.Contains(key)) continue; // began in this step: an enter, not a stay
                var (p, n) = ContactGeometry(arb);
                _deliveries.Add(new ContactDelivery(l, new Contact(ContactPhase.Stay, l.Component, o.FirstCollider, o.Owner, p, ReferenceEquals(arb.Body1, l.Body) ? n : -n), o.Id));
            }
        }
    }

    internal static (Vector3 Point, Vector3 Normal) ContactGeometry(Arbiter arb)
    {
        try
        {
            ref var data = ref arb.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                var c = data.Contact0;
                Vector3 p = arb.Body1.Position + c.RelativePosition1;
                return (p, (Vector3)c.Normal);
            }
        }
        catch (Exception)
        {
            // the arbiter's data may already be released; the contact still counts
        }
        return (Vector3.Zero, Vector3.Zero);
    }

    private void Deliver()
    {
        // enters and exits of this step, in the order the engine found them, each to both sides
        _order = 0;
        foreach (var p in _pending) AddPair(p);
        var list = _deliveries.ToArray();
        _deliveries.Clear();
        _pending.Clear();
        _pendingKeys.Clear();
        // stays are grouped per receiving body, in the order of the other body's creation
        Array.Sort(list, (x, y) =>
        {
            var px = x.Contact.Phase == ContactPhase.Stay ? 1 : 0;
            var py = y.Contact.Phase == ContactPhase.Stay ? 1 : 0;
            if (px != py) return px - py;
            if (px == 0) return x.Order.CompareTo(y.Order);
            var c = x.Receiver.Id.CompareTo(y.Receiver.Id);
            return c != 0 ? c : x.OtherId.CompareTo(y.OtherId);
        });
        foreach (var d in list)
        {
            if (!_links.Contains(d.Receiver)) continue; // removed by an earlier handler
            d.Receiver.Dispatch(d.Contact);
        }
    }

    private int _order;

    private void AddPair(PendingContact p)
    {
        _deliveries.Add(new ContactDelivery(p.A, new Contact(p.Phase, p.A.Component, p.B.FirstCollider, p.B.Owner, p.Point, p.Normal), p.B.Id) { Order = _order++ });
        _deliveries.Add(new ContactDelivery(p.B, new Contact(p.Phase, p.B.Component, p.A.FirstCollider, p.A.Owner, p.Point, -p.Normal), p.A.Id) { Order = _order++ });
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The first collider the ray meets within <paramref name="maxDistance"/> (world units along
    /// the ray's direction), among colliders on layers of <paramref name="layerMask"/> that
    /// <paramref name="filter"/> accepts. Poses are taken from the transforms first.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, Func<Collider, bool>? filter = null)
    {
        hit = default;
        if (_disposed || maxDistance <= 0) return false;
        var len = ray.Direction.Length();
        if (len < 1e-12f) return false;
        var dir = ray.Direction / len;
        SyncFromTransforms();
        JVector origin = ray.Origin;
        JVector jdir = dir;
        bool Pre(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape s && ColliderOf(s) is { } c && c.IsActiveAndEnabled
            && (layerMask & (1 << c.Layer)) != 0 && (filter is null || filter(c));
        if (!_engine.DynamicTree.RayCast(origin, jdir, maxDistance, Pre, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit(collider, collider.AttachedRigidBody, collider.SceneObject, ray.Origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Whether this ray meets <paramref name="collider"/> within the distance (others do not block it).</summary>
    public bool Raycast(Collider collider, Ray ray, float maxDistance, out RaycastHit hit) =>
        Raycast(ray, maxDistance, out hit, Physics.AllLayers, c => ReferenceEquals(c, collider));

    private static Collider? ColliderOf(RigidBodyShape s) => s.RigidBody?.Tag is BodyLink l ? l.ColliderOf(s) : null;

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var l in _links.ToArray()) l.Detach();
        _links.Clear();
        _disposed = true;
        _engine.Dispose();
    }

    internal bool IsDisposed => _disposed;

    private readonly record struct PendingContact(BodyLink A, BodyLink B, ContactPhase Phase, Vector3 Point, Vector3 Normal);

    private record struct ContactDelivery(BodyLink Receiver, Contact Contact, long OtherId)
    {
        public int Order { get; init; }
    }

    /// <summary>Only colliders whose layers may touch take part in contacts; canvas colliders touch nothing.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (ReferenceEquals(sa.RigidBody, sb.RigidBody)) return false;
            var ca = ColliderOf(sa);
            var cb = ColliderOf(sb);
            if (ca is null || cb is null) return true;
            return Physics.LayersCollide(ca.Layer, cb.Layer) && !ca.IsQueryOnly && !cb.IsQueryOnly;
        }
    }
}
