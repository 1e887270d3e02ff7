using Platform.Scene;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The main menu's daily bookkeeping: its first showing has the supervisor compute the day's off window
/// and reset the donation counting; while it is shown it asks each frame whether the off window has begun,
/// and once it has, its buttons are ignored. Main thread only.
/// </summary>
public sealed class menuPanel : Component
{
    private static menuPanel? s_Instance;

    private bool m_Initialized;
    private bool m_Forbidden;

    public static menuPanel? instance => s_Instance;

    /// <summary>The divination buttons are ignored (a shutdown is due).</summary>
    public bool forbidden => m_Forbidden;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Initialized = true;
            Monitor.instance?.configShutdownTime();
            Monitor.instance?.resetIRMonitoring();
        }
        m_Forbidden = false;
    }

    protected override void Update()
    {
        if (!m_Forbidden && Monitor.instance?.checkShutdown() == true) m_Forbidden = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
