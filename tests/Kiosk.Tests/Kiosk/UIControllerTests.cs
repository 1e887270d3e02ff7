/*
 * Drives the controller's panel changes in a whole kiosk scene on the headless host, stepping
 * frames by hand and asking the world which panels are shown. A change is followed through
 * C.state: 2 while it waits, 1 once a fade-out has begun, 0 when the change is done. Counted waits
 * or a forced change end the waiting. The platform state is global, so the tests share one xUnit
 * collection, which keeps them from running side by side, and each gets a fresh world.
 */
using Kelvane;
using Kelvane.CameraEffect;
using Kiosk.scenes;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class UIControllerTests : IDisposable
{
    private readonly KioskWorld _w = new();
    /// <summary>
    /// Read from the scene on each use, so it needs a world whose scene is built.
    /// </summary>
    private UIController C => _w.Scene!.Controller;

    public void Dispose() => _w.Dispose();

    private static object[] Black => [0.3f, new Platform.Rendering.Color4(0, 0, 0, 1)];

    private bool ChangeWithFades(int idx, int waits = 0) =>
        C.changeUI(idx, waits, false, UICameraTag, FadeOut, Black, FadeIn, Black);

    [Fact]
    public void Starts_waiting_on_the_cover_and_one_wait_shows_the_first_panel()
    {
        // Only one frame is stepped: the boot has not released the wait yet, and the test counts
        // it by hand instead.
        _w.Host.StepFrame();
        Assert.Equal(2, C.state);
        Assert.True(_w.Shown(CoverPanel));
        C.addWaitCount(1);
        Assert.True(_w.Shown(MenuPanel));
        Assert.False(_w.Shown(CoverPanel));
        Assert.Equal(0, C.state);
    }

    [Fact]
    public void A_change_with_one_wait_shows_the_loading_panel_until_the_wait_is_counted()
    {
        _w.BootToMenu();
        Assert.True(C.changeUI(EnquirerPanel, 1));
        // Half a second of frames shows that time alone does not end the wait.
        _w.Host.StepFrames(30);
        Assert.True(_w.Shown(CoverPanel));
        Assert.False(_w.Shown(MenuPanel));
        Assert.False(_w.Shown(EnquirerPanel));
        C.addWaitCount(1);
        Assert.True(_w.Shown(EnquirerPanel));
        Assert.False(_w.Shown(CoverPanel));
    }

    [Fact]
    public void A_panel_change_gives_the_c_heap_s_freed_memory_back()
    {
        _w.BootToMenu();
        static void settle()
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Platform.Os.NativeHeap.Trimming && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        }
        // Lets a trim still running from the boot end first, so that it is not taken for the one
        // the change causes.
        settle();
        var before = Platform.Os.NativeHeap.Trims;
        Assert.True(C.changeUI(EnquirerPanel));
        Assert.True(_w.Shown(EnquirerPanel));
        settle();
        Assert.True(Platform.Os.NativeHeap.Trims > before, "no trim after the change");
    }

    [Fact]
    public void Forcing_works_only_while_waiting()
    {
        _w.BootToMenu();
        Assert.False(C.forceChangeUI(LoginPanel));
        Assert.True(C.changeUI(EnquirerPanel, 2, intermission: true));
        Assert.True(_w.Shown(IntermissionPanel));
        // One of the two waits is still open after this, so the change is still forcible; forcing
        // then skips that wait and replaces the target.
        C.addWaitCount(1);
        Assert.True(_w.Shown(IntermissionPanel));
        Assert.True(C.forceChangeUI(LoginPanel));
        Assert.True(_w.Shown(LoginPanel));
        Assert.False(_w.Shown(EnquirerPanel));
    }

    [Fact]
    public void A_wait_counted_during_the_fade_out_is_kept_and_the_target_follows_the_fade()
    {
        _w.BootToMenu();
        Assert.True(ChangeWithFades(EnquirerPanel, 1));
        Assert.Equal(1, C.state);
        _w.Host.StepFrames(3);
        C.addWaitCount(1);                       // arrives while the screen is still fading out
        Assert.True(_w.Host.StepUntil(() => C.state == 0, 600));
        Assert.True(_w.Shown(EnquirerPanel));
        Assert.False(_w.Shown(CoverPanel));
    }

    [Fact]
    public void With_both_fades_the_target_shows_only_at_the_fade_in_start_and_the_fade_out_is_cleared_then()
    {
        _w.BootToMenu();
        var reports = new List<(int id, cameraEffectCommand cmd, bool targetShown, bool menuShown)>();
        // Notes what is visible at the moment of each effect event, because the end state alone
        // would not show a target that appeared too early.
        CameraEffectManager.defaultManager.effectEvent += (id, name, cmd, ps, ud) =>
            reports.Add((id, cmd, _w.Shown(EnquirerPanel), _w.Shown(MenuPanel)));
        Assert.True(ChangeWithFades(EnquirerPanel));
        Assert.False(ChangeWithFades(LoginPanel));          // busy: refused, the first change goes on
        Assert.True(_w.Host.StepUntil(() => C.state == 0, 600));
        Assert.True(_w.Shown(EnquirerPanel));
        Assert.False(_w.Shown(LoginPanel));

        // The fade-out is the first effect to finish, so its id tells the two fades apart; the
        // first START under another id is the fade-in.
        var outId = reports.First(r => r.cmd == cameraEffectCommand.FINISH).id;
        var inStart = reports.First(r => r.id != outId && r.cmd == cameraEffectCommand.START);
        // nothing showed the target before the fade-in had drawn its first covering frame
        Assert.All(reports.TakeWhile(r => r != inStart), r => Assert.False(r.targetShown));
        Assert.DoesNotContain(reports, r => r.targetShown && r.menuShown);
        Assert.Empty(CameraEffectManager.defaultManager.m_Effects);   // both fades released
    }

    [Fact]
    public void A_change_to_the_panel_already_shown_shows_it_again()
    {
        _w.BootToMenu();
        Assert.True(C.changeUI(MenuPanel, 0));
        Assert.True(_w.Shown(MenuPanel));
        Assert.Equal(MenuPanel, C.uiIndex);
    }
}
