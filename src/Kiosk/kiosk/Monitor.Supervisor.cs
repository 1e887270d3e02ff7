using System.Globalization;
using Kelvane;
using Kelvane.FilePolling;
using Kiosk.service;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's daily duties: the off window with its shutdown notice, wake alarm and power-off, and
/// the donation sensor with its reports to the service. Main thread only.
/// </summary>
public partial class Monitor
{
    public const string c_ShutdownCaption = "關機維護";
    public const string c_ShutdownText = "即將進行關機，感謝您的使用。";
    public const string c_TimeFormat = "yyyy/MM/dd/ HH:mm:ss";

    // scene-configured
    public float m_FPTime = 1f;
    public int m_FPPort;
    public float m_ShutdownDelayTime = 10f;
    public int m_ShutdownHourTime = 22;
    public int m_ShutdownMinuteTime;
    public int m_WakeupHourTime = 6;
    public int m_WakeupMinuteTime;

    private string m_GPIOPath = "";
    private float m_FPTimer = -1;
    private bool m_FPHolding;
    private float m_FPCounter;
    private int m_FPId;
    private int m_DonateId;
    private DateTime m_ShutdownTime;
    private DateTime m_WakeupTime;
    private bool m_Shutdown;
    private float m_ShutdownTimer = -1;
    private bool m_Donated;

    // commands of the power-off in flight
    private int m_AlarmId;
    private int m_PowerOffId;

    /// <summary>Id of the donation sensor's file poll; -1 when there is no sensor.</summary>
    public int IRPortFId => m_FPId;

    /// <summary>The value file of the sensor pin.</summary>
    public string gpioPath => m_GPIOPath;

    public bool shutdown => m_Shutdown;
    public DateTime shutdownTime => m_ShutdownTime;
    public DateTime wakeupTime => m_WakeupTime;
    public float shutdownTimer => m_ShutdownTimer;
    public float fpTimer => m_FPTimer;
    public float fpCounter => m_FPCounter;
    public bool fpHolding => m_FPHolding;
    public int donateId => m_DonateId;

    /// <summary>
    /// A sensor event was counted since the last <see cref="resetIRMonitoring"/>; read by the result submission,
    /// which tells the visitor that the donation was seen.
    /// </summary>
    public bool donated
    {
        get => m_Donated;
        set => m_Donated = value;
    }

    /// <summary>First-activation set-up of the daily duties (before the update cycle's and the idle timer's).</summary>
    private void awakeSupervisor()
    {
        m_GPIOPath = BoardProfile.Current.PinValuePath(m_FPPort);
        APIDataCenter.defaultManager.apiEvent += apiDataCBF;
        RuntimeExecuteManager.defaultManager.runtimeExecuteEvent += runtimeExecuteCBF;
        m_FPTimer = -1;
        m_ShutdownTimer = -1;
        startSensor();
    }

    private void destroySupervisor()
    {
        if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        if (RuntimeExecuteManager.hasManager) RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
        if (FilePollingManager.hasManager)
        {
            FilePollingManager.defaultManager.filePollingEvent -= filePollingCBF;
            if (m_FPId > 0) FilePollingManager.defaultManager.stop(m_FPId);
        }
    }

