/*
 * Drives a full kiosk scene frame by frame and checks when the idle notice, the return to the main
 * menu and the screen saver appear, measured against the times in KioskSceneConfig. All tests but
 * the home panel one start with OpenEnquirer, so their clock begins when the enquirer panel shows.
 * They then step to just before or just after a limit and look at the notice and the panel, with
 * Touch supplying the visitor's gestures. Each test has its own KioskWorld, which Dispose closes.
 */
using System.Numerics;
using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// A panel's idle time is time without a touch: every touch starts it again, and its last seconds
/// are announced by the notice over the panel, which a touch takes away with the return home.
/// </summary>
[Collection(PlatformState.Collection)]
public class IdleTimeTests : IDisposable
{
    /// <summary>
    /// The scene is reached through the properties below at each use, so they follow whatever scene
    /// the world holds.
    /// </summary>
    private readonly KioskWorld _w = new();
    private Monitor M => _w.Scene!.Monitor;
    private UIController C => _w.Scene!.Controller;
    private idleNotice Notice => M.m_IdleNotice!;

    /// <summary>An empty spot of the enquirer panel (right of the gender tiles), and one inside the notice's card.</summary>
    private static readonly Vector2 Empty = new(700, 275);
    private static readonly Vector2 OnNotice = IdleNoticeCenter;

    /// <summary>
    /// Read from the configuration, so the steps follow a changed waiting time; the tests need it
    /// to be well above IdleWarningTime.
    /// </summary>
    private static float Wait => WaitingTimes[EnquirerPanel];

    public void Dispose() => _w.Dispose();

    /// <summary>From the main menu to the enquirer details as a visitor goes there; the idle time starts as it shows.</summary>
    private void OpenEnquirer()
    {
        _w.BootToMenu();
        _w.Host.StepSeconds(0.5);   // the menu's show animation
        _w.Host.TapWidget("butKaucim");
        Assert.True(_w.Host.StepUntil(() => _w.Settled(CalendarPanel), 600), "no calendar choice");
        _w.Host.StepSeconds(0.5);
        _w.Host.TapWidget("lunisolarButton");
        // Waits for Shown and not for Settled, because further frames spent here would already use
        // up idle time that the tests count from this point.
        Assert.True(_w.Host.StepUntil(() => _w.Shown(EnquirerPanel), 600), "no enquirer panel");
    }

    /// <summary>
    /// Turns a gesture name from the test data into input. The hold is a drag whose start and end
    /// are the same point, kept down before the release. An unknown name does nothing, so a new row
    /// needs a case here.
    /// </summary>
    private void Touch(string how, Vector2 at)
    {
        switch (how)
        {
            case "tap":
                _w.Host.TapCanvas(at);
                break;
            case "drag":
                _w.Host.DragCanvas(at, at - new Vector2(0, 250), frames: 12);
                break;
            case "hold":
                _w.Host.DragCanvas(at, at, frames: 1, holdBeforeRelease: true);
                break;
        }
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("drag")]
    [InlineData("hold")]
    public void A_touch_every_17_seconds_keeps_the_visit_beyond_the_panels_idle_time(string how)
    {
        OpenEnquirer();
        // Each round is 16.5 quiet seconds and then a gesture. With a Wait of 60 the loop runs for
        // t = 0, 17, ... 119, which is 8 rounds and over 130 seconds, more than twice the idle
        // time.
        for (var t = 0; t < 2 * Wait; t += 17)
        {
            _w.Host.StepSeconds(17 - 0.5);
            Assert.False(Notice.isShown, $"the notice showed {t + 17} s in");
            Touch(how, Empty);
        }
        Assert.True(_w.Settled(EnquirerPanel), "the visit went home although the visitor kept touching");
        Assert.Equal(2, M.timerState);
    }

