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
    private static PhysicsWorld? s_instance;
    private static PhysicsSettings s_defaultSettings = new();

    // released in Dispose; the analyzer does not follow the engine's own Dispose through its base
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "disposed in Dispose")]
    private readonly World _engine;
    private readonly List<BodyLink> _links = [];
    private List<ContactDelivery> _deliveries = new(2 * c_Pairs);
    private List<ContactDelivery> _delivering = new(2 * c_Pairs);
    private PhysicsSettings _settings;
    private long _nextLinkId;
    private bool _disposed;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? s_defaultSettings;
        _engine = new World
        {
            SolveMode = SolveMode.Deterministic,
        };
        _engine.BroadPhaseFilter = new LayerFilter();
        Apply(_settings);
    }

    /// <summary>The world the frame loop steps and scene bodies join; created on first use.</summary>
    public static PhysicsWorld Instance => s_instance ??= new PhysicsWorld(s_defaultSettings);

    /// <summary>Settings for the world created next (after <see cref="Reset"/>); the current world takes <see cref="Settings"/>.</summary>
    public static PhysicsSettings DefaultSettings
    {
        get => s_defaultSettings;
        set => s_defaultSettings = value ?? new PhysicsSettings();
    }

    private static readonly object s_warmUpLock = new();
    private static Task? s_warmUp;

    /// <summary>
    /// Steps a small world of its own on a worker, once per process: a box, point-cloud hulls (one placed
    /// about its mass centre, with continuous collision) and a sphere dropped onto a floor and a kinematic
    /// box pushed through them, with the solver settings a scene's world has. The engine's step code is compiled then, so the
    /// first frame that steps a scene's bodies (the moon blocks appearing) does not compile it itself.
    /// The world of the process is not touched; later calls return the same task.
    /// </summary>
    public static Task WarmUp()
    {
        lock (s_warmUpLock) return s_warmUp ??= Task.Run(StepWarmUpWorld);
    }

    /// <summary>The warm-up's own world, built, stepped two seconds and dropped (any thread).</summary>
    internal static void StepWarmUpWorld()
    {
        try
        {
            using var world = new World { SolveMode = SolveMode.Deterministic };
            world.Gravity = new JVector(0, -9.81f, 0);
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(new JVector(10, 1, 10)));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            var hull = new List<JVector>();
            for (var i = 0; i < 24; i++)
            {
                var a = i * MathF.Tau / 12;
                hull.Add(new JVector(MathF.Cos(a) * 0.3f, i < 12 ? 0 : 0.1f, MathF.Sin(a) * 0.15f));
            }
            // as a scene's bodies are: a hull placed about its mass centre, with continuous collision
            RigidBodyShape[] shapes =
            [
                new BoxShape(new JVector(0.2f, 0.1f, 0.3f)), new PointCloudShape(hull), new SphereShape(0.1f),
                new TransformedShape(new PointCloudShape(hull), new JVector(0, -0.05f, 0.02f)),
            ];
            var settings = new PhysicsSettings();
            world.SolverIterations = (Math.Max(1, settings.SolverIterations), Math.Max(0, settings.RelaxationIterations));
            world.SubstepCount = Math.Max(1, settings.Substeps);
            for (var i = 0; i < shapes.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(shapes[i]);
                b.EnableCcd = i % 2 == 1;
                b.Position = new JVector(i * 0.25f - 0.25f, 0.3f + i * 0.3f, 0);
                b.Velocity = new JVector(0.5f, 0, 0.2f);
                b.AngularVelocity = new JVector(1, 2, 0.5f);
            }
            // a kinematic body pushed through them, as a held block is before its throw
            var pusher = world.CreateRigidBody();
            pusher.AddShape(new BoxShape(new JVector(0.2f, 0.2f, 0.2f)));
            pusher.Position = new JVector(-1, 0.1f, 0);
            pusher.MotionType = MotionType.Kinematic;
            pusher.Velocity = new JVector(1, 0, 0);
            for (var i = 0; i < 120; i++) world.Step(1f / 60f, false);
        }
        catch (Exception ex)
        {
            Platform.Log.Log.Warn($"physics warm-up failed ({ex.Message}); the first step of a scene compiles the engine's code itself");
        }
    }

    /// <summary>Drops the world of the process (and its bodies) and the default settings; part of the platform reset.</summary>
    public static void Reset()
    {
        s_instance?.Dispose();
        s_instance = null;
        s_defaultSettings = new PhysicsSettings();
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
            CollectContacts();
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
        _links.Add(link);
        return link;
    }

    internal void RemoveLink(BodyLink link)
    {
        if (!_links.Remove(link)) return;
        if (!_disposed && link.Body.IsValid) _engine.Remove(link.Body);
        // its contacts end with it: the other side hears an exit after the next step
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// The touching pairs after a step, compared with those after the step before: new pairs
    /// enter, lasting pairs stay, vanished pairs (moved apart, teleported, removed) exit. Pairs are
    /// visited in body creation order, so delivery is as repeatable as the simulation.
    /// </summary>
    private void CollectContacts()
    {
        _current.Clear();
        foreach (var l in _links)
        {
            foreach (var arb in l.Body.Contacts)
            {
                var other = ReferenceEquals(arb.Body1, l.Body) ? arb.Body2 : arb.Body1;
                if (other.Tag is not BodyLink o || o.Id <= l.Id) continue; // each pair once, from its older body
                var (p, n) = ContactGeometry(arb);
                if (!ReferenceEquals(arb.Body1, l.Body)) n = -n;          // from l towards o
                _current[(l.Id, o.Id)] = new PairState(l, o, p, n);
            }
        }
        _pairs.Clear();
        foreach (var kv in _current) _pairs.Add(kv.Value);
        _pairs.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        foreach (var pair in _pairs)
        {
            var phase = _previous.ContainsKey((pair.A.Id, pair.B.Id)) ? ContactPhase.Stay : ContactPhase.Enter;
            if (phase == ContactPhase.Stay && !pair.A.WantsStay && !pair.B.WantsStay) continue;
            AddPair(pair.A, pair.B, phase, pair.Point, pair.Normal);
        }
        _gone.Clear();
        foreach (var kv in _previous)
            if (!_current.ContainsKey(kv.Key)) _gone.Add(kv.Value);
        _gone.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        foreach (var pair in _gone)
            AddPair(pair.A, pair.B, ContactPhase.Exit, Vector3.Zero, Vector3.Zero);
        (_previous, _current) = (_current, _previous);
    }

    private readonly record struct PairState(BodyLink A, BodyLink B, Vector3 Point, Vector3 Normal);

    // sized for a scene's usual touching pairs, so that a throw's first contacts do not grow them mid-flight
    private const int c_Pairs = 32;
    private Dictionary<(long, long), PairState> _previous = new(c_Pairs);
    private Dictionary<(long, long), PairState> _current = new(c_Pairs);
    private readonly List<PairState> _pairs = new(c_Pairs);
    private readonly List<PairState> _gone = new(c_Pairs);

    internal static (Vector3 Point, Vector3 Normal) ContactGeometry(Arbiter arb)
    {
        ref var data = ref arb.Handle.Data;
        if ((data.UsageMask & ContactData.MaskContact0) == 0) return (Vector3.Zero, Vector3.Zero);
        var c = data.Contact0;
        Vector3 p = arb.Body1.Position + c.RelativePosition1;
        // the engine's normal points from body 1 towards body 2
        return (p, (Vector3)c.Normal);
    }

    private void Deliver()
    {
        // the two lists change places, so that a step's deliveries allocate nothing
        var list = _deliveries;
        (_deliveries, _delivering) = (_delivering, _deliveries);
        _deliveries.Clear();
        try
        {
            foreach (var d in list)
            {
                if (d.Receiver.Detached) continue; // removed by an earlier handler
                d.Receiver.Dispatch(d.Contact);
            }
        }
        finally
        {
            list.Clear();
        }
    }

    private void AddPair(BodyLink a, BodyLink b, ContactPhase phase, Vector3 point, Vector3 normal)
    {
        _deliveries.Add(new ContactDelivery(a, new Contact(phase, a.Component, b.FirstCollider, b.Owner, point, normal)));
        _deliveries.Add(new ContactDelivery(b, new Contact(phase, b.Component, a.FirstCollider, a.Owner, point, -normal)));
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

    private readonly record struct ContactDelivery(BodyLink Receiver, Contact Contact);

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
