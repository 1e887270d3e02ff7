using Kelvane;
using Kelvane.FilePolling;
using Kiosk.service;
using Platform.Log;
using Platform.Os;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's daily duties: the off window with its shutdown notice, wake alarm and power-off
/// (<see cref="PowerOffWindow"/>), and the donation sensor with its reports to the service. Main thread only.
/// </summary>
public partial class Monitor
{
    public const string c_ShutdownCaption = PowerOffWindow.c_ShutdownCaption;
    public const string c_ShutdownText = PowerOffWindow.c_ShutdownText;
    public const string c_TimeFormat = PowerOffWindow.c_TimeFormat;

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
    private bool m_Donated;

    /// <summary>Id of the donation sensor's file poll; -1 when there is no sensor.</summary>
    public int IRPortFId => m_FPId;

    /// <summary>The value file of the sensor pin.</summary>
    public string gpioPath => m_GPIOPath;

    public bool shutdown => m_PowerOff.shutdown;
    public DateTime shutdownTime => m_PowerOff.shutdownTime;
    public DateTime wakeupTime => m_PowerOff.wakeupTime;
    public float shutdownTimer => m_PowerOff.shutdownTimer;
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
        m_PowerOff.cancel();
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
    private bool supervisorStep() => m_PowerOff.step();

    /// <summary>Sensor counting goes off and a pending power-off is cancelled (boot start and stop).</summary>
    private void resetSupervisorTimers()
    {
        m_FPTimer = -1;
        m_PowerOff.cancel();
    }

    // ---- off window ----

    /// <inheritdoc cref="PowerOffWindow.offWindow"/>
    public static (bool shutdown, DateTime start, DateTime end) offWindow(DateTime now, DateTime s, DateTime w) => PowerOffWindow.offWindow(now, s, w);

    /// <summary>Computes the day's off window from the stored settings, then starts the update cycle if it is off.</summary>
    public void configShutdownTime()
    {
        m_PowerOff.configure();
        m_Update.startIfIdle("configShutdownTime", UpdateCycle.s_OtaTime);
    }

    /// <inheritdoc cref="PowerOffWindow.checkShutdown"/>
    public bool checkShutdown() => m_PowerOff.checkShutdown();

    /// <inheritdoc cref="PowerOffWindow.wakeupSeconds"/>
    public static int wakeupSeconds(DateTime wakeup, DateTime now, float least) => PowerOffWindow.wakeupSeconds(wakeup, now, least);

    /// <inheritdoc cref="PowerOffWindow.nextWakeupSeconds"/>
    public int caculateNextWakeupTime() => m_PowerOff.nextWakeupSeconds();

    /// <summary>The end of a command: one of the power-off's, or the restart into an update.</summary>
    private void runtimeExecuteCBF(int id, bool state, string cmd, string? arguments, string? output, object? userData)
    {
        if (m_PowerOff.commandEnded(id)) return;
        if (id == m_RestartId) m_RestartId = 0;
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
