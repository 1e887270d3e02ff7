using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The boot screen's way into debug mode: a press held in one corner of the screen for
/// <see cref="m_HoldTime"/> seconds, or the operator's key, asks the supervisor for debug mode
/// (which it grants only while the boot is held back). Main thread only.
/// </summary>
public class debugModeControl : Component
{
    // scene-configured
    /// <summary>The corner area: its centre and size in canvas units.</summary>
    public Vector2 m_CornerCenter;
    public Vector2 m_CornerSize = new(200, 200);
    public float m_HoldTime = 3f;
    public int m_Key;

    private float m_PressedAt = -1;
    private bool m_Fired;

    protected override void OnEnable()
    {
        m_PressedAt = -1;
        m_Fired = false;
    }

    protected override void Update()
    {
        if (m_Key != 0 && InputState.IsKeyPressed(m_Key))
        {
            Monitor.instance?.checkDebugMode();
            return;
        }
        if (!InputState.PointerDown)
        {
            m_PressedAt = -1;
            m_Fired = false;
            return;
        }
        var p = Screen.WindowToCanvas(InputState.PointerPosition);
        var d = Vector2.Abs(p - m_CornerCenter);
        if (d.X > m_CornerSize.X / 2 || d.Y > m_CornerSize.Y / 2)
        {
            m_PressedAt = -1;   // the press must stay in the corner
            return;
        }
        var now = Clock.FrameTime;
        if (InputState.PointerPressed || m_PressedAt < 0)
        {
            if (!InputState.PointerPressed) return;   // a press that slid in does not count
            m_PressedAt = now;
            m_Fired = false;
        }
        if (!m_Fired && now - m_PressedAt >= m_HoldTime)
        {
            m_Fired = true;
            Monitor.instance?.checkDebugMode();
        }
    }
}
