using Kelvane.FilePolling;
using Kiosk.service;
using Platform.Log;
using Platform.Os;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The donation sensor: polls the sensor pin's value file, counts its events (those closer together than the
/// owner's <see cref="Monitor.m_FPTime"/> count once), holds the counts back until the visitor's details are in,
/// then reports them to the service one report at a time. Main thread only.
/// </summary>
internal sealed class DonationSensor
{
    private readonly Monitor m_Owner;

    private string m_GPIOPath = "";
    private float m_FPTimer = -1;
    private bool m_FPHolding;
    private float m_FPCounter;
    private int m_FPId;
    private int m_DonateId;
    private bool m_Donated;

    /// <param name="owner">The supervisor whose sensor pin and event spacing are used.</param>
    public DonationSensor(Monitor owner) => m_Owner = owner;

    /// <summary>Id of the file poll; -1 when there is no sensor.</summary>
    public int pollId => m_FPId;

    /// <summary>The value file of the sensor pin.</summary>
    public string gpioPath => m_GPIOPath;

    public float fpTimer => m_FPTimer;
    public float fpCounter => m_FPCounter;
    public bool fpHolding => m_FPHolding;
    public int donateId => m_DonateId;

    /// <summary>A sensor event was counted since the last <see cref="reset"/>.</summary>
    public bool donated
    {
        get => m_Donated;
        set => m_Donated = value;
    }

    /// <summary>Finds the sensor pin's value file and takes the service's answers (first activation).</summary>
    public void awake()
    {
        m_GPIOPath = BoardProfile.Current.PinValuePath(m_Owner.m_FPPort);
        APIDataCenter.defaultManager.apiEvent += apiDataCBF;
    }

    public void destroy()
    {
        if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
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
    public void start()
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

    /// <summary>Counting goes off until the next <see cref="reset"/>.</summary>
    public void stopCounting() => m_FPTimer = -1;

    /// <summary>A new visitor may come: counting on, counts held back, the donation parameters reset.</summary>
    public void reset()
    {
        if (m_FPId == -1) return;
        m_FPTimer = 0;
        m_FPCounter = 0;
        m_FPHolding = true;
        APIDataCenter.defaultManager.addDynamicAPIUrlParameter("donate", "gnd", 0, "bld", 0, "brt", "01/01/1800", "add", 1);
        m_Donated = false;
    }

    /// <summary>The visitor's details are in the donation parameters: counts go out from now on.</summary>
    public void flush()
    {
        if (m_FPId == -1) return;
        m_FPHolding = false;
        report();
    }

    /// <summary>One sensor event per poll result; events closer together than <see cref="Monitor.m_FPTime"/> count once.</summary>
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
        m_FPTimer = now + m_Owner.m_FPTime;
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
