using System.Globalization;
using Kelvane;
using Kiosk.divination;
using Platform.Input;
using Platform.Log;
using Platform.Loop;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The kiosk's supervisor: holds the boot back, runs the idle timer of the visitor panels
/// (return home, screen saver), pauses it for overlays, and keeps a report timer; the daily
/// off window, the donation sensor and the update cycle are in its other parts.
/// The idle time is time without a touch: any touch of the screen (a press anywhere, a drag, a
/// scroll) starts the shown panel's time again, and in the last <see cref="m_WarningTime"/> seconds
/// before a return home the notice says so, until a touch keeps the visit.
/// Main thread only.
/// </summary>
public partial class Monitor : Component, IUIIdleTimer
{
    public static float s_ReportTime = KioskState.c_ReportTime;
    internal static Monitor? s_Instance;

    // scene-configured
    public int m_ForceUIIndex;
    public float m_ScreenSaverTime;
    public SceneObject? m_ScreenSaver;
    public float[] m_WaitingTimes = [];
    public float m_BootingDelayTime = 5f;
    /// <summary>Seconds before a return home that <see cref="m_IdleNotice"/> shows; 0 = no notice.</summary>
    public float m_WarningTime = 10f;
    public idleNotice? m_IdleNotice;

    private int m_Index = -1;
    private float m_Timer = -1;
    private int m_State;
    private readonly MonitorReports m_Reports = new();
    private readonly PowerOffWindow m_PowerOff;
    private readonly DonationSensor m_Sensor;

    public Monitor()
    {
        m_PowerOff = new PowerOffWindow(this);
        m_Sensor = new DonationSensor(this);
        m_Update = new UpdateCycle(restartIntoUpdate, m_PowerOff.powerOff);
    }

    public static Monitor? instance => s_Instance;

    public int timerState => m_State;
    public float timer => m_Timer;
    public float reportTimer => m_Reports.reportTimer;
    public int idleIndex => m_Index;

    public const string c_DateErrorCaption = "無法確認日期資料";
    public const string c_DateErrorText = "對不起，請確認網路連線是否有開啟，將退出APP煩請稍後再試。感恩！";

    protected override void Awake()
    {
        s_Instance = this;
        Kelvane.HttpAccess.HttpAccessManager.defaultManager.initialize();
        Kelvane.ResourceLoad.ResourceLoadManager.defaultManager.initialize();
        // one music channel and two effect channels, on the UI camera
        var uiCamera = SceneWorld.FindWithTag(Kiosk.scenes.KioskSceneConfig.UICameraTag)?.GetComponent<Platform.Rendering.Camera>();
        Kelvane.Audio.AudioManager.defaultManager.initialize(1, 2, uiCamera);
        awakeSupervisor();
        awakeUpdate();
        UIController.s_IdleTimer = this;
        m_Index = -1;
        m_Reports.stop();
        m_State = 1;
        m_Timer = Clock.FrameTime + m_BootingDelayTime;
    }

    protected override void OnDestroy()
    {
        destroySupervisor();
        destroyUpdate();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        if (ReferenceEquals(UIController.s_IdleTimer, this)) UIController.s_IdleTimer = null;
    }

    protected override void Update()
    {
        if (supervisorStep()) return;
        var now = Clock.FrameTime;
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
                    m_ScreenSaver?.SetActive(true);
                    break;
                case 2:
                    UIController.instance?.changeUI(m_ForceUIIndex, 0);
                    break;
                case 1:
                    bootGate();
                    break;
            }
        }
        showNotice(now);
        m_Reports.step(now);
        otaStep();
    }

    /// <summary>The screen was touched this frame: pressed, held, dragged or let go.</summary>
    private static bool touched() => InputState.PointerPressed || InputState.PointerDown || InputState.PointerReleased;

    /// <summary>The notice shows while a return home is due within the warning time.</summary>
    private void showNotice(float now)
    {
        if (m_IdleNotice is null) return;
        if (m_State == 2 && m_WarningTime > 0 && m_Timer - now <= m_WarningTime) m_IdleNotice.show(m_Timer - now);
        else m_IdleNotice.hide();
    }

    /// <summary>The seconds without a touch a panel keeps the visit: the screen saver's time on the home panel, else its waiting time; 0 = for good.</summary>
    private float idleTime(int index) =>
        index == m_ForceUIIndex ? m_ScreenSaverTime : index >= 0 && index < m_WaitingTimes.Length ? m_WaitingTimes[index] : 0;

    private void bootGate()
    {
        if (Clock.Now.Year <= 2017)
        {
            SettingsStore.Default.SetString("debugInfo", "Date Error!");
            Log.Warn("boot stopped: the clock says " + Clock.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture));
            dialogPanel.showDialog(c_DateErrorCaption, c_DateErrorText, 10, AppLifetime.RequestQuit);
            return;
        }
        var boot = SceneObject.GetComponent<booting>();
        if (boot is null)
        {
            Log.Error("no boot sequence on the supervisor's object");
            return;
        }
        boot.Enabled = true;
    }

    public void startBooting()
    {
        m_Timer = 0;
        m_State = 1;
        m_Reports.stop();
        resetSupervisorTimers();
    }

    public void stopBooting()
    {
        m_Timer = -1;
        m_State = 0;
        m_Reports.stop();
        resetSupervisorTimers();
    }

    public void checkDebugMode()
    {
        if (m_State != 1) return;
        m_Timer = -1;
        m_State = 0;
        SettingsStore.Default.SetString("debugInfo", "DebugMode\n" + Clock.Now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Info("debug mode: the boot sequence is held, maintenance panel");
        UIController.instance?.forceChangeUI(2);
    }

    public void startIdleTimer(int index)
    {
        if (index == -1) index = m_Index;
        else m_Index = index;
        var now = Clock.FrameTime;
        if (index == m_ForceUIIndex)
        {
            // the main menu shows: the start of the version that runs is healthy
            VersionLaunch.reachedMenu();
            if (m_ScreenSaverTime != 0) set(now + m_ScreenSaverTime, 3);
            else set(-1, 0);
            return;
        }
        var wait = idleTime(index);
        if (wait != 0)
        {
            set(now + wait, 2);
            // the notice may show before the time is up: its characters are made ready now
            m_IdleNotice?.prepareTexts();
        }
        else set(-1, 0);
    }

    private void set(float timer, int state)
    {
        m_Timer = timer;
        m_State = state;
    }

    public void pauseIdleTimer()
    {
        if (m_State <= 0) return;
        m_Timer -= Clock.FrameTime;
        m_State = -m_State;
    }

    public void resumeIdleTimer()
    {
        if (m_State >= 0) return;
        m_State = -m_State;
        m_Timer += Clock.FrameTime;
    }

    public void stopIdleTimer() => set(-1, 0);

    public void startReportTiming() => m_Reports.start();

    public void stopReportTiming() => m_Reports.stop();
}
