using Kiosk.service;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The donation sensor: counts the events of the sensor pin (its poll is <see cref="SensorPolling"/>; events closer
/// together than the owner's <see cref="Monitor.m_FPTime"/> count once), holds the counts back until the visitor's
/// details are in, then reports them to the service one report at a time. Main thread only.
/// </summary>
internal sealed class DonationSensor
{
    private readonly Monitor m_Owner;
    private readonly SensorPolling m_Polling;

    private float m_FPTimer = -1;
    private bool m_FPHolding;
    private float m_FPCounter;
    private int m_DonateId;
    private bool m_Donated;

    /// <param name="owner">The supervisor whose sensor pin and event spacing are used.</param>
    public DonationSensor(Monitor owner)
    {
        m_Owner = owner;
        m_Polling = new SensorPolling(sensed, stopCounting);
    }

    /// <summary>The pin's poll.</summary>
    public SensorPolling polling => m_Polling;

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

    /// <summary>Finds the sensor pin and takes the service's answers (first activation).</summary>
    public void awake()
    {
        m_Polling.find(m_Owner.m_FPPort);
        APIDataCenter.defaultManager.apiEvent += apiDataCBF;
    }

    public void destroy()
    {
        if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Polling.destroy();
    }

    /// <summary>The pin's poll starts.</summary>
    public void start() => m_Polling.start();

    /// <summary>Counting goes off until the next <see cref="reset"/>.</summary>
    public void stopCounting() => m_FPTimer = -1;

    /// <summary>A new visitor may come: counting on, counts held back, the donation parameters reset.</summary>
    public void reset()
    {
        if (m_Polling.id == -1) return;
        m_FPTimer = 0;
        m_FPCounter = 0;
        m_FPHolding = true;
        APIDataCenter.defaultManager.addDynamicAPIUrlParameter("donate", "gnd", 0, "bld", 0, "brt", "01/01/1800", "add", 1);
        m_Donated = false;
    }

    /// <summary>The visitor's details are in the donation parameters: counts go out from now on.</summary>
    public void flush()
    {
        if (m_Polling.id == -1) return;
        m_FPHolding = false;
        report();
    }

    /// <summary>One sensor event; events closer together than <see cref="Monitor.m_FPTime"/> count once.</summary>
    private void sensed()
    {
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
