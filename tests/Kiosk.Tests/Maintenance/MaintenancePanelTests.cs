/*
 * Runs the maintenance panel inside the full kiosk scene, with a desktop board profile that
 * records restarts and quits instead of carrying them out. MaintenanceWorld wraps a KioskWorld,
 * puts the profile in place before the scene is built and lists the commands the kiosk issues. A
 * test usually enters debug mode during the boot's hold-back, taps a button or steps time, and
 * then reads the panel's labels, the command list or the monitor's state. Links, bindings and
 * settings are shared by the process, so the classes here stay in one xUnit collection and each
 * test disposes its world.
 */
using System.Numerics;
using Kelvane;
using Kelvane.FilePolling;
using Kelvane.Native;
using Kiosk.kiosk;
using Platform.Loop;
using Platform.Os;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Maintenance;

/// <summary>The kiosk scene entered in debug mode, with the commands it runs recorded (desktop profile: nothing reaches the host).</summary>
public sealed class MaintenanceWorld : IDisposable
{
    public readonly KioskWorld W;
    /// <summary>
    /// Filled by the event handler set up in the constructor, in the order the commands are
    /// reported; tests compare the whole list, so an extra command fails them.
    /// </summary>
    public readonly List<(string Cmd, string? Arguments)> Commands = [];
    public readonly BoardProfile Profile;
    /// <summary>
    /// Counts of the profile's restart and quit requests, which stand for the real reboot and
    /// power-off.
    /// </summary>
    public int Restarts, Quits;

    /// <summary>
    /// The order counts: the world's reset comes first, then the links and the board profile, and
    /// only then the scene, so that the scene is built with this profile in force. The fixed
    /// default time lets tests expect exact dates and intervals.
    /// </summary>
    public MaintenanceWorld(DateTime? wall = null)
    {
        W = new KioskWorld(wall ?? new DateTime(2026, 12, 23, 22, 0, 0), build: false);
        maintenanceLinks.reset();
        Profile = BoardProfile.Desktop(W.DataFolder);
        BoardProfile.Current = Profile;
        Profile.RestartRequested += () => Restarts++;
        Profile.QuitRequested += () => Quits++;
        W.BuildScene();
        RuntimeExecuteManager.defaultManager.runtimeExecuteEvent += (_, _, cmd, args, _, _) => Commands.Add((cmd, args));
    }

    public HeadlessHost Host => W.Host;
    /// <summary>
    /// Valid only after the scene is built and the panel has registered its instance; the null
    /// check is waived.
    /// </summary>
    public debugPanel Panel => debugPanel.instance!;

    /// <summary>Debug mode during the hold-back: the maintenance panel instead of the boot.</summary>
    public void EnterDebugMode()
    {
        // Calls the monitor directly instead of pressing the corner or the key. It must come
        // before the hold-back runs out, and the wait of 120 frames covers two seconds of the
        // host's clock.
        W.Scene!.Monitor.checkDebugMode();
        Assert.True(Host.StepUntil(() => W.Shown(MaintenancePanel) && W.Scene.Controller.state == 0, 120), "no maintenance panel");
    }

    /// <summary>
    /// Waits in real time for up to 20 seconds and returns false when the count is not reached, so
    /// callers have to assert the result. More commands than asked for also satisfy it.
    /// </summary>
    public bool WaitCommands(int count) => Host.StepUntilReal(() => Commands.Count >= count, TimeSpan.FromSeconds(20));

    /// <summary>
    /// The links are put back before the world resets the framework and deletes its folder.
    /// </summary>
    public void Dispose()
    {
        maintenanceLinks.reset();
        W.Dispose();
    }
}

[Collection(PlatformState.Collection)]
public class MaintenancePanelTests : IDisposable
{
    private readonly MaintenanceWorld _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Answers with values a test can alter after binding: the field initialisers take the
    /// constructor's parameters, while the methods read the fields, so setting strength later is
    /// seen at the next refresh.
    /// </summary>
    private sealed class fixedReachable(int state, int strength) : IKVReachableBinding
    {
        public int state = state, strength = strength;
        public int isReachable() => state;
        public int reachableStrength() => strength;
    }