    /// <summary>
    /// Polls the sensor pin's value file: every change of it is one sensor event. On the desktop profile the
    /// file lives in the data folder and is made when missing, so that writing to it stands for the sensor.
    /// </summary>
    private void startSensor()
    {
        var polling = FilePollingManager.defaultManager;
        polling.initialize(1);
        if (BoardProfile.Current.Name == BoardProfile.DesktopName && !File.Exists(m_GPIOPath))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(m_GPIOPath)!);
                File.WriteAllText(m_GPIOPath, "0\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("donation sensor file " + m_GPIOPath + " could not be made: " + ex.Message);
            }
        }
        polling.filePollingEvent += filePollingCBF;
        m_FPId = polling.start(m_GPIOPath, true, true, null);
        if (m_FPId == -1) Log.Info("no donation sensor: polling " + m_GPIOPath + " did not start");
    }

    /// <summary>Power-off and off-window checks of the per-frame step; true when the frame ends here.</summary>
    private bool supervisorStep()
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

    /// <summary>Sensor counting goes off and a pending power-off is cancelled (boot start and stop).</summary>
    private void resetSupervisorTimers()
    {
        m_FPTimer = -1;
        m_ShutdownTimer = -1;
    }

    // ---- off window ----

    private static int storedInt(string key, int fallback, int max)
    {
        var v = SettingsStore.Default.GetInt(key, fallback);
        if (v >= 0 && v <= max) return v;
        Log.Warn($"setting {key}={v} is out of range; {fallback} is used");
        return fallback;
    }

    private (int hour, int minute) storedShutdown() =>
        (storedInt(KioskSettings.c_KeyShutdownHour, m_ShutdownHourTime, 23), storedInt(KioskSettings.c_KeyShutdownMinute, m_ShutdownMinuteTime, 59));

    private (int hour, int minute) storedWakeup() =>
        (storedInt(KioskSettings.c_KeyWakeupHour, m_WakeupHourTime, 23), storedInt(KioskSettings.c_KeyWakeupMinute, m_WakeupMinuteTime, 59));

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

    /// <summary>Computes the day's off window from the stored settings, then starts the update cycle if it is off.</summary>
    public void configShutdownTime()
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
        m_Update.startIfIdle("configShutdownTime", UpdateCycle.s_OtaTime);
    }

    /// <summary>
    /// Whether the off window has been reached. The first time it has, the shutdown notice is shown (it stays)
    /// and the power-off is set <see cref="m_ShutdownDelayTime"/> ahead.
    /// </summary>
    public bool checkShutdown()
    {
        if (!m_Shutdown) return false;
        if (m_ShutdownTimer > -1) return true;
        dialogPanel.showDialog(c_ShutdownCaption, c_ShutdownText, -1, null);
        m_ShutdownTimer = Clock.FrameTime + m_ShutdownDelayTime;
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
    public int caculateNextWakeupTime()
    {
        var (wh, wm) = storedWakeup();
        var now = Clock.Now;
        var w = now.Date.AddHours(wh).AddMinutes(wm);
        if (now > w) w = w.AddDays(1);
        return wakeupSeconds(w, now, m_BootingDelayTime);
    }

    /// <summary>The power-off timer ran out: install a ready update instead, or set the wake alarm and power off.</summary>
    private void powerOff()
    {
        if (m_Update.installAtPowerOff()) return;
        if (m_AlarmId > 0 || m_PowerOffId > 0) return; // already on its way
        var seconds = wakeupSeconds(m_WakeupTime, Clock.Now, m_BootingDelayTime);
        Log.Info("WAKEUP after:" + seconds / 3600 + "h " + seconds % 3600 / 60 + "m " + seconds % 60 + "s");
        m_AlarmId = RuntimeExecuteManager.defaultManager.acquireExecutior(
            "sh", "-c 'echo +" + seconds.ToString(CultureInfo.InvariantCulture) + " > " + BoardProfile.BoardWakeAlarmPath + "'", null);
    }

    /// <summary>The alarm command's end starts the power-off; the outcome of either is not looked at.</summary>
    private void runtimeExecuteCBF(int id, bool state, string cmd, string? arguments, string? output, object? userData)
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
        else if (id == m_RestartId)
        {
            m_RestartId = 0;
        }
    }

    // ---- donation sensor ----

    /// <summary>A new visitor may come: counting on, counts held back, the donation parameters reset.</summary>
    public void resetIRMonitoring()
    {
        if (m_FPId == -1) return;
        m_FPTimer = 0;
        m_FPCounter = 0;
        m_FPHolding = true;
        APIDataCenter.defaultManager.addDynamicAPIUrlParameter("donate", "gnd", 0, "bld", 0, "brt", "01/01/1800", "add", 1);
        m_Donated = false;
    }

    /// <summary>The visitor's details are in the donation parameters: counts go out from now on.</summary>
    public void flushIRMonitoring()
    {
        if (m_FPId == -1) return;
        m_FPHolding = false;
        report();
    }

    /// <summary>One sensor event per poll result; events closer together than <see cref="m_FPTime"/> count once.</summary>
    public void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData)
    {
        if (id != m_FPId || m_FPId <= 0) return;
        if (status == FilePollingManager.Status.START_FAILED)
        {
            Log.Warn("no donation sensor: " + m_GPIOPath + " cannot be read");
            m_FPId = -1;
            m_FPTimer = -1;
            return;
        }
        if (status != FilePollingManager.Status.POLL) return;
        var now = Clock.FrameTime;
        if (m_FPTimer <= -1 || now < m_FPTimer) return;
        m_Donated = true;
        m_FPCounter += 1;
        if (!m_FPHolding) report();
        m_FPTimer = now + m_FPTime;
    }

    private void report()
    {
        if (m_FPCounter < 1 || m_DonateId > 0) return;
        var api = APIDataCenter.defaultManager;
        api.addDynamicAPIUrlParameter("donate", "add", (int)m_FPCounter);
        m_DonateId = api.retrieveAPIData("donate", null);
        m_FPCounter = 0;
    }

    /// <summary>The donation report's answer, whatever it is, lets the counts gathered meanwhile go out.</summary>
    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_DonateId || m_DonateId <= 0) return;
        m_DonateId = 0;
        report();
    }
}
