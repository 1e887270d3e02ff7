using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Kiosk.config;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.divination;

/// <summary>
/// One moon block. Each frame it runs its own state machine: idle (a touch on either block picks
/// up both), held (follows the finger and samples it), released (the throw is applied once),
/// flying (waits for rest or gives up) and still. It reports its progress to <see cref="poeScene"/>.
/// Frame thread only; its contact handler runs there too, right after the physics step.
/// </summary>
public class poeItem : Component, IContactHandler
{
    /// <summary>A pointer sample: when (frame clock) and how far the pointer moved since the last one (pixels).</summary>
    public struct timePoint
    {
        public float time;
        public Vector3 vector;
    }

    public const int c_MaxSamples = 60;
    public const float c_MaxAngularVelocity = 30f;
    public const string c_CollideEffect = "poecollide";
    public const string c_TableName = "cube1";

    /// <summary>States of <see cref="m_State"/>.</summary>
    public const int c_Frozen = -1, c_Idle = 0, c_Held = 1, c_Released = 10, c_Flying = 11, c_Still = 12;

    /// <summary>The random source of both blocks: cryptographically strong; tests and replays put a scripted one here.</summary>
    public static RandomNumberGenerator s_RNG = KioskState.randomSource();
    public static poeItem?[] s_PoeItems = new poeItem?[KioskState.c_PoeBlocks];

    /// <summary>Called with each random draw's two bytes (block, draw 0 or 1, value); the throw log listens.</summary>
    public static Action<int, int, ushort>? s_DrawObserver;

    // scene-configured
    public SceneObject? m_Shadow;
    public Camera? m_Camera;
    public RigidBody? m_Rigidbody;
    public Collider? m_Collider;
    public Vector3 m_BasePoint;
    public Vector3 m_CalibrationPoint;
    public float m_CollisionTime;
    public float m_ExpireTime;
    public int m_Index;
    public float m_ForceFactor;
    public Vector3 m_ForceForward;
    public Vector3 m_ForceSideward;
    public float m_UpwardMagnifyFactor;
    public Vector3 m_ForceUpward;
    public float m_HoldDepth = 6.44f;
    public float m_TouchReach = 7.0f;
    /// <summary>Where a held block may be: above the table and inside its rims (a block dragged into them would be thrown from inside).</summary>
    public Vector3 m_HoldMin = new(float.MinValue);
    public Vector3 m_HoldMax = new(float.MaxValue);

    private bool m_Initialized;
    private TransformAnimator? m_Animation;
    private Vector3 m_Position;
    private Quaternion m_Rotation = Quaternion.Identity;
    private int m_State;
    private Vector3 m_TouchVector;
    private Vector3 m_TouchPoint;
    private Queue<timePoint> m_ForceVectors = null!;
    private float m_CollisionTimer;
    private byte[] m_RandomByte = null!;
    private Vector3 m_F;
    private Vector3 m_T;
    private long m_PickedFrame = -1;

    public int state => m_State;
    public float collisionTimer => m_CollisionTimer;
    public Vector3 lastForce => m_F;
    public Vector3 lastSpin => m_T;
    public int sampleCount => m_ForceVectors?.Count ?? 0;
    public IEnumerable<timePoint> samples => m_ForceVectors ?? (IEnumerable<timePoint>)[];
    public Vector3 startPosition => m_Position;
    public Quaternion startRotation => m_Rotation;

