using System.Buffers.Binary;
using System.Globalization;
using Kelvane;
using Kelvane.FilePolling;
using Kelvane.Reachable;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;
using Platform.UI;
using static Kiosk.kiosk.KioskSettings;

namespace Kiosk.kiosk;

/// <summary>Where the device's position comes from; the kiosk starts no location service itself.</summary>
public interface ILocationSource
{
    bool isRunning { get; }
    bool isEnabledByUser { get; }
    /// <summary>The name of the service's status ("Stopped", "Initializing", "Running", "Failed").</summary>
    string status { get; }
    double longitude { get; }
    double latitude { get; }
}

/// <summary>
/// What the maintenance panel reads from the supervisor, in one place; the supervisor's own
/// answers unless a source is given (the board's position service, or a test's stand-in).
/// </summary>
public static class maintenanceLinks
{
    /// <summary>The position service; none on a desktop.</summary>
    public static ILocationSource? location;

    public static void reset() => location = null;

    public static string currentOTAStatus() =>
        Monitor.instance?.OTAStatus ?? "OTA Version:" + SettingsStore.Default.GetString(c_KeyVersion, c_DefaultVersion);

    /// <summary>Seconds to the next wake-up time, as the supervisor programs the alarm.</summary>
    public static int wakeupSeconds() => Monitor.instance?.caculateNextWakeupTime() ?? 0;

    public static int irPortFId() => Monitor.instance?.IRPortFId ?? -1;

    public static void applyOTA() => Monitor.instance?.applyOTA();
}

/// <summary>
/// The maintenance panel: software version, last diagnosis, position, date and time, network,
/// update state and the donation-sensor line, with the operator's controls (power off with a
/// wake-up alarm, reboot, background, quit, restart the boot, login panel, apply an update).
/// Left open it reboots the board after <see cref="s_RebootTime"/> seconds. Main thread only.
/// </summary>
public class debugPanel : Component
{
    public static string s_Ver = KioskState.c_Version;
    public static float s_RebootTime = KioskState.c_RebootTime;
    public const string c_RtcAlarmCommand = "sh";
    public const string c_PowerOffArguments = "-p";

    internal static debugPanel? s_Instance;

    // scene-configured
    public Label? m_Message, m_OTA, m_Pos, m_IR, m_Datetime, m_Net, m_Service, m_Printer;

    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private float m_Timer;
    private float m_RebootTimer = -1;
    private int m_IRCounter, m_IROutput;
    private int m_FPId = -1;
    private int m_ShutdownId = -1;
    private bool m_Listening;

    public static debugPanel? instance => s_Instance;

    /// <summary>The version that runs: the installed version this process runs as, else the program's own.</summary>
    public static string runningVersion => VersionLaunch.s_RunningVersion ?? s_Ver;
    public float rebootTimer => m_RebootTimer;
    public int fpId => m_FPId;

