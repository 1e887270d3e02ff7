/*
 * Steps a KioskWorld through boot, visits and quiet periods and checks the Monitor's timers,
 * mostly through timerState. In these tests 1 stands for the boot delay, 2 for the return home, 3
 * for the screen saver, 0 for no timer and -2 for a paused return home. Times come from
 * KioskSceneConfig, and the steps stop shortly before and after each limit. Some tests dispose the
 * first world and build another one, as its clock or its boot must start afresh.
 */
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Platform.Loop;
using Platform.Storage;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class MonitorTests : IDisposable
{
    /// <summary>
    /// Not readonly, since two tests replace it; M and C read it at each use and so follow the new
    /// world.
    /// </summary>
    private KioskWorld _w = new();
    private Monitor M => _w.Scene!.Monitor;
    private UIController C => _w.Scene!.Controller;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_boot_is_held_back_for_the_configured_delay()
    {
        // Ends 0.2 seconds before the delay is over; the 0.4 seconds below end 0.2 seconds after
        // it, when the booting component must be enabled.
        _w.Host.StepSeconds(BootingDelayTime - 0.2);
        Assert.True(_w.Shown(CoverPanel));
        Assert.Equal(1, M.timerState);
        Assert.False(M.SceneObject.GetComponent<booting>()!.Enabled);
        _w.Host.StepSeconds(0.4);
        Assert.True(M.SceneObject.GetComponent<booting>()!.Enabled);
    }

    [Fact]
    public void The_first_main_menu_gives_back_what_the_boot_left_and_a_later_one_does_not()
    {
        // Gives the number of the latest full blocking collection, or -1 if that one was not a
        // compacting one of generation 2. A larger number therefore means a new collection, and an
        // equal one means none came since.
        static long fullCompacting() => GC.GetGCMemoryInfo(GCKind.FullBlocking) is { Compacted: true, Generation: 2 } i ? i.Index : -1;
        var before = fullCompacting();
        _w.BootToMenu();
        var atMenu = fullCompacting();
        Assert.True(atMenu > before, "no full compacting collection at the first main menu");

        Assert.True(C.changeUI(EnquirerPanel));
        Assert.True(C.changeUI(MenuPanel));
        Assert.True(_w.Shown(MenuPanel));
        Assert.Equal(atMenu, fullCompacting());
    }

    [Fact]
    public void An_idle_panel_returns_home_and_the_home_panel_starts_the_screen_saver()
    {
        _w.BootToMenu();
        Assert.Equal(3, M.timerState);                     // home panel: screen saver timer
        Assert.True(C.changeUI(EnquirerPanel, 0));
        Assert.Equal(2, M.timerState);
        _w.Host.StepSeconds(WaitingTimes[EnquirerPanel] - 1);
        Assert.True(_w.Shown(EnquirerPanel));
        _w.Host.StepSeconds(1.1);
        Assert.True(_w.Shown(MenuPanel));
        Assert.Equal(3, M.timerState);                     // and home restarted the screen saver timer

        // The timer is off while the screen saver shows, and the tap that closes it must start the
        // timer again.
        _w.Host.StepSeconds(ScreenSaverTime + 0.1);
        Assert.True(_w.Scene!.Monitor.m_ScreenSaver!.ActiveSelf);
        Assert.Equal(0, M.timerState);
        _w.Host.Tap(new System.Numerics.Vector2(640, 360));
        _w.Host.StepSeconds(0.6);                          // the screen saver's closing animation
        Assert.False(_w.Scene.Monitor.m_ScreenSaver.ActiveSelf);
        Assert.Equal(3, M.timerState);                     // startIdleTimer(-1): the last panel again
    }

    [Fact]
    public void A_paused_timer_keeps_its_remaining_time_however_long_the_pause()
    {
        _w.BootToMenu();
        C.changeUI(EnquirerPanel, 0);
        _w.Host.StepSeconds(WaitingTimes[EnquirerPanel] - 30);
        M.pauseIdleTimer();
        M.pauseIdleTimer();                                 // twice changes nothing
        Assert.Equal(-2, M.timerState);
        // Compared to one decimal, since whole frames do not end exactly on the limit.
        Assert.Equal(30, M.timer, 1);
        // Each frame lasts 1000 ms, so 600 of them make ten minutes, far beyond the 30 seconds
        // left.
        for (var i = 0; i < 600; i++) _w.Host.StepFrame(1000);   // ten minutes, a frame a second
        Assert.True(_w.Shown(EnquirerPanel));
        M.resumeIdleTimer();
        M.resumeIdleTimer();
        Assert.Equal(2, M.timerState);
        // 29 of the 30 remaining seconds pass on the panel; the next 1.2 go 0.2 seconds past the
        // limit.
        _w.Host.StepSeconds(29);
        Assert.True(_w.Shown(EnquirerPanel));
        _w.Host.StepSeconds(1.2);
        Assert.True(_w.Shown(MenuPanel));
    }

    [Fact]
    public void Debug_mode_works_only_while_the_boot_is_held_back()
    {
        _w.Host.StepSeconds(1);
        M.checkDebugMode();
        Assert.True(_w.Shown(MaintenancePanel));
        Assert.StartsWith("DebugMode\n2026/", SettingsStore.Default.GetString("debugInfo"));
        // Goes well past the boot delay to show that debug mode cancelled the boot and did not
        // just postpone it.
        _w.Host.StepSeconds(BootingDelayTime + 3);
        Assert.False(M.SceneObject.GetComponent<booting>()!.Enabled);   // the boot never started
        Assert.True(_w.Shown(MaintenancePanel));

        // The second half needs a new world, because debug mode has ended the first one's boot.
        // After a full boot the same call must change neither the panel nor the debugInfo entry.
        _w.Dispose();
        _w = new KioskWorld();
        _w.BootToMenu();
        M.checkDebugMode();
        Assert.True(_w.Shown(MenuPanel));
        Assert.Equal("", SettingsStore.Default.GetString("debugInfo"));
    }

    [Fact]
    public void A_clock_before_2018_shows_the_date_dialog_and_quits_when_it_closes()
    {
        _w.Dispose();
        // One hour before 2018, so the clock is still in 2017 when the boot delay ends.
        _w = new KioskWorld(new DateTime(2017, 12, 31, 23, 0, 0));
        _w.Host.StepSeconds(BootingDelayTime + 0.5);
        Assert.True(_w.Scene!.Dialog.isOpen);
        Assert.Equal(KioskText.get(Monitor.c_DateErrorCaptionKey), _w.Scene.Dialog.m_Caption!.Text);
        Assert.Equal(KioskText.get(Monitor.c_DateErrorTextKey), _w.Scene.Dialog.m_Content!.Text);
        Assert.Equal("Date Error!", SettingsStore.Default.GetString("debugInfo"));
        Assert.False(M.SceneObject.GetComponent<booting>()!.Enabled);
        Assert.False(AppLifetime.IsQuitRequested);
        // Nobody touches the dialog: it closes by itself within this time, and only then is the
        // quit requested.
        _w.Host.StepSeconds(10.5);
        Assert.False(_w.Scene.Dialog.isOpen);
        Assert.True(AppLifetime.IsQuitRequested);
    }

    [Fact]
    public void A_panel_without_a_waiting_time_and_a_home_without_screen_saver_turn_the_timer_off()
    {
        _w.BootToMenu();
        // Calls the timer directly, so the three ways to end without one are checked without
        // changing panels: a panel with no waiting time, an index beyond the table and a screen
        // saver time of 0.
        M.startIdleTimer(LoginPanel);
        Assert.Equal((0, -1f), (M.timerState, M.timer));
        M.startIdleTimer(99);                                  // beyond the table: no waiting time
        Assert.Equal(0, M.timerState);
        M.m_ScreenSaverTime = 0;
        M.startIdleTimer(HomePanel);
        Assert.Equal(0, M.timerState);
        M.startReportTiming();
        _w.Host.StepFrame();
        // The report timer holds a point in time and not a remaining span: the frame's time plus
        // s_ReportTime.
        Assert.Equal(Platform.Time.Clock.FrameTime + Monitor.s_ReportTime, M.reportTimer, 2);
    }
}
