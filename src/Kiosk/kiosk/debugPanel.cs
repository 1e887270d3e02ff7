using System.Buffers.Binary;
using System.Globalization;
using Kelvane;
using Kelvane.FilePolling;
using Kelvane.Reachable;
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
/// What the maintenance panel reads from the supervisor's off window and update cycle. Each link is
/// filled in by the supervisor or the update cycle that owns the value; until then the panel answers from the settings store.
/// Main thread only.
/// </summary>
public static class maintenanceLinks
{
    /// <summary>The update cycle's status text.</summary>
    public static Func<string>? otaStatus;

    /// <summary>Seconds from now to the next wake-up time.</summary>
    public static Func<int>? nextWakeupSeconds;

    /// <summary>Installs a ready update, or starts the update cycle.</summary>
    public static Action? applyOTA;

    /// <summary>The supervisor's donation-sensor poll id; -1 when none.</summary>
    public static Func<int>? irPortFId;

    /// <summary>The position service; none on a desktop.</summary>
    public static ILocationSource? location;

    /// <summary>Wake-up time used when none is stored and no supervisor answers.</summary>
    public static int s_DefaultWakeupHour = 6, s_DefaultWakeupMinute = 0;

    public static void reset()
    {
        otaStatus = null;
        nextWakeupSeconds = null;
        applyOTA = null;
        irPortFId = null;
        location = null;
    }

    public static string currentOTAStatus() =>
        otaStatus?.Invoke() ?? "OTA Version:" + SettingsStore.Default.GetString(c_KeyVersion, c_DefaultVersion);

    /// <summary>
    /// Seconds to the stored (or default) wake-up time today, or tomorrow once it has passed, but at
    /// least the supervisor's boot delay; rounded to whole seconds, halves to even.
    /// </summary>
    public static int wakeupSeconds()
    {
        if (nextWakeupSeconds is { } f) return f();
        var store = SettingsStore.Default;
        var h = store.GetInt(c_KeyWakeupHour, s_DefaultWakeupHour);
        var m = store.GetInt(c_KeyWakeupMinute, s_DefaultWakeupMinute);
        if (h is < 0 or > 23 || m is < 0 or > 59) (h, m) = (s_DefaultWakeupHour, s_DefaultWakeupMinute);
        var now = Clock.Now;
        var w = new DateTime(now.Year, now.Month, now.Day, h, m, 0, now.Kind);
        if (now > w) w = w.AddDays(1);
        var seconds = (w - now).TotalSeconds;
        var least = Monitor.instance?.m_BootingDelayTime ?? 0;
        if (seconds < least) seconds = least;
        return (int)Math.Round(seconds, MidpointRounding.ToEven);
    }
}

/// <summary>
/// The maintenance panel: software version, last diagnosis, position, date and time, network,
/// update state and the donation-sensor line, with the operator's controls (power off with a
/// wake-up alarm, reboot, background, quit, restart the boot, login panel, apply an update).
/// Left open it reboots the board after <see cref="s_RebootTime"/> seconds. Main thread only.
/// </summary>
public class debugPanel : Component
{
    public static string s_Ver = "20181110";
    public static float s_RebootTime = 180f;
    public const string c_RtcAlarmCommand = "sh";
    public const string c_PowerOffArguments = "-p";

    private static debugPanel? s_Instance;

    // scene-configured
    public Label? m_Message, m_OTA, m_Pos, m_IR, m_Datetime, m_Net;

    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private float m_Timer;
    private float m_RebootTimer = -1;
    private int m_IRCounter, m_IROutput;
    private int m_FPId = -1;
    private int m_ShutdownId = -1;
    private bool m_Listening;

    public static debugPanel? instance => s_Instance;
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
        if (m_Message is not null)
            m_Message.Text = "Ver: " + s_Ver + "\nMessage: " + SettingsStore.Default.GetString(c_KeyDebugInfo, "");
        m_FPId = maintenanceLinks.irPortFId?.Invoke() ?? -1;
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
        if (m_Listening) RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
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
        if (Screen.Backend is { IsHeadless: false } && Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Info("maintenance panel: window minimised");
            Raylib_cs.Raylib.MinimizeWindow();
        }
        else
        {
            Log.Info("maintenance panel: minimise asked, no window to minimise");
        }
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
        if (maintenanceLinks.applyOTA is { } a) a();
        else Log.Warn("maintenance panel: no update cycle to apply");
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