    /// <summary>The animation clip played on every activation.</summary>
    public const string c_ShowClip = "show";

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            ReachableManager.defaultManager.initialize();
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Initialized = true;
        }
        m_Animation?.Play(c_ShowClip);
        SlipPrinter.refresh();
        if (m_Message is not null)
            m_Message.Text = "Ver: " + runningVersion + "\nMessage: " + SettingsStore.Default.GetString(c_KeyDebugInfo, "");
        m_FPId = maintenanceLinks.irPortFId();
        var now = Clock.FrameTime;
        m_Timer = now;
        m_IRCounter = m_IROutput = 0;
        m_RebootTimer = now + s_RebootTime;
        Log.Info("maintenance panel shown; reboot in " + s_RebootTime + " s unless left");
    }

    protected override void OnDisable()
    {
        m_RebootTimer = -1;
    }

    protected override void OnDestroy()
    {
        if (m_Listening && RuntimeExecuteManager.hasManager) RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
        m_Listening = false;
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void Update()
    {
        var now = Clock.FrameTime;
        if (now >= m_Timer)
        {
            refresh();
            m_Timer = now + 1;
        }
        if (m_RebootTimer != -1 && now >= m_RebootTimer)
        {
            m_RebootTimer = -1;
            Log.Info("maintenance panel left open: reboot");
            reboot();
        }
    }

    private void refresh()
    {
        if (m_Pos is not null)
        {
            var loc = maintenanceLinks.location;
            m_Pos.Text = loc is { isRunning: true }
                ? "lon:" + loc.longitude.ToString("0.0000000000", CultureInfo.InvariantCulture) + " lat:" + loc.latitude.ToString("0.0000000000", CultureInfo.InvariantCulture)
                : "Waiting Positioning... enabled: " + (loc?.isEnabledByUser == true ? "True" : "False") + " S:" + (loc?.status ?? "Stopped");
        }
        if (m_Datetime is not null) m_Datetime.Text = Clock.Now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (m_Net is not null)
        {
            var r = ReachableManager.defaultManager;
            switch (r.isReachable())
            {
                case reachableState.WIFI:
                    m_Net.Text = "Net: WIFI str:" + r.reachableStrength() + "%";
                    break;
                case reachableState.MOBILE:
                    m_Net.Text = "Net: MOBILE str: " + r.reachableStrength() + " (lv)";
                    break;
                case reachableState.DISCONNECTED:
                    m_Net.Text = "Net: DISCONNECTED";
                    break;
            }
        }
        if (m_OTA is not null) m_OTA.Text = maintenanceLinks.currentOTAStatus();
        if (m_Printer is not null) m_Printer.Text = SlipPrinter.operatorStatus;
        if (m_Service is not null) m_Service.Text = serviceStatus();
    }

    /// <summary>The operator's line of the service: whether it answers and since when, and the calls waiting to be sent.</summary>
    public static string serviceStatus()
    {
        if (!APIDataCenter.hasManager) return "Service: -";
        var dc = APIDataCenter.defaultManager;
        var state = dc.serviceUp switch
        {
            true => "up since " + dc.serviceSince.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
            false => "DOWN since " + dc.serviceSince.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
            null when APIDataCenter.lastServiceState is { Length: > 0 } last => "not asked yet (last run: " + last + ")",
            null => "not asked yet",
        };
        return "Service: " + state + "  Outbox: " + dc.outbox.count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the operator's controls ----

    /// <summary>Sets the wake alarm to the next wake-up time and, once that is done, powers off.</summary>
    public void shutdown()
    {
        var seconds = maintenanceLinks.wakeupSeconds();
        Log.Info("maintenance panel: power off, wake up after " + seconds + " s");
        var exec = RuntimeExecuteManager.defaultManager;
        if (!m_Listening) exec.runtimeExecuteEvent += runtimeExecuteCBF;
        m_Listening = true;
        m_ShutdownId = exec.acquireExecutior(c_RtcAlarmCommand, "-c 'echo +" + seconds + " > /sys/class/rtc/rtc0/wakealarm'", null);
    }

    private void runtimeExecuteCBF(int id, bool state, string cmd, string? arguments, string? output, object? userData)
    {
        if (id != m_ShutdownId) return;
        m_ShutdownId = -1;
        RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
        m_Listening = false;
        RuntimeExecuteManager.defaultManager.acquireExecutior("reboot", c_PowerOffArguments, null);
    }

    public void reboot() => RuntimeExecuteManager.defaultManager.acquireExecutior("reboot", null, null);

    /// <summary>Sends the kiosk to the background: the window is minimised where there is one.</summary>
    public void minimize()
    {
        if (Screen.MinimizeWindow()) Log.Info("maintenance panel: window minimised");
        else Log.Info("maintenance panel: minimise asked, no window to minimise");
    }

    public void quit() => AppLifetime.RequestQuit();

    /// <summary>Restarts the boot sequence, with the main menu after it.</summary>
    public void restart()
    {
        UIController.instance?.changeUI(3, 1);
        Monitor.instance?.startBooting();
    }

    public void login() => UIController.instance?.changeUI(1, 0);

    public void apply()
    {
        maintenanceLinks.applyOTA();
    }

    /// <summary>A donation-sensor poll result: counts it and adds its first four bytes (signed little-endian).</summary>
    public void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData)
    {
        if (id != m_FPId) return;
        m_IRCounter++;
        if (data is { Length: >= 4 }) m_IROutput += BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        if (m_IR is not null) m_IR.Text = "IR: " + m_IRCounter + " " + m_IROutput;
    }
}
