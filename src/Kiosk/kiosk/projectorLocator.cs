using System.Numerics;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// Keeps a projector at a fixed offset from an observed object: an auxiliary "center" object follows
/// the observed object, and this object sits at <see cref="m_PlaneDistance"/> along
/// <see cref="m_PlaneNormal"/> from it. The projector is the first other component on this object;
/// it is switched on half a second after each activation and off on deactivation. The first
/// activation only sets up and deactivates the object. Main thread only.
/// </summary>
public class projectorLocator : Component
{
    public const float c_ProjectorDelay = 0.5f;

    // scene-configured
    public float m_PlaneDistance = 1f;
    public Vector3 m_PlaneOffset;
    public Vector3 m_PlaneNormal = Vector3.UnitY;
    public Transform? m_Observed;

    public Vector3 m_PlaneBase;
    public Component? m_Projector;
    public SceneObject? go;
    public float m_Timer = -1;
    public bool m_Initialized;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Initialized = true;
            m_PlaneBase = (m_PlaneNormal == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(m_PlaneNormal)) * m_PlaneDistance;
            if (m_Observed is not null)
            {
                go = new SceneObject("center", m_Observed.SceneObject);
                go.Transform.Position = m_Observed.Position + m_PlaneOffset;
            }
            m_Projector = SceneObject.Components.FirstOrDefault(c => !ReferenceEquals(c, this));
            SceneObject.SetActive(false);
            return;
        }
        m_Timer = Clock.FrameTime + c_ProjectorDelay;
    }

    protected override void OnDisable()
    {
        m_Timer = -1;
        if (m_Projector is not null) m_Projector.Enabled = false;
    }

    protected override void Update()
    {
        if (m_Timer > -1 && Clock.FrameTime >= m_Timer)
        {
            m_Timer = -1;
            if (m_Projector is not null) m_Projector.Enabled = true;
        }
        if (go is not null && !go.IsDestroyed) Transform.Position = m_PlaneBase + go.Transform.Position;
    }
}
