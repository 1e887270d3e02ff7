using System.Globalization;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Platform.Log;
using Platform.Loop;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The boot's hold-back, in the first state of the supervisor's timer (<see cref="MonitorIdle"/>): after the first
/// activation the boot sequence waits <see cref="Monitor.m_BootingDelayTime"/> seconds, after a login it goes on at
/// once; the maintenance panel's debug mode ends the hold-back without a boot. Once the time is up the clock is
/// checked (a date before 2018 stops the kiosk with a notice) and the boot sequence on the owner's object is enabled.
/// Main thread only.
/// </summary>
internal sealed class MonitorHoldBack
{
    /// <summary>The keys of the date notice's caption and text.</summary>
    public const string c_DateErrorCaptionKey = "boot.dateErrorCaption";
    public const string c_DateErrorTextKey = "boot.dateErrorText";

    private readonly Monitor m_Owner;
    private readonly MonitorIdle m_Idle;

    /// <param name="owner">The supervisor whose boot delay and boot sequence are used.</param>
    /// <param name="idle">The supervisor's timer, which holds the boot back in its first state.</param>
    public MonitorHoldBack(Monitor owner, MonitorIdle idle)
    {
        m_Owner = owner;
        m_Idle = idle;
    }

    /// <summary>The first activation: the boot waits the booting delay.</summary>
    public void awake() => m_Idle.set(Clock.FrameTime + m_Owner.m_BootingDelayTime, 1);

    /// <summary>The boot goes on at the next frame.</summary>
    public void start() => m_Idle.set(0, 1);

    /// <summary>No boot until the next <see cref="start"/>.</summary>
    public void stop() => m_Idle.set(-1, 0);

    /// <summary>The hold-back's time is up: the clock is checked, then the boot sequence runs.</summary>
    public void gate()
    {
        if (Clock.Now.Year <= 2017)
        {
            SettingsStore.Default.SetString("debugInfo", "Date Error!");
            Log.Warn("boot stopped: the clock says " + Clock.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture));
            dialogPanel.showDialog(KioskText.get(c_DateErrorCaptionKey), KioskText.get(c_DateErrorTextKey), 10, AppLifetime.RequestQuit);
            return;
        }
        var boot = m_Owner.SceneObject.GetComponent<booting>();
        if (boot is null)
        {
            Log.Error("no boot sequence on the supervisor's object");
            return;
        }
        boot.Enabled = true;
    }

    /// <summary>While the boot is held back, the debug mode ends the hold-back and shows the maintenance panel.</summary>
    public void checkDebugMode()
    {
        if (m_Idle.state != 1) return;
        m_Idle.set(-1, 0);
        SettingsStore.Default.SetString("debugInfo", "DebugMode\n" + Clock.Now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        Log.Info("debug mode: the boot sequence is held, maintenance panel");
        UIController.instance?.forceChangeUI(2);
    }
}