    [Fact]
    public void Without_a_touch_the_notice_counts_the_last_ten_seconds_then_the_visit_goes_home()
    {
        OpenEnquirer();
        // Stops with 10.2 seconds left, just too early for the notice; the next step leaves 9.9.
        _w.Host.StepSeconds(Wait - IdleWarningTime - 0.2);
        Assert.False(Notice.isShown);
        _w.Host.StepSeconds(0.3);
        Assert.True(Notice.isShown, "no notice ten seconds before the return home");
        Assert.Equal(KioskText.get(idleNotice.c_CaptionKey), Notice.m_Caption!.Text);
        // With 9.9 seconds left the text says 10, and further down with 0.4 left it says 1: the
        // count is rounded up, so it does not reach 0 while the notice shows.
        Assert.Equal("還有 10 秒，請觸碰螢幕繼續使用", Notice.m_Text!.Text);
        Assert.True(_w.Shown(EnquirerPanel));
        _w.Host.StepSeconds(IdleWarningTime - 0.5);
        Assert.True(Notice.isShown);
        Assert.Equal("還有 1 秒，請觸碰螢幕繼續使用", Notice.m_Text.Text);
        // 0.4 seconds were left, so this ends 0.3 seconds past the limit.
        _w.Host.StepSeconds(0.7);
        Assert.True(_w.Shown(MenuPanel), "the visit did not go home");
        Assert.False(Notice.isShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_during_the_notice_keeps_the_visit_and_the_idle_time_starts_again(bool onTheNotice)
    {
        OpenEnquirer();
        _w.Host.StepSeconds(Wait - 3);
        Assert.True(Notice.isShown);
        Touch("tap", onTheNotice ? OnNotice : Empty);
        // Checked without another step, so the frames of the tap itself must already have hidden
        // the notice.
        Assert.False(Notice.isShown, "the notice stayed after the touch");
        Assert.True(_w.Settled(EnquirerPanel));
        // Only 3 seconds were left at the touch, so still being on the panel after this step
        // proves a restart. It stops 11 seconds before the new limit, and the last step goes 0.2
        // seconds past it.
        _w.Host.StepSeconds(Wait - IdleWarningTime - 1);
        Assert.False(Notice.isShown);
        Assert.True(_w.Shown(EnquirerPanel));
        _w.Host.StepSeconds(IdleWarningTime + 1.2);
        Assert.True(_w.Shown(MenuPanel), "the restarted idle time never ran out");
    }

    [Fact]
    public void The_home_panel_counts_its_screen_saver_time_from_the_last_touch_and_shows_no_notice()
    {
        _w.BootToMenu();
        _w.Host.StepSeconds(ScreenSaverTime - 5);
        Touch("tap", new Vector2(0, 440));
        // By now almost twice the screen saver time has passed since the menu came, but only
        // ScreenSaverTime - 1 since the touch; the 1.5 seconds below cross the limit.
        _w.Host.StepSeconds(ScreenSaverTime - 1);
        Assert.False(M.m_ScreenSaver!.ActiveSelf, "the screen saver came although the visitor touched the menu");
        Assert.False(Notice.isShown, "a notice on a panel that never goes home");
        _w.Host.StepSeconds(1.5);
        Assert.True(M.m_ScreenSaver.ActiveSelf);
    }

    [Fact]
    public void The_notice_draws_only_characters_asked_for_ahead()
    {
        OpenEnquirer();
        _w.Host.StepSeconds(Wait - IdleWarningTime - 0.5);
        var backend = _w.Host.Renderer;
        var frames = 0;
        var withNotice = 0;
        // Checks after each single frame, so the failure message lists the texts of the frame that
        // first drew an unprepared character. The frame limit ends the loop if the visit never
        // goes home.
        while (!_w.Shown(MenuPanel))
        {
            Assert.True(frames++ < 1200, "the visit never went home");
            _w.Host.StepFrame();
            if (Notice.isShown) withNotice++;
            Assert.True(backend.UnpreparedGlyphsDrawn == 0,
                $"{backend.UnpreparedGlyphsDrawn} characters met for the first time: {string.Join(" | ", backend.UnpreparedTexts)}");
        }
        // Keeps the test from passing without a notice: ten seconds at 50 frames each ask for more
        // than 500 frames with it on screen.
        Assert.True(withNotice > IdleWarningTime * 50, $"the notice was drawn in {withNotice} frames");
    }
}
