using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.kiosk;

/// <summary>
/// The overlay the supervisor shows after a time on the home panel: its content appears after a
/// delay, stays for a time, and closes (0.5 s) then or when the visitor taps its tap area; closed,
/// it re-arms the supervisor's idle timer. States: 0 waiting, 1 shown, 2 closing, -1 closed.
/// Main thread only.
/// </summary>
public class ScreenSaver : Component
{
    public const string c_ShowClip = "Window - Open";
    public const string c_CloseClip = "Window - Forward";
    public const float c_TapReach = 11f;
    public const float c_CloseTime = 0.5f;

    // scene-configured
    /// <summary>The camera the overlay is seen through.</summary>
    public Camera? m_Camera;
    /// <summary>What a tap must hit: a physics collider (or an object carrying one) seen through a 3D camera, or a widget seen through a canvas camera.</summary>
    public Component? m_Collider;
    public float m_ChildrenDelayTime;
    public float m_LastTime;

    private bool m_Initialized;
    private int m_State = -1;
    private float m_Timer;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public int state => m_State;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Tween>(true).OfType<TweenAlpha>()
                .Select(t => t.SceneObject.GetComponent<Widget>()).OfType<Widget>().Distinct()];
            m_Initialized = true;
        }
        m_Animation?.Play(c_ShowClip);
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_State = 0;
        m_Timer = Clock.FrameTime + m_ChildrenDelayTime;
    }

    protected override void Update()
    {
        if (m_State == -1) return;
        var now = Clock.FrameTime;
        switch (m_State)
        {
            case 0 when now >= m_Timer:
                m_State = 1;
                m_Timer = now + m_LastTime;
                foreach (var c in SceneObject.Children.ToList()) c.SetActive(true);
                if (now >= m_Timer) startClosing(now);
                break;
            case 1 when now >= m_Timer:
                startClosing(now);
                break;
            case 2 when now >= m_Timer:
                m_State = -1;
                foreach (var w in m_Alphas) w.Alpha = 0;
                foreach (var c in SceneObject.Children.ToList()) c.SetActive(false);
                SceneObject.SetActive(false);
                Monitor.instance?.startIdleTimer(-1);
                return;
        }
        if (m_State is 0 or 1 && InputState.PointerDown && hitsCollider(InputState.PointerPosition))
            startClosing(now);
    }

    private void startClosing(float now)
    {
        m_Animation?.Play(c_CloseClip);
        m_State = 2;
        m_Timer = now + c_CloseTime;
    }

    /// <summary>A ray from the camera through the pointer, at most <see cref="c_TapReach"/> long, whose first hit is the collider.</summary>
    private bool hitsCollider(System.Numerics.Vector2 windowPixel)
    {
        if (m_Camera is null || tapArea() is not { } area) return false;
        return Physics.RaycastHits(m_Camera, windowPixel, c_TapReach, area);
    }

    /// <summary>The physics collider of <see cref="m_Collider"/>: itself, the one on its object, or for a widget its canvas tap area.</summary>
    private Collider? tapArea()
    {
        switch (m_Collider)
        {
            case null: return null;
            case Collider c: return c;
        }
        var own = m_Collider.SceneObject.GetComponent<Collider>();
        if (own is not null || m_Collider is not Widget) return own;
        return m_Collider.SceneObject.AddComponent<WidgetCollider>();
    }
}
