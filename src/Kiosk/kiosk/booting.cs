using Kelvane;
using Platform.Log;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The boot sequence, enabled by the supervisor when the hold-back runs out. This first form
/// only waits the fixed two seconds and hands over to the first panel.
/// </summary>
public class booting : Component
{
    public const float c_HandOverDelay = 2f;

    private float m_Timer = -1;

    protected override void OnEnable()
    {
        Log.Info("boot sequence started");
        m_Timer = Clock.FrameTime + c_HandOverDelay;
    }

    protected override void Update()
    {
        if (m_Timer < 0 || Clock.FrameTime < m_Timer) return;
        m_Timer = -1;
        UIController.instance?.addWaitCount(1);
        Enabled = false;
    }
}