    /// <summary>Set while a throw is being applied: the pose at release and the samples it was made from (the throw log reads it).</summary>
    public poeThrowInput? lastThrow { get; private set; }

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_PoeItems[m_Index] = this;
            m_BasePoint = Vector3.Transform(m_BasePoint, Transform.WorldMatrix);
            m_Position = Transform.Position;
            m_Rotation = Transform.Rotation;
            m_ForceVectors = new Queue<timePoint>(c_MaxSamples + 1);
            m_RandomByte = new byte[2];
            m_Animation = SceneObject.GetComponent<TransformAnimator>();
            if (m_Rigidbody is not null)
            {
                m_Rigidbody.MaxAngularVelocity = c_MaxAngularVelocity;
                m_Rigidbody.IsKinematic = true;
            }
            m_Initialized = true;
        }
        reset();
    }

    public void reset()
    {
        m_State = c_Idle;
        m_CollisionTimer = 0;
        m_ForceVectors?.Clear();
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.IsKinematic = true;
            m_Rigidbody.Teleport(m_Position, m_Rotation);
        }
        else
        {
            Transform.Position = m_Position;
            Transform.Rotation = m_Rotation;
        }
        m_Animation?.Play();
    }

    public void show()
    {
        SceneObject.SetActive(true);
        m_Shadow?.SetActive(true);
    }

    public void hide()
    {
        m_Shadow?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void setFreeze(bool freeze) => m_State = freeze ? c_Frozen : c_Idle;

    public void setStill()
    {
        m_State = c_Still;
        m_CollisionTimer = 0;
        if (m_Rigidbody is not null) m_Rigidbody.IsKinematic = true;
    }

    public void enableTouchState(Vector3 tpoint)
    {
        m_State = c_Held;
        m_TouchPoint = tpoint;
        m_TouchVector = holdPoint(new Vector2(tpoint.X, tpoint.Y)) - Transform.Position;
        m_PickedFrame = Clock.FrameCount;
        poeScene.instance?.setPoeHeld(m_Index);
    }

    protected override void Update() => frameStep(Clock.FrameTime);

    /// <summary>One frame of the block at frame-clock time <paramref name="now"/>.</summary>
    public void frameStep(float now)
    {
        switch (m_State)
        {
            case c_Idle: pickUp(); break;
            case c_Held: hold(now); break;
            case c_Released: throwBlock(now); break;
            case c_Flying: fly(now); break;
        }
    }

    private void pickUp()
    {
        if (!InputState.PointerDown || m_Camera is null || m_Collider is null) return;
        var p = InputState.PointerPosition;
        if (!Physics.Raycast(m_Camera, p, m_TouchReach, out var hit) || !ReferenceEquals(hit.Collider, m_Collider)) return;
        var tp = new Vector3(p, 0);
        foreach (var item in s_PoeItems) item?.enableTouchState(tp);
    }

    private void hold(float now)
    {
        // picked up in this frame (by the other block's test): the samples start with the next frame, as the other's do
        if (m_PickedFrame == Clock.FrameCount) return;
        var p = new Vector3(InputState.PointerPosition, 0);
        if (InputState.PointerDown)
        {
            if (p == m_TouchPoint)
            {
                m_ForceVectors.Enqueue(new timePoint { time = now, vector = Vector3.Zero });
            }
            else
            {
                m_ForceVectors.Enqueue(new timePoint { time = now, vector = p - m_TouchPoint });
                m_TouchPoint = p;
            }
            while (m_ForceVectors.Count > c_MaxSamples) m_ForceVectors.Dequeue();
        }
        else
        {
            m_State = c_Released;
        }
        Transform.Position = Vector3.Clamp(holdPoint(new Vector2(p.X, p.Y)) - m_TouchVector, m_HoldMin, m_HoldMax);
    }

    /// <summary>The world point under a window pixel at the hold depth in front of the camera.</summary>
    private Vector3 holdPoint(Vector2 pixel)
    {
        if (m_Camera is null) return Transform.Position;
        var ray = m_Camera.ScreenPointToRay(pixel);
        var along = Vector3.Dot(ray.Direction, m_Camera.Forward);
        return ray.Origin + ray.Direction * (m_HoldDepth / MathF.Max(along, 1e-4f));
    }

    private void throwBlock(float now)
    {
        lastThrow = new poeThrowInput(Transform.Position, Transform.Rotation, [.. m_ForceVectors]);
        if (m_Rigidbody is not null) m_Rigidbody.IsKinematic = false;
        float sumX = 0, sumY = 0, first = 0, last = 0;
        var n = 0;
        while (m_ForceVectors.Count > 0)
        {
            var tp = m_ForceVectors.Dequeue();
            if (n == 0) first = tp.time;
            last = tp.time;
            sumX += tp.vector.X;
            sumY += tp.vector.Y;
            n++;
        }
        var span = last - first;
        float vX = 0, vY = 0;
        if (span != 0)
        {
            vX = sumX / span * m_ForceFactor;
            // window pixels grow downwards: a finger moving up the screen is a positive vertical speed
            vY = -sumY / span * m_ForceFactor;
        }
        s_RNG.GetBytes(m_RandomByte);
        var draw0 = BinaryPrimitives.ReadUInt16LittleEndian(m_RandomByte);
        s_DrawObserver?.Invoke(m_Index, 0, draw0);
        var up = draw0 / 65535f * m_UpwardMagnifyFactor;
        s_RNG.GetBytes(m_RandomByte);
        var draw1 = BinaryPrimitives.ReadUInt16LittleEndian(m_RandomByte);
        s_DrawObserver?.Invoke(m_Index, 1, draw1);
        var s = (short)draw1 / 32767f * (m_Index == 0 ? -1 : 1);
        m_F = m_ForceForward * vY + m_ForceSideward * vX + m_ForceUpward * up;
        m_T = m_ForceSideward * s;
        lastThrow = lastThrow with { Draw0 = draw0, Draw1 = draw1 };
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.AddForce(m_F, ForceMode.Force);
            m_Rigidbody.AddTorque(m_T, ForceMode.Impulse);
        }
        poeScene.instance?.setPoeThrew(m_Index);
        m_State = c_Flying;
        m_CollisionTimer = -(now + m_ExpireTime);
    }

    private void fly(float now)
    {
        var asleep = m_Rigidbody?.IsSleeping ?? true;
        if (m_CollisionTimer < 0)
        {
            if (asleep)
            {
                m_CollisionTimer = now + m_CollisionTime;
            }
            else if (now >= -m_CollisionTimer)
            {
                setStill();
                poeScene.instance?.setPoeSide(m_Index, 2);
            }
        }
        else if (m_CollisionTimer > 0)
        {
            if (!asleep)
            {
                m_CollisionTimer = -(now + m_ExpireTime);
            }
            else if (now >= m_CollisionTimer)
            {
                m_State = c_Still;
                m_CollisionTimer = 0;
                var convex = readFace();
                if (m_Rigidbody is not null) m_Rigidbody.IsKinematic = true;
                poeScene.instance?.setPoeSide(m_Index, convex);
            }
        }
    }

    /// <summary>1 when the domed side lies up (the calibration point is nearer the base point than the block is), else 0; ties read 0.</summary>
    public int readFace()
    {
        var w = Vector3.Transform(m_CalibrationPoint, Transform.WorldMatrix);
        var d1 = Vector3.Distance(w, m_BasePoint);
        var d2 = Vector3.Distance(Transform.Position, m_BasePoint);
        return d1 < d2 ? 1 : 0;
    }

    /// <summary>The base point in world coordinates (after the first activation).</summary>
    public Vector3 basePoint => m_BasePoint;

    public void OnContactEnter(in Contact contact)
    {
        if (m_State != c_Flying || contact.Other.Name != c_TableName) return;
        poeScene.playEffect(c_CollideEffect);
    }

    /// <summary>Puts the block in the released state with a pose and samples from a logged throw (replays).</summary>
    public void replayRelease(Vector3 position, Quaternion rotation, IEnumerable<timePoint> samples)
    {
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.IsKinematic = true;
            m_Rigidbody.Teleport(position, rotation);
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        m_ForceVectors.Clear();
        foreach (var s in samples) m_ForceVectors.Enqueue(s);
        m_State = c_Released;
    }
}

/// <summary>What a block was thrown from: its pose at release, its pointer samples and its two random draws.</summary>
public sealed record poeThrowInput(Vector3 Position, Quaternion Rotation, poeItem.timePoint[] Samples)
{
    public ushort Draw0 { get; init; }
    public ushort Draw1 { get; init; }
}
