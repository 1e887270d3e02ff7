using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// The idle main menu is not drawn again while nothing on it changes; the screen saver still comes on time, and
/// a tap is drawn at once and changes the panel behind a fade drawn frame by frame.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class StillMenuTests : IDisposable
{
    private readonly KioskWorld _w = new();

    public StillMenuTests()
    {
        _w.Host.Loop.SkipStillFrames = true;
        _w.Host.Loop.StillRedrawSeconds = 0;
        _w.BootToMenu();
        _w.Host.Until(() => _w.Settled(MenuPanel), "the main menu never settled");
        _w.Host.StepSeconds(5);                        // its show animation and the texts made ready ahead
    }

    public void Dispose() => _w.Dispose();

    private long Drawn => _w.Host.Renderer.FramesDrawn;

    [Fact]
    public void The_still_menu_is_not_drawn_and_the_screen_saver_still_comes()
    {
        var drawn = Drawn;
        _w.Host.StepSeconds(20);
        Assert.Equal(drawn, Drawn);
        Assert.False(_w.Host.Loop.LastFrameDrawn);

        _w.Host.StepSeconds(ScreenSaverTime);
        var saver = _w.Scene!.Monitor.m_ScreenSaver!;
        Assert.True(saver.ActiveSelf, "the screen saver did not come");
        Assert.True(Drawn > drawn, "the screen saver was not drawn");
    }

    [Fact]
    public void A_tap_on_the_still_menu_is_drawn_at_once_and_the_panel_change_frame_by_frame()
    {
        _w.Host.StepSeconds(2);
        var skipped = _w.Host.Loop.FramesSkipped;
        _w.Host.TapWidget("butKaucim");
        Assert.True(_w.Host.Loop.LastFrameDrawn);
        var frames = 0;
        var drawn = 0;
        while (!_w.Settled(CalendarPanel) && frames++ < 600)
        {
            var before = Drawn;
            _w.Host.StepFrame();
            if (Drawn > before) drawn++;
        }
        Assert.True(_w.Settled(CalendarPanel), "the tap did not change the panel");
        Assert.True(frames > 1);
        Assert.Equal(frames, drawn);
        _w.Host.StepSeconds(3);                        // the calendar choice's show animation over, it is still in turn
        var still = Drawn;
        _w.Host.StepSeconds(3);
        Assert.Equal(still, Drawn);
        Assert.True(_w.Host.Loop.FramesSkipped > skipped);
    }
}
