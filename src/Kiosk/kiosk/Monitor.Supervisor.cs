using Kelvane;
using Kelvane.FilePolling;
using Kiosk.service;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The supervisor's daily duties: the off window with its shutdown notice, wake alarm and power-off
/// (<see cref="PowerOffWindow"/>), and the donation sensor with its reports to the service
/// (<see cref="DonationSensor"/>). Main thread only.
/// </summary>
public partial class Monitor
{
    public const string c_ShutdownCaptionKey = PowerOffWindow.c_ShutdownCaptionKey;
    public const string c_ShutdownTextKey = PowerOffWindow.c_ShutdownTextKey;
    public const string c_TimeFormat = PowerOffWindow.c_TimeFormat;

    // scene-configured
    public float m_FPTime = 1f;
    public int m_FPPort;
    public float m_ShutdownDelayTime = 10f;
    public int m_ShutdownHourTime = 22;
    public int m_ShutdownMinuteTime;
    public int m_WakeupHourTime = 6;
    public int m_WakeupMinuteTime;

    /// <summary>Id of the donation sensor's file poll; -1 when there is no sensor.</summary>
    public int IRPortFId => m_Sensor.polling.id;

    /// <summary>The value file of the sensor pin.</summary>
    public string gpioPath => m_Sensor.polling.gpioPath;

    public bool shutdown => m_PowerOff.shutdown;
    public DateTime shutdownTime => m_PowerOff.shutdownTime;
    public DateTime wakeupTime => m_PowerOff.wakeupTime;
    public float shutdownTimer => m_PowerOff.shutdownTimer;
    public float fpTimer => m_Sensor.fpTimer;
    public float fpCounter => m_Sensor.fpCounter;
    public bool fpHolding => m_Sensor.fpHolding;
    public int donateId => m_Sensor.donateId;

    /// <summary>
    /// A sensor event was counted since the last <see cref="resetIRMonitoring"/>; read by the result submission,
    /// which tells the visitor that the donation was seen.
    /// </summary>
    public bool donated
    {
        get => m_Sensor.donated;
        set => m_Sensor.donated = value;
    }

    /// <summary>First-activation set-up of the daily duties (before the update cycle's and the idle timer's).</summary>
    private void awakeSupervisor()
    {
        m_Sensor.awake();
        RuntimeExecuteManager.defaultManager.runtimeExecuteEvent += runtimeExecuteCBF;
        m_Sensor.stopCounting();
        m_PowerOff.cancel();
        m_Sensor.start();
    }

    private void destroySupervisor()
    {
        if (RuntimeExecuteManager.hasManager) RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
        m_Sensor.destroy();
    }

    /// <summary>Power-off and off-window checks of the per-frame step; true when the frame ends here.</summary>
    private bool supervisorStep() => m_PowerOff.step();

    /// <summary>Sensor counting goes off and a pending power-off is cancelled (boot start and stop).</summary>
    private void resetSupervisorTimers()
    {
        m_Sensor.stopCounting();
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

    /// <inheritdoc cref="DonationSensor.reset"/>
    public void resetIRMonitoring() => m_Sensor.reset();

    /// <inheritdoc cref="DonationSensor.flush"/>
    public void flushIRMonitoring() => m_Sensor.flush();

    /// <summary>One sensor event per poll result; events closer together than <see cref="m_FPTime"/> count once.</summary>
    public void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData) =>
        m_Sensor.polling.filePollingCBF(id, status, data, userData);

    /// <inheritdoc cref="DonationSensor.apiDataCBF"/>
    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData) =>
        m_Sensor.apiDataCBF(status, id, name, obj, userData);
}
