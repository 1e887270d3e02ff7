using Kelvane;
using Kiosk.config;
using Platform.Input;
using Platform.Log;
using Platform.Loop;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The kiosk's supervisor: holds the boot back (<see cref="MonitorHoldBack"/>), runs the idle timer of the
/// visitor panels (return home, screen saver; <see cref="MonitorIdle"/>), pauses it for overlays, and keeps a
/// report timer (<see cref="MonitorReports"/>); the daily off window, the donation sensor and the update cycle
/// are in its other parts. Each part does one of these; the supervisor owns them, steps them in its frame and
/// keeps the names the panels and the tests use. Main thread only.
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

    private readonly MonitorIdle m_Idle;
    private readonly MonitorHoldBack m_HoldBack;
    private readonly MonitorReports m_Reports = new();
    private readonly PowerOffWindow m_PowerOff;
    private readonly DonationSensor m_Sensor;

    public Monitor()
    {
        m_Idle = new MonitorIdle(this, bootGate);
        m_HoldBack = new MonitorHoldBack(this, m_Idle);
        m_PowerOff = new PowerOffWindow(this);
        m_Sensor = new DonationSensor(this);
        m_Update = new UpdateCycle(restartIntoUpdate, m_PowerOff.powerOff);
    }

    public static Monitor? instance => s_Instance;

    public int timerState => m_Idle.state;
    public float timer => m_Idle.timer;
    public float reportTimer => m_Reports.reportTimer;
    public int idleIndex => m_Idle.index;

    public const string c_DateErrorCaptionKey = MonitorHoldBack.c_DateErrorCaptionKey;
    public const string c_DateErrorTextKey = MonitorHoldBack.c_DateErrorTextKey;

    protected override void Awake()
    {
        s_Instance = this;
        Kelvane.HttpAccess.HttpAccessManager.defaultManager.initialize();
        Kelvane.ResourceLoad.ResourceLoadManager.defaultManager.initialize();
        // one music channel and two effect channels, on the UI camera
        var uiCamera = SceneWorld.FindWithTag(Kiosk.config.KioskSceneConfig.UICameraTag)?.GetComponent<Platform.Rendering.Camera>();
        Kelvane.Audio.AudioManager.defaultManager.initialize(1, 2, uiCamera);
        awakeSupervisor();
        awakeUpdate();
        UIController.s_IdleTimer = this;
        m_Idle.forgetPanel();
        m_Reports.stop();
        m_HoldBack.awake();
    }

    protected override void OnDestroy()
    {
        destroySupervisor();
        destroyUpdate();
        // The reference checks keep a supervisor that has since taken over these statics from
        // being unhooked by the old one.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        if (ReferenceEquals(UIController.s_IdleTimer, this)) UIController.s_IdleTimer = null;
    }

    protected override void Update()
    {
        SlipPrinter.update();
        if (supervisorStep()) return;
        var now = Clock.FrameTime;
        m_Idle.step(now);
        m_Reports.step(now);
        otaStep();
    }

    /// <summary>The hold-back's time is up.</summary>
    private void bootGate() => m_HoldBack.gate();

    public void startBooting()
    {
        m_HoldBack.start();
        m_Reports.stop();
        resetSupervisorTimers();
    }

    public void stopBooting()
    {
        m_HoldBack.stop();
        m_Reports.stop();
        resetSupervisorTimers();
    }

    public void checkDebugMode() => m_HoldBack.checkDebugMode();

    /// <inheritdoc cref="MonitorIdle.start"/>
    public void startIdleTimer(int index) => m_Idle.start(index);

    public void pauseIdleTimer() => m_Idle.pause();

    public void resumeIdleTimer() => m_Idle.resume();

    public void stopIdleTimer() => m_Idle.stop();

    public void startReportTiming() => m_Reports.start();

    public void stopReportTiming() => m_Reports.stop();
}
