using System.Numerics;
using Kelvane;
using Kiosk.scenes;
using Kiosk.TestSupport;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// A press belongs to the panel in sight when it began: the second tap of a double tap, or a press held
/// while the panel changes, never acts on the panel that replaced it, whether the change faded or not.
/// </summary>
[Collection(PlatformState.Collection)]
public class PressAcrossChangeTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private readonly List<string> _clicks = [];
    private UIController C => _w.Scene!.Controller;

    public PressAcrossChangeTests()
    {
        _w.BootToMenu();
        _w.Host.StepSeconds(0.5);   // the menu's show animation
        // every button of every panel says when it is clicked
        foreach (var panel in _w.Scene!.Panels)
            foreach (var b in panel?.GetComponentsInChildren<Button>(includeInactive: true) ?? [])
                b.Clicked += x => _clicks.Add(x.SceneObject.Name);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A mouse click as the window reads it: press and release between two frames.</summary>
    private void QueueClick(Vector2 canvas)
    {
        _w.Host.Input.MovePointer(_w.Host.CanvasToWindow(canvas));
        _w.Host.Input.SetPointerDown(true);
        _w.Host.Input.SetPointerDown(false);
    }

    /// <summary>
    /// Two clicks on a canvas point <paramref name="apartMs"/> milliseconds apart, on the frames of a
    /// 60 Hz window: each is read by the first frame after it happened.
    /// </summary>
    private void DoubleClick(Vector2 at, int apartMs)
    {
        _w.Host.WaitForPresses();
        QueueClick(at);
        _w.Host.StepFrame();
        for (var elapsed = 0.0; elapsed + _w.Host.FrameMilliseconds < apartMs; elapsed += _w.Host.FrameMilliseconds) _w.Host.StepFrame();
        QueueClick(at);
        _w.Host.StepSeconds(3);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(200)]
    [InlineData(280)]
    public void A_double_click_on_a_menu_tile_opens_the_calendar_choice_and_no_more(int apartMs)
    {
        DoubleClick(UiTestExtensions.FindWidget("butKaucim").CanvasCenter, apartMs);     // the menu opens the calendar choice at once, without a fade
        Assert.True(_w.Settled(CalendarPanel), $"on panel {C.uiIndex} instead of the calendar choice");
        Assert.Equal(["butKaucim"], _clicks);
    }

    /// <summary>Inside the lunisolar calendar's button, where the enquirer panel has its birth year's button.</summary>
    private static readonly Vector2 OnLunisolarAndYear = new(-400, -60);

    [Theory]
    [InlineData(120)]      // the second click falls in the fade-out, on the panel that goes
    [InlineData(800)]      // in the fade-in, on the panel that comes
    public void A_double_click_on_a_calendar_opens_the_enquirer_details_and_no_more(int apartMs)
    {
        _w.Host.TapWidget("butKaucim");
        Assert.True(_w.Host.StepUntil(() => _w.Settled(CalendarPanel), 600));
        _w.Host.StepSeconds(0.5);
        _clicks.Clear();
        DoubleClick(OnLunisolarAndYear, apartMs);   // the calendar choice fades over to the enquirer details
        Assert.True(_w.Settled(EnquirerPanel), $"on panel {C.uiIndex} instead of the enquirer details");
        Assert.Equal(["lunisolarButton"], _clicks);
        Assert.Null(Platform.Scene.SceneWorld.Find("birthPickerYear"));   // no picker opened by the second click
        // the spot is the year's button on the enquirer panel: a later tap there opens its picker
        _w.Host.TapCanvas(OnLunisolarAndYear);
        Assert.Equal(["lunisolarButton", "yearButton"], _clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_held_while_the_panel_changes_ends_with_no_click_on_either_panel(bool fade)
    {
        _w.Host.TapWidget("butKaucim");
        Assert.True(_w.Host.StepUntil(() => _w.Settled(CalendarPanel), 600));
        _w.Host.StepSeconds(0.5);
        _clicks.Clear();
        var button = (Button)UiTestExtensions.FindWidget("lunisolarButton");
        _w.Host.Input.MovePointer(_w.Host.CanvasToWindow(button.CanvasCenter));
        _w.Host.Input.SetPointerDown(true);
        _w.Host.StepFrames(3);
        Assert.True(button.IsPressed);
        // the kiosk changes the panel under the finger
        Assert.True(fade ? KioskScene.ChangeWithFade(MenuPanel) : C.changeUI(MenuPanel));
        Assert.True(_w.Host.StepUntil(() => _w.Settled(MenuPanel), 600));
        _w.Host.StepSeconds(0.5);
        _w.Host.Input.SetPointerDown(false);
        _w.Host.StepSeconds(1);
        Assert.False(button.IsPressed, "the calendar's button stayed pressed");
        Assert.Empty(_clicks);
        Assert.True(_w.Settled(MenuPanel));
    }

    [Fact]
    public void A_press_held_through_a_fade_and_let_go_on_the_old_panel_clicks_nothing()
    {
        _w.Host.TapWidget("butKaucim");
        Assert.True(_w.Host.StepUntil(() => _w.Settled(CalendarPanel), 600));
        _w.Host.StepSeconds(0.5);
        _clicks.Clear();
        var at = UiTestExtensions.FindWidget("roceraButton").CanvasCenter;
        _w.Host.Input.MovePointer(_w.Host.CanvasToWindow(at));
        _w.Host.Input.SetPointerDown(true);
        _w.Host.StepFrame();
        Assert.True(KioskScene.ChangeWithFade(MenuPanel));
        _w.Host.StepFrames(3);                          // still fading out: the calendar choice is in sight
        Assert.True(_w.Shown(CalendarPanel));
        _w.Host.Input.SetPointerDown(false);
        _w.Host.StepSeconds(2);
        Assert.Empty(_clicks);
        Assert.True(_w.Settled(MenuPanel));
    }
}
