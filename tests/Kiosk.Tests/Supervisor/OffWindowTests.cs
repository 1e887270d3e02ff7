/*
 * Checks the kiosk's daily off window: how Monitor derives it from the stored times and the clock,
 * notices its start, announces it, writes the wake alarm and quits. In OffWindowTests, world()
 * stores the times and builds a SupervisorWorld at a chosen moment; tests then call
 * configShutdownTime themselves or boot to the menu, and move time on by stepping frames.
 * WakeAlarmTests checks the seconds to the next wake-up without the menu. Panels and settings are
 * reached through static instances, so both classes share a collection and dispose their world
 * after each test.
 */
using System.Globalization;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Platform.Storage;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Supervisor;

[Collection(PlatformState.Collection)]
public class OffWindowTests : IDisposable
{
    /// <summary>
    /// A fixed day, so expected moments can be written as a day offset plus a time.
    /// </summary>
    private static readonly DateTime s_Today = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Local);
    private SupervisorWorld? _w;

    public void Dispose() => _w?.Dispose();

    private static TimeSpan hm(string text) => TimeSpan.ParseExact(text, @"hh\:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The times go in through the constructor's callback, before Build, and the world is kept in
    /// _w for Dispose.
    /// </summary>
    private SupervisorWorld world(string shutdown, string wakeup, DateTime start)
    {
        var (s, w) = (hm(shutdown), hm(wakeup));
        _w = new SupervisorWorld(start, st =>
        {
            st.SetInt(KioskSettings.c_KeyShutdownHour, s.Hours);
            st.SetInt(KioskSettings.c_KeyShutdownMinute, s.Minutes);
            st.SetInt(KioskSettings.c_KeyWakeupHour, w.Hours);
            st.SetInt(KioskSettings.c_KeyWakeupMinute, w.Minutes);
        });
        _w.Build();
        return _w;
    }

    /// <summary>
    /// The kept start may lie after the kept end: at 02:00 in a 21:00 to 07:00 window, the end is
    /// today's 07:00 while the start is already today's 21:00. Code that needs to know whether the
    /// window is running must therefore use the shutdown flag, not compare the two.
    /// </summary>
    [Theory]
    // shutdown, wake-up, start; reached; kept window as day offset and time
    [InlineData("21:00", "07:00", "08:00", false, 0, "21:00", 1, "07:00")]
    [InlineData("21:00", "07:00", "02:00", true, 0, "21:00", 0, "07:00")]
    [InlineData("21:00", "07:00", "22:30", true, 0, "21:00", 1, "07:00")]
    [InlineData("21:00", "07:00", "07:00", false, 0, "21:00", 1, "07:00")]   // exactly the wake-up minute
    [InlineData("01:00", "06:00", "07:00", false, 1, "01:00", 1, "06:00")]
    [InlineData("01:00", "06:00", "00:30", false, 0, "01:00", 0, "06:00")]
    [InlineData("01:00", "06:00", "03:00", true, 0, "01:00", 0, "06:00")]
    [InlineData("12:00", "12:00", "12:00", false, 1, "12:00", 1, "12:00")]   // same minute: an empty window
    [InlineData("12:00", "12:00", "11:59", false, 0, "12:00", 0, "12:00")]
    public void The_days_window_follows_the_stored_times_and_the_wall_clock(string shutdown, string wakeup, string start,
        bool reached, int startDay, string windowStart, int endDay, string windowEnd)
    {
        var w = world(shutdown, wakeup, s_Today + hm(start));
        w.M.configShutdownTime();
        Assert.Equal(reached, w.M.shutdown);
        Assert.Equal(s_Today.AddDays(startDay) + hm(windowStart), w.M.shutdownTime);
        Assert.Equal(s_Today.AddDays(endDay) + hm(windowEnd), w.M.wakeupTime);
        // -1 means that no power-off is pending. Being inside the window does not start the
        // countdown; checkShutdown does.
        Assert.Equal(-1, w.M.shutdownTimer);
        Assert.Equal(1, w.M.otaState);                                  // and the update cycle started
        // inside the window the menu's check begins the shutdown (notice, timer); outside it nothing happens
        Assert.Equal(reached, w.M.checkShutdown());
        Assert.Equal(reached, w.M.shutdownTimer > -1);
        Assert.Equal(reached, dialogPanel.instance!.isOpen);
    }

    /// <summary>
    /// From 07:00 to 01:00 the next day is 18 hours, hence 18 * 3600.
    /// </summary>
    [Theory]
    [InlineData("21:00", "07:00", "20:59", 60)]      // the window begins later today
    [InlineData("01:00", "06:00", "07:00", 18 * 3600)] // it begins tomorrow
    public void The_window_is_noticed_by_the_per_frame_check_when_it_begins(string shutdown, string wakeup, string start, int secondsToStart)
    {
        var w = world(shutdown, wakeup, s_Today + hm(start));
        w.M.configShutdownTime();
        // Stops one second short of the start. The 500 ms frame leaves half a second to go, and
        // the 600 ms frame then passes the start by 0.1 s.
        w.Host.Advance((secondsToStart - 1) * 1000.0);
        w.Host.StepFrame(500);
        Assert.False(w.M.shutdown);
        w.Host.StepFrame(600);
        Assert.True(w.M.shutdown);
    }

    [Fact]
    public void Same_minute_shutdown_and_wake_up_never_shut_down()
    {
        var w = world("12:00", "12:00", s_Today + hm("11:59"));
        w.M.configShutdownTime();
        // One-second frames keep three hours of clock time down to 10800 steps, and noon is passed
        // after the first minute.
        w.Host.FrameMilliseconds = 1000;
        w.Host.StepSeconds(3 * 3600);
        Assert.False(w.M.shutdown);
    }

    [Fact]
    public void Out_of_range_stored_times_fall_back_to_the_configured_window()
    {
        // Each time has one bad half, hour 25 and minute -3. The expected days, start today and
        // end tomorrow, suit an overnight configured window seen at 23:00, so changing those
        // constants can affect this test.
        _w = new SupervisorWorld(s_Today + hm("23:00"), st =>
        {
            st.SetInt(KioskSettings.c_KeyShutdownHour, 25);
            st.SetInt(KioskSettings.c_KeyWakeupMinute, -3);
        });
        _w.Build();
        _w.M.configShutdownTime();
        Assert.Equal(s_Today.AddHours(ShutdownHourTime).AddMinutes(ShutdownMinuteTime), _w.M.shutdownTime);
        Assert.Equal(s_Today.AddDays(1).AddHours(WakeupHourTime).AddMinutes(WakeupMinuteTime), _w.M.wakeupTime);
    }

    [Fact]
    public void The_main_menu_announces_the_shutdown_locks_itself_then_the_alarm_is_set_and_the_kiosk_powers_off()
    {
        // Two minutes before the window, which leaves the boot time to reach an unlocked menu
        // first.
        var w = world("21:00", "07:00", s_Today + hm("20:58"));
        w.World.BootToMenu();
        Assert.False(w.M.shutdown);
        Assert.False(dialogPanel.instance!.isOpen);
        Assert.False(menuPanel.instance!.forbidden);
        Assert.Equal(1, w.M.otaState);                                  // the first menu started the update cycle

        w.Host.FrameMilliseconds = 100;
        Assert.True(w.Host.StepUntil(() => w.M.shutdown, 3000));
        // The flag alone shows nothing; the menu's check needs another frame to see it and open
        // the notice.
        w.Host.StepFrame();
        Assert.True(dialogPanel.instance.isOpen);
        Assert.Equal(KioskText.get(Monitor.c_ShutdownCaptionKey), w.World.Scene!.Dialog.m_Caption!.Text);
        Assert.Equal(KioskText.get(Monitor.c_ShutdownTextKey), w.World.Scene.Dialog.m_Content!.Text);
        Assert.True(menuPanel.instance.forbidden);
        // The timer holds the frame-clock time at which to power off, not the seconds left. The
        // tolerance of 0.2 is two 100 ms frames.
        var powerOffAt = w.M.shutdownTimer;
        Assert.Equal(Platform.Time.Clock.FrameTime + ShutdownDelayTime, powerOffAt, 0.2);

        w.Host.StepSeconds(ShutdownDelayTime - 1);
        Assert.Equal(0, w.Quits);
        Assert.True(dialogPanel.instance.isOpen);                      // neither time nor a tap closes it
        Assert.True(w.WaitFor(() => w.Quits == 1));

        var alarm = File.ReadAllText(w.Profile.WakeAlarmPath);
        var seconds = int.Parse(alarm.Trim().TrimStart('+'), CultureInfo.InvariantCulture);
        // Rebuilding the text from the parsed number pins the exact format: a plus sign, the
        // seconds and one newline.
        Assert.Equal("+" + seconds + "\n", alarm);
        // 21:00 to 07:00 is 36000 s, less the notice time that has passed before the alarm is
        // written. It may be up to 30 s lower, as the clock runs on meanwhile, but not higher,
        // which would wake the kiosk late.
        var expected = (int)Math.Round((s_Today.AddDays(1).AddHours(7) - s_Today.AddHours(21)).TotalSeconds - ShutdownDelayTime);
        Assert.InRange(seconds, expected - 30, expected);
        Assert.Contains($"WAKEUP after:{seconds / 3600}h {seconds % 3600 / 60}m {seconds % 60}s", string.Join("\n", w.LogLines()));
        Assert.Equal(0, w.Restarts);
    }

    [Theory]
    // shutdown, wake-up, start inside the window; the wake-up the alarm is set for, as day offset and time
    [InlineData("21:00", "07:00", "23:30", 1, "07:00")]
    [InlineData("21:00", "07:00", "02:00", 0, "07:00")]   // after midnight: this morning's, not tomorrow's
    [InlineData("01:00", "06:00", "03:00", 0, "06:00")]
    public void A_kiosk_started_inside_the_window_locks_its_menu_at_once_and_wakes_at_the_windows_end(string shutdown, string wakeup,
        string start, int wakeDay, string wakeTime)
    {
        var w = world(shutdown, wakeup, s_Today + hm(start));
        w.World.BootToMenu();
        Assert.True(w.M.shutdown);
        Assert.True(w.Host.StepUntil(() => dialogPanel.instance!.isOpen, 60));
        Assert.True(menuPanel.instance!.forbidden);
        // Taken when the notice is up, because booting has already used some of the time since the
        // start; the expected alarm counts from here.
        var noticeAt = Platform.Time.Clock.Now;

        Assert.True(w.WaitFor(() => w.Quits == 1));
        var seconds = int.Parse(File.ReadAllText(w.Profile.WakeAlarmPath).Trim().TrimStart('+'), CultureInfo.InvariantCulture);
        var expected = (int)Math.Round((s_Today.AddDays(wakeDay) + hm(wakeTime) - noticeAt).TotalSeconds - ShutdownDelayTime);
        Assert.InRange(seconds, expected - 30, expected);
    }
}