    /// <summary>
    /// Its values are fixed once created; a test shows a change by putting a new object into
    /// maintenanceLinks.location.
    /// </summary>
    private sealed class fixedLocation : ILocationSource
    {
        public bool isRunning { get; init; }
        public bool isEnabledByUser { get; init; }
        public string status { get; init; } = "Stopped";
        public double longitude { get; init; }
        public double latitude { get; init; }
    }

    [Fact]
    public void Debug_mode_shows_the_version_and_the_stored_diagnosis_and_holds_the_boot()
    {
        _m.EnterDebugMode();
        Assert.Equal("Ver: 20181110\nMessage: DebugMode\n2026/12/23 22:00:00", _m.Panel.m_Message!.Text);
        // Two seconds past the hold-back, when the boot would have started had debug mode not
        // stopped it.
        _m.Host.StepSeconds(BootingDelayTime + 2);
        Assert.False(_m.W.Scene!.Monitor.SceneObject.GetComponent<booting>()!.Enabled);   // the boot never started
        Assert.True(_m.W.Shown(MaintenancePanel));

        // each showing reads the setting again
        SettingsStore.Default.SetString("debugInfo", "Date Error!");
        // Going to the login panel and back shows the maintenance panel anew, which is what makes
        // it read the changed setting.
        _m.Host.TapWidget("loginButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(LoginPanel), 60));
        _m.Host.TapWidget("backButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(MaintenancePanel), 60));
        Assert.Equal("Ver: " + "20181110" + "\nMessage: " + "Date Error!", _m.Panel.m_Message!.Text);
    }

    [Fact]
    public void Left_open_it_reboots_after_three_minutes_and_leaving_it_stops_the_countdown()
    {
        _m.EnterDebugMode();
        // The first 100 seconds use up over half of the countdown. With the 100 spent away they
        // make 200, past the limit of 180, so a countdown that went on would have rebooted.
        _m.Host.StepSeconds(100);
        _m.Host.TapWidget("loginButton");                                   // leave at 100 s
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(LoginPanel), 60));
        _m.Host.StepSeconds(100);                                           // 200 s: no reboot while away
        _m.Host.TapWidget("backButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(MaintenancePanel), 60));
        // Counted from the return: 179 seconds are still too few and 1.5 more pass 180, which
        // shows that the countdown began afresh and did not resume at 100.
        _m.Host.StepSeconds(179);
        Assert.Empty(_m.Commands);
        _m.Host.StepSeconds(1.5);
        Assert.True(_m.WaitCommands(1));
        Assert.Equal([("reboot", (string?)null)], _m.Commands);
        Assert.Equal(-1, _m.Panel.rebootTimer);
        Assert.Equal(1, _m.Restarts);                                       // the desktop profile restarts the kiosk
    }

    [Fact]
    public void Power_off_sets_the_wake_alarm_for_the_stored_wake_up_time_then_powers_off()
    {
        SettingsStore.Default.SetInt("wakeupHour", 6);
        SettingsStore.Default.SetInt("wakeupMinute", 30);
        _m.EnterDebugMode();
        _m.Host.TapWidget("shutdownButton");
        Assert.True(_m.WaitCommands(2));
        // From 22:00 to 06:30 are 8.5 hours, 8.5 × 3600 = 30600 seconds. The alarm has to come
        // first, because nothing can be set once the power is off.
        Assert.Equal([("sh", "-c 'echo +30600 > /sys/class/rtc/rtc0/wakealarm'"), ("reboot", "-p")], _m.Commands);
        // The profile carries the alarm out on a file of its own in place of the system path named
        // in the command; the line end is the one echo adds.
        Assert.Equal("+30600\n", File.ReadAllText(_m.Profile.WakeAlarmPath));
        Assert.Equal(1, _m.Quits);
    }

    /// <summary>
    /// The result counts whole seconds: 22:00 to 06:00 is 8 × 3600 = 28800, one second past the
    /// wake-up time leaves 86400 - 1 = 86399, and the 2 seconds from 05:59:58 are raised to 5.
    /// </summary>
    [Theory]
    [InlineData(22, 0, 0, 6, 0, 28800)]        // tonight to tomorrow morning
    [InlineData(5, 0, 0, 6, 0, 3600)]          // later today
    [InlineData(6, 0, 1, 6, 0, 86399)]         // just passed: tomorrow
    [InlineData(5, 59, 58, 6, 0, 5)]           // nearer than the boot delay: the boot delay
    public void The_next_wake_up_is_today_or_tomorrow_and_never_nearer_than_the_boot_delay(int h, int min, int s, int wakeH, int wakeM, int expected)
    {
        // A second world with its own clock; its constructor resets the shared state, so the
        // settings are written after it. It is disposed before the outer one.
        using var m = new MaintenanceWorld(new DateTime(2026, 12, 23, h, min, s));
        SettingsStore.Default.SetInt("wakeupHour", wakeH);
        SettingsStore.Default.SetInt("wakeupMinute", wakeM);
        Assert.Equal(expected, maintenanceLinks.wakeupSeconds());
    }

    /// <summary>
    /// Code 1 prints the strength as a percentage and code 2 as a level. Both 0 and the unlisted 9
    /// read as disconnected, and their strength of 50 is not shown.
    /// </summary>
    [Theory]
    [InlineData(1, 73, "Net: WIFI str:73%")]
    [InlineData(2, 3, "Net: MOBILE str: 3 (lv)")]
    [InlineData(0, 50, "Net: DISCONNECTED")]
    [InlineData(9, 50, "Net: DISCONNECTED")]
    public void The_network_line_shows_the_reachability(int native, int strength, string expected)
    {
        // Bound before the panel opens, so that the first refresh already finds it.
        KVNative.bind(new fixedReachable(native, strength));
        _m.EnterDebugMode();
        _m.Host.StepFrames(2);
        Assert.Equal(expected, _m.Panel.m_Net!.Text);
    }

    [Fact]
    public void The_lines_refresh_once_a_second_from_their_sources()
    {
        var net = new fixedReachable(1, 40);
        KVNative.bind(net);
        SettingsStore.Default.SetString("ota", "20190101");
        _m.EnterDebugMode();
        _m.Host.StepFrames(2);
        var p = _m.Panel;
        Assert.Equal("Waiting Positioning... enabled: False S:Stopped", p.m_Pos!.Text);
        Assert.Equal(_m.W.Scene!.Monitor.OTAStatus, p.m_OTA!.Text);         // the update cycle's own status
        Assert.Equal("Net: WIFI str:40%", p.m_Net!.Text);
        var shown = p.m_Datetime!.Text;
        // The seconds are left open, as entering debug mode takes a varying number of frames.
        Assert.Matches(@"^2026/12/23 22:00:\d\d$", shown);

        net.strength = 90;
        _m.W.Scene.Monitor.applyOTA();                                       // the cycle starts: its status follows
        maintenanceLinks.location = new fixedLocation { isRunning = true, longitude = 121.5641, latitude = 25.03349 };
        // Less than a second after the first refresh, so the old strength must still be there; the
        // further second makes 1.3 and takes in the next refresh.
        _m.Host.StepSeconds(0.3);
        Assert.Equal("Net: WIFI str:40%", p.m_Net.Text);                   // not yet
        _m.Host.StepSeconds(1);
        Assert.Equal("Net: WIFI str:90%", p.m_Net.Text);
        Assert.Matches(@"^OTA (Waiting to query|Querying)\. Version:20190101$", p.m_OTA.Text);  // the running cycle's status
        Assert.Equal("lon:121.5641000000 lat:25.0334900000", p.m_Pos.Text);
        Assert.NotEqual(shown, p.m_Datetime.Text);

        maintenanceLinks.location = new fixedLocation { isEnabledByUser = true, status = "Initializing" };
        _m.Host.StepSeconds(1);
        Assert.Equal("Waiting Positioning... enabled: True S:Initializing", p.m_Pos.Text);
    }

    [Fact]
    public void The_version_lines_show_the_version_that_runs_not_the_newest_installed()
    {
        // the newest installed version was set aside: the one before it runs
        VersionLaunch.s_RunningVersion = "20190101";
        // Deliberately unlike the running version, so that the assertions tell which of the two
        // each line reads.
        SettingsStore.Default.SetString("ota", "20190201");
        var h = _m.Host;
        h.Input.MovePointer(h.CanvasToWindow(DebugCornerCenter));     // the operator's long press on the boot screen
        h.Input.SetPointerDown(true);
        // The pointer stays down for a little longer than the hold time; the frames have to be
        // stepped between press and release for the hold to be measured.
        h.StepSeconds(DebugHoldTime + 0.2f);
        h.Input.SetPointerDown(false);
        Assert.True(h.StepUntil(() => _m.W.Shown(MaintenancePanel), 120), "no maintenance panel");
        h.TapWidget("applyButton");                                     // the update line shows the cycle's state
        h.StepSeconds(1.5);
        var p = _m.Panel;
        Assert.StartsWith("Ver: 20190101\n", p.m_Message!.Text);
        Assert.Matches(@"^OTA (Waiting to query|Querying)\. Version:20190101$", p.m_OTA!.Text);
        Assert.Equal("20190201", _m.W.Scene!.Monitor.otaCurrent);       // the list is still compared with the newest installed
    }

    [Fact]
    public void Sensor_results_of_the_supervisors_poll_are_counted_and_summed()
    {
        _m.EnterDebugMode();
        var p = _m.Panel;
        var id = p.fpId;
        // The panel listens under the id of the monitor's own poll, so results with another id are
        // not its concern.
        Assert.Equal(_m.W.Scene!.Monitor.IRPortFId, id);                    // the supervisor's poll
        p.filePollingCBF(id, FilePollingManager.Status.POLL, BitConverter.GetBytes(5), null);
        p.filePollingCBF(id + 1, FilePollingManager.Status.POLL, BitConverter.GetBytes(100), null); // another poll
        p.filePollingCBF(id, FilePollingManager.Status.START_OK, null, null);                        // any status counts
        p.filePollingCBF(id, FilePollingManager.Status.POLL, [0xfe, 0xff, 0xff, 0xff, 9], null);     // -2; only four bytes read
        // Three results carried the right id, and their sum is 5 + 0 - 2 = 3: the start report has
        // no data and adds nothing, and the 100 of the other poll is left out.
        Assert.Equal("IR: 3 3", p.m_IR!.Text);
    }

    [Fact]
    public void Restart_runs_the_boot_and_the_main_menu_follows()
    {
        _m.EnterDebugMode();
        _m.Host.TapWidget("restartButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(CoverPanel), 60));  // waiting on the boot
        // The controller holds the menu back for one wait, which the boot releases when it is
        // done. That no command is recorded shows this button does not reboot the board.
        Assert.Equal(1, _m.W.Scene!.Controller.waitCount);
        _m.W.BootToMenu();
        Assert.Empty(_m.Commands);
    }

    [Fact]
    public void Quit_ends_the_application_apply_asks_the_update_cycle_and_minimise_is_harmless()
    {
        _m.EnterDebugMode();
        // The status before the cycle has started; after the tap it only has to differ, since the
        // cycle moves on by itself.
        Assert.Equal("OTA Not initialized.", _m.W.Scene!.Monitor.OTAStatus);
        _m.Host.TapWidget("applyButton");                                   // starts the update cycle
        _m.Host.StepFrames(30);
        Assert.NotEqual("OTA Not initialized.", _m.W.Scene.Monitor.OTAStatus);
        _m.Host.TapWidget("minimizeButton");                                // no window here
        _m.Host.StepFrames(30);
        // Checked before the quit button is tapped, so the request found afterwards can only come
        // from that button.
        Assert.False(AppLifetime.IsQuitRequested);
        _m.Host.TapWidget("quitButton");
        _m.Host.StepFrames(30);
        Assert.True(AppLifetime.IsQuitRequested);
        Assert.Empty(_m.Commands);
    }

    /// <summary>
    /// Each row gives a canvas position, a hold time in seconds and whether debug mode follows. The
    /// times lie 0.2 above or 0.3 below the limit, so that frame steps cannot tip a case over.
    /// </summary>
    public static TheoryData<Vector2, float, bool> Presses => new()
    {
        { DebugCornerCenter, DebugHoldTime + 0.2f, true },
        { DebugCornerCenter + new Vector2(90, -90), DebugHoldTime + 0.2f, true },   // inside the corner's edge
        { DebugCornerCenter, DebugHoldTime - 0.3f, false },                          // too short
        { Vector2.Zero, DebugHoldTime + 0.2f, false },                               // not in the corner
        { -DebugCornerCenter, DebugHoldTime + 0.2f, false },                         // the opposite corner
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_long_press_in_the_corner_of_the_boot_screen_enters_debug_mode(Vector2 where, float seconds, bool enters)
    {
        var h = _m.Host;
        h.Input.MovePointer(h.CanvasToWindow(where));
        h.Input.SetPointerDown(true);
        h.StepSeconds(seconds);
        h.Input.SetPointerDown(false);
        // Half a second for the change of panels, still within the hold-back: without debug mode
        // the monitor's timer state is 1, with it 0.
        h.StepFrames(30);
        Assert.Equal(enters, _m.W.Shown(MaintenancePanel));
        Assert.Equal(enters ? 0 : 1, _m.W.Scene!.Monitor.timerState);
    }

    [Fact]
    public void The_operators_key_enters_debug_mode_only_while_the_boot_is_held_back()
    {
        _m.Host.Input.PressKey(DebugModeKey);
        _m.Host.StepFrames(30);
        Assert.True(_m.W.Shown(MaintenancePanel));

        // Building this world resets the shared state, so the first one is not used any more from
        // here on.
        using var late = new MaintenanceWorld();
        late.W.BootToMenu();
        late.Host.Input.PressKey(DebugModeKey);
        late.Host.StepFrames(30);
        Assert.True(late.W.Shown(MenuPanel));
    }
}

/// <summary>
/// Covers the service line on its own: what it says before this run has asked the service, and that
/// the display lines do not cover each other.
/// </summary>
[Collection(PlatformState.Collection)]
public class MaintenanceServiceLineTests : IDisposable
{
    private readonly MaintenanceWorld _m = new();

    public void Dispose() => _m.Dispose();

    [Fact]
    public void The_service_line_shows_what_the_last_run_saw_and_the_outbox_clear_of_the_other_lines()
    {
        // what the last run left: the service down since a moment, two ratings waiting
        Directory.CreateDirectory(Path.Combine(_m.W.DataFolder, "offline"));
        File.WriteAllText(Path.Combine(_m.W.DataFolder, global::Kiosk.service.ServiceOutbox.c_File),
            """[{"seq":1,"name":"enquete","call":"api/enquete.php?sat=1&rk=01"},{"seq":2,"name":"enquete","call":"api/enquete.php?sat=2&rk=02"}]""");
        // The state and the outbox file are both in place before the panel is shown, as an earlier
        // run would have left them.
        SettingsStore.Default.SetString(global::Kiosk.service.APIDataCenter.c_KeyServiceState, "down 2026/12/23 21:40:00");
        _m.EnterDebugMode();
        // The line is empty until a refresh has filled it.
        Assert.True(_m.Host.StepUntil(() => _m.Panel.m_Service!.Text.Length > 0, 120));
        // The count of 2 is the number of entries in the stored array; the earlier state appears
        // in brackets, because this run has no answer of its own yet.
        Assert.Equal("Service: not asked yet (last run: down 2026/12/23 21:40:00)  Outbox: 2", _m.Panel.m_Service!.Text);
        // the display lines, top to bottom, each clear of the next
        Label[] lines = [_m.Panel.m_Message!, _m.Panel.m_OTA!, _m.Panel.m_Pos!, _m.Panel.m_IR!, _m.Panel.m_Datetime!, _m.Panel.m_Net!, _m.Panel.m_Service!, _m.Panel.m_Printer!];
        // Compares each label with the next only, seven pairs for the eight labels, so the array
        // has to keep their order on the screen.
        for (var i = 0; i + 1 < lines.Length; i++)
        {
            var upper = lines[i].ComputeFrame().Rect;
            var lower = lines[i + 1].ComputeFrame().Rect;
            Assert.False(upper.Overlaps(lower), $"{lines[i].SceneObject.Name} overlaps {lines[i + 1].SceneObject.Name}");
        }
    }
}
