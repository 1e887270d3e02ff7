using System.Globalization;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's daily off window: computed from the stored shutdown and wake-up times, noticed by the
/// per-frame check when it begins, announced by the shutdown notice, and ended by the power-off, which sets
/// the board's wake alarm first (or has the owner's update cycle install a ready update instead). The times are
/// the owner's scene-configured ones, read when they are used. Main thread only.
/// </summary>
internal sealed class PowerOffWindow
{
    /// <summary>The keys of the shutdown notice's caption and text.</summary>
    public const string c_ShutdownCaptionKey = "shutdown.caption";
    public const string c_ShutdownTextKey = "shutdown.text";
    public const string c_TimeFormat = "yyyy/MM/dd/ HH:mm:ss";

    private readonly Monitor m_Owner;

    private DateTime m_ShutdownTime;
    private DateTime m_WakeupTime;
    private bool m_Shutdown;
    private float m_ShutdownTimer = -1;

    // commands of the power-off in flight
    private int m_AlarmId;
    private int m_PowerOffId;

    /// <param name="owner">The supervisor whose scene-configured times and update cycle are used.</param>
    public PowerOffWindow(Monitor owner) => m_Owner = owner;

    public bool shutdown => m_Shutdown;
    public DateTime shutdownTime => m_ShutdownTime;
    public DateTime wakeupTime => m_WakeupTime;
    public float shutdownTimer => m_ShutdownTimer;

    /// <summary>Power-off and off-window checks of the per-frame step; true when the frame ends here.</summary>
    public bool step()
    {
        if (m_ShutdownTimer > -1 && Clock.FrameTime >= m_ShutdownTimer)
        {
            m_ShutdownTimer = -1;
            powerOff();
            return true;
        }
        if (!m_Shutdown)
        {
            var wall = Clock.Now;
            if (m_ShutdownTime <= wall && wall < m_WakeupTime)
            {
                m_Shutdown = true;
                Log.Info("off window reached at " + wall.ToString(c_TimeFormat, CultureInfo.InvariantCulture));
            }
        }
        return false;
    }

    /// <summary>A pending power-off is cancelled.</summary>
    public void cancel() => m_ShutdownTimer = -1;

    private static int storedInt(string key, int fallback, int max)
    {
        var v = SettingsStore.Default.GetInt(key, fallback);
        if (v >= 0 && v <= max) return v;
        Log.Warn($"setting {key}={v} is out of range; {fallback} is used");
        return fallback;
    }

    private (int hour, int minute) storedShutdown() =>
        (storedInt(KioskSettings.c_KeyShutdownHour, m_Owner.m_ShutdownHourTime, 23), storedInt(KioskSettings.c_KeyShutdownMinute, m_Owner.m_ShutdownMinuteTime, 59));

    private (int hour, int minute) storedWakeup() =>
        (storedInt(KioskSettings.c_KeyWakeupHour, m_Owner.m_WakeupHourTime, 23), storedInt(KioskSettings.c_KeyWakeupMinute, m_Owner.m_WakeupMinuteTime, 59));

    /// <summary>
    /// The off window around <paramref name="now"/> for a daily shutdown at <paramref name="s"/> and wake-up at
    /// <paramref name="w"/> (both today): whether it has begun, and the window kept.
    /// </summary>
    public static (bool shutdown, DateTime start, DateTime end) offWindow(DateTime now, DateTime s, DateTime w)
    {
        if (w >= s)
        {
            if (now >= s && now < w) return (true, s, w);
            if (now < s) return (false, s, w);
            return (false, s.AddDays(1), w.AddDays(1));
        }
        if (now >= w && now < s) return (false, s, w.AddDays(1));
        if (now < w) return (true, s, w);
        return (true, s, w.AddDays(1));
    }

    /// <summary>Computes the day's off window from the stored settings; a pending power-off is cancelled.</summary>
    public void configure()
    {
        var (sh, sm) = storedShutdown();
        var (wh, wm) = storedWakeup();
        var now = Clock.Now;
        var today = now.Date;
        var s = today.AddHours(sh).AddMinutes(sm);
        var w = today.AddHours(wh).AddMinutes(wm);
        (m_Shutdown, m_ShutdownTime, m_WakeupTime) = offWindow(now, s, w);
        m_ShutdownTimer = -1;
        Log.Info("T:" + now.ToString(c_TimeFormat, CultureInfo.InvariantCulture) +
                 " ST:" + m_ShutdownTime.ToString(c_TimeFormat, CultureInfo.InvariantCulture) +
                 " WT:" + m_WakeupTime.ToString(c_TimeFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Whether the off window has been reached. The first time it has, the shutdown notice is shown (it stays)
    /// and the power-off is set <see cref="Monitor.m_ShutdownDelayTime"/> ahead.
    /// </summary>
    public bool checkShutdown()
    {
        if (!m_Shutdown) return false;
        if (m_ShutdownTimer > -1) return true;
        dialogPanel.showDialog(KioskText.get(c_ShutdownCaptionKey), KioskText.get(c_ShutdownTextKey), -1, null);
        m_ShutdownTimer = Clock.FrameTime + m_Owner.m_ShutdownDelayTime;
        return true;
    }

    /// <summary>
    /// Whole seconds from <paramref name="now"/> to <paramref name="wakeup"/>, at least <paramref name="least"/>,
    /// rounded to the nearest second, halves to even.
    /// </summary>
    public static int wakeupSeconds(DateTime wakeup, DateTime now, float least)
    {
        var seconds = (wakeup - now).TotalSeconds;
        if (seconds < least) seconds = least;
        return (int)Math.Round(seconds, MidpointRounding.ToEven);
    }

    /// <summary>Seconds from now to the next stored wake-up time (tomorrow's once today's has passed).</summary>
    public int nextWakeupSeconds()
    {
        var (wh, wm) = storedWakeup();
        var now = Clock.Now;
        var w = now.Date.AddHours(wh).AddMinutes(wm);
        if (now > w) w = w.AddDays(1);
        return wakeupSeconds(w, now, m_Owner.m_BootingDelayTime);
    }

    /// <summary>The power-off timer ran out: install a ready update instead, or set the wake alarm and power off.</summary>
    public void powerOff()
    {
        if (m_Owner.update.installAtPowerOff()) return;
        if (m_AlarmId > 0 || m_PowerOffId > 0) return; // already on its way
        var seconds = wakeupSeconds(m_WakeupTime, Clock.Now, m_Owner.m_BootingDelayTime);
        Log.Info("WAKEUP after:" + seconds / 3600 + "h " + seconds % 3600 / 60 + "m " + seconds % 60 + "s");
        m_AlarmId = RuntimeExecuteManager.defaultManager.acquireExecutior(
            "sh", "-c 'echo +" + seconds.ToString(CultureInfo.InvariantCulture) + " > " + BoardProfile.BoardWakeAlarmPath + "'", null);
    }

    /// <summary>
    /// A command ended: the alarm command's end starts the power-off; the outcome of either is not looked at.
    /// False when the command is none of the power-off's.
    /// </summary>
    public bool commandEnded(int id)
    {
        if (id == m_AlarmId)
        {
            m_AlarmId = 0;
            m_PowerOffId = RuntimeExecuteManager.defaultManager.acquireExecutior("reboot", "-p", null);
        }
        else if (id == m_PowerOffId)
        {
            m_PowerOffId = 0;
        }
        else return false;
        return true;
    }
}
