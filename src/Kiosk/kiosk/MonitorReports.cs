using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's report timer: started at each login, stopped when a new login is asked for and when the boot
/// starts or stops; once due it is set <see cref="Monitor.s_ReportTime"/> ahead again. Main thread only.
/// </summary>
internal sealed class MonitorReports
{
    private float m_ReportTimer = -1;

    public float reportTimer => m_ReportTimer;

    /// <summary>The supervisor's per-frame step, after the idle timer's.</summary>
    public void step(float now)
    {
        if (m_ReportTimer > -1 && now >= m_ReportTimer) m_ReportTimer = now + Monitor.s_ReportTime;
    }

    public void start() => m_ReportTimer = Clock.FrameTime;

    public void stop() => m_ReportTimer = -1;
}