[Collection(PlatformState.Collection)]
public class WakeAlarmTests : IDisposable
{
    /// <summary>
    /// Stays null in the rounding test, which calls a static method and needs no world.
    /// </summary>
    private SupervisorWorld? _w;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Rounding comes first, then the lower limit: 1.0 s rounds to 1 and is raised to 2, and -600 s
    /// becomes 5.
    /// </summary>
    [Theory]
    [InlineData(36000.4, 5, 36000)]
    [InlineData(4.5, 2, 4)]            // halves go to even
    [InlineData(5.5, 2, 6)]
    [InlineData(2.5, 2, 2)]
    [InlineData(1.0, 2, 2)]            // nearer than the boot delay
    [InlineData(-600.0, 5, 5)]         // already past
    [InlineData(0.4, 0, 0)]
    public void Seconds_to_wake_are_rounded_half_to_even_and_never_below_the_boot_delay(double ahead, float least, int expected)
    {
        var now = new DateTime(2026, 6, 1, 2, 0, 0);
        // Added as ticks, which hold 4.5 s exactly, so the half cases arrive as true halves.
        Assert.Equal(expected, Monitor.wakeupSeconds(now.AddTicks((long)(ahead * TimeSpan.TicksPerSecond)), now, least));
    }

    /// <summary>
    /// The expected 5 is the configured boot delay: 06:59:59.6 is 0.4 s ahead, which rounds to 0
    /// and is raised to it.
    /// </summary>
    [Theory]
    [InlineData("06:59:59.6", 7, 0, 5)]                     // nearer than the boot delay
    [InlineData("02:00:00", 7, 0, 5 * 3600)]
    [InlineData("08:00:00", 7, 0, 23 * 3600)]               // today's has passed: tomorrow's
    [InlineData("07:00:00", 7, 0, 5)]                       // exactly now is not later: today's, at the boot delay
    public void The_next_wake_up_comes_from_the_stored_time(string now, int hour, int minute, int expected)
    {
        var start = new DateTime(2026, 6, 1) + TimeSpan.Parse(now, CultureInfo.InvariantCulture);
        _w = new SupervisorWorld(start, st =>
        {
            st.SetInt(KioskSettings.c_KeyWakeupHour, hour);
            st.SetInt(KioskSettings.c_KeyWakeupMinute, minute);
        });
        _w.Build();
        // Called right after Build without stepping a frame, since an exact number of seconds
        // leaves no room for the clock to move on.
        Assert.Equal(expected, _w.M.caculateNextWakeupTime());
    }
}
