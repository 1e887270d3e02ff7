using Kelvane;
using Kiosk.config;
using Platform.Input;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's timer and what it runs out into: the boot's hold-back (state 1, see <see cref="MonitorHoldBack"/>),
/// the return home from a visitor panel (2) and the screen saver on the home panel (3); 0 is off, and a paused
/// timer keeps its state negated and the time left. The idle time is time without a touch: any touch of the screen
/// (a press anywhere, a drag, a scroll) starts the shown panel's time again, and in the last
/// <see cref="Monitor.m_WarningTime"/> seconds before a return home the owner's idle notice says so, until a touch
/// keeps the visit. The panels, times and notice are the owner's scene-configured ones, read when they are used.
/// Main thread only.
/// </summary>
internal sealed class MonitorIdle
{
    private readonly Monitor m_Owner;
    private readonly Action m_HoldBackOver;

    private int m_Index = -1;
    private float m_Timer = -1;
    private int m_State;
    private bool m_Compacted;

    /// <param name="owner">The supervisor whose panels, times, screen saver and notice are used.</param>
    /// <param name="holdBackOver">The hold-back's time is up.</param>
    public MonitorIdle(Monitor owner, Action holdBackOver)
    {
        m_Owner = owner;
        m_HoldBackOver = holdBackOver;
    }

    public int state => m_State;
    public float timer => m_Timer;
    public int index => m_Index;

    /// <summary>No panel's idle time has been started yet.</summary>
    public void forgetPanel() => m_Index = -1;

    /// <summary>The supervisor's per-frame step: a touch starts the panel's time again, a timer that ran out acts, the notice follows.</summary>
    public void step(float now)
    {
        // the visitor is there: the panel's idle time starts again
        if (touched() && m_State is 2 or 3) m_Timer = now + idleTime(m_Index);
        if (m_Timer > -1 && m_State > 0 && now >= m_Timer)
        {
            m_Timer = -1;
            var what = m_State;
            m_State = 0;
            switch (what)
            {
                case 3:
                    m_Owner.m_ScreenSaver?.SetActive(true);
                    // the visitor who chose a language on the main menu has gone
                    Kiosk.config.KioskLanguage.goHome();
                    break;
                case 2:
                    UIController.instance?.changeUI(m_Owner.m_ForceUIIndex, 0);
                    Kiosk.config.KioskLanguage.goHome();
                    break;
                case 1:
                    m_HoldBackOver();
                    break;
            }
        }
        showNotice(now);
    }

    /// <summary>The screen was touched this frame: pressed, held, dragged or let go.</summary>
    private static bool touched() => InputState.PointerPressed || InputState.PointerDown || InputState.PointerReleased;

    /// <summary>The notice shows while a return home is due within the warning time.</summary>
    private void showNotice(float now)
    {
        var notice = m_Owner.m_IdleNotice;
        if (notice is null) return;
        if (m_State == 2 && m_Owner.m_WarningTime > 0 && m_Timer - now <= m_Owner.m_WarningTime) notice.show(m_Timer - now);
        else notice.hide();
    }

    /// <summary>
    /// The seconds without a touch a panel keeps the visit: the screen saver's time on the home panel, else its waiting
    /// time, longer in large text; 0 = for good.
    /// </summary>
    private float idleTime(int index) => ElderMode.idleTime(
        index == m_Owner.m_ForceUIIndex ? m_Owner.m_ScreenSaverTime
        : index >= 0 && index < m_Owner.m_WaitingTimes.Length ? m_Owner.m_WaitingTimes[index] : 0);

    /// <summary>Starts the idle time of panel <paramref name="index"/>; -1 = of the panel whose time ran last.</summary>
    public void start(int index)
    {
        if (index == -1) index = m_Index;
        else m_Index = index;
        var now = Clock.FrameTime;
        if (index == m_Owner.m_ForceUIIndex)
        {
            // the main menu shows: the start of the version that runs is healthy
            VersionLaunch.reachedMenu();
            if (!m_Compacted)
            {
                // what the boot left (the service's start, the fonts' discovery, the first layouts) is given back once
                m_Compacted = true;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Platform.Os.NativeHeap.TrimSoon();
            }
            if (m_Owner.m_ScreenSaverTime != 0) set(now + idleTime(index), 3);
            else set(-1, 0);
            return;
        }
        var wait = idleTime(index);
        if (wait != 0)
        {
            set(now + wait, 2);
            // the notice may show before the time is up: its characters are made ready now
            m_Owner.m_IdleNotice?.prepareTexts();
        }
        else set(-1, 0);
    }

    public void set(float timer, int state)
    {
        m_Timer = timer;
        m_State = state;
    }

    public void pause()
    {
        if (m_State <= 0) return;
        m_Timer -= Clock.FrameTime;
        m_State = -m_State;
    }

    public void resume()
    {
        if (m_State >= 0) return;
        m_State = -m_State;
        m_Timer += Clock.FrameTime;
    }

    public void stop() => set(-1, 0);
}
