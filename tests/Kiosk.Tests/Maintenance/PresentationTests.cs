/*
 * Drives on-screen components through a headless host, stepping time by frames or seconds and then
 * checking the state they reached. The first class boots the whole kiosk world and follows the
 * monitor's own screen saver from activation to closing; the second builds bare scene objects for
 * components tested alone. Many steps are sized to land just before or just after a deadline, so
 * changing a delay means changing the steps that follow it. Both classes join the collection for
 * platform state and clean up after each test.
 */
using System.Numerics;
using Kelvane;
using Kiosk.kiosk;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Maintenance;

/// <summary>The screen saver of the kiosk scene.</summary>
[Collection(PlatformState.Collection)]
public class ScreenSaverTests : IDisposable
{
    private readonly KioskWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both times are set before the saver is activated, so the showing that starts there already
    /// runs on them. The tests count their steps from that activation.
    /// </summary>
    private (SceneObject Saver, ScreenSaver Component) Show(float delay, float last)
    {
        _w.BootToMenu();
        var o = _w.Scene!.Monitor.m_ScreenSaver!;
        var s = o.GetComponent<ScreenSaver>()!;
        s.m_ChildrenDelayTime = delay;
        s.m_LastTime = last;
        o.SetActive(true);
        return (o, s);
    }

    private static bool ChildrenShown(SceneObject o) => o.Children.All(c => c.ActiveSelf);

    [Fact]
    public void It_shows_its_content_after_the_delay_closes_after_the_show_time_and_rearms_the_idle_timer()
    {
        var (o, s) = Show(2, 10);
        var m = _w.Scene!.Monitor;
        // State 0 is waiting, 1 showing, 2 closing and -1 closed. With a delay of 2 and a show
        // time of 10, the steps stop at 1.9, 2.1, 11.9 and 12.1 seconds, on both sides of the
        // deadlines at 2 and 12.
        Assert.Equal(0, s.state);
        _w.Host.StepSeconds(1.9);
        Assert.DoesNotContain(o.Children, c => c.ActiveSelf);
        _w.Host.StepSeconds(0.2);
        Assert.Equal(1, s.state);
        Assert.True(ChildrenShown(o));
        _w.Host.StepSeconds(9.8);
        Assert.Equal(1, s.state);
        _w.Host.StepSeconds(0.2);
        Assert.Equal(2, s.state);                                          // closing
        // Closing is not instant: the object is still active about 0.5 seconds after closing was
        // due, and gone by about 0.7.
        _w.Host.StepSeconds(0.4);
        Assert.True(o.ActiveSelf);
        _w.Host.StepSeconds(0.2);
        Assert.Equal(-1, s.state);
        Assert.False(o.ActiveSelf);
        Assert.DoesNotContain(o.Children, c => c.ActiveSelf);
        Assert.Equal((3, MenuPanel), (m.timerState, m.idleIndex));         // the next screen saver is armed
    }

    [Fact]
    public void A_show_time_of_zero_closes_as_soon_as_the_content_shows()
    {
        var (o, s) = Show(1, 0);
        // The content is due at 1 second and a show time of 0 ends with it, so state 1 is already
        // past at 1.05.
        _w.Host.StepSeconds(1.05);
        Assert.Equal(2, s.state);
        _w.Host.StepSeconds(0.6);
        Assert.False(o.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5)]       // before the content shows
    [InlineData(1.5)]       // while it is shown
    public void A_tap_on_it_closes_it_and_the_next_showing_starts_over(double tapAfter)
    {
        // The show time of 100 seconds keeps the time-out out of play, so only the tap can explain
        // state 2.
        var (o, s) = Show(1, 100);
        _w.Host.StepSeconds(tapAfter);
        _w.Host.TapCanvas(new Vector2(300, -200));
        Assert.Equal(2, s.state);
        _w.Host.StepSeconds(0.6);
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        // Nothing of the closed showing is left: the state is 0 again and the delay of 1 second
        // counts from this activation.
        Assert.Equal(0, s.state);
        _w.Host.StepSeconds(1.1);
        Assert.Equal(1, s.state);
    }
}

/// <summary>Components on a bare scene: the screen saver's 3D tap, the loading bar, the projector locator, the frame-rate overlay.</summary>
[Collection(PlatformState.Collection)]
public class PresentationTests : IDisposable
{
    private readonly HeadlessHost _host;

    public PresentationTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        _host.Dispose();
    }

    /// <summary>
    /// The box is 1 unit deep, so its front face lies at z + 0.5: for -10.5 that is 10 units from
    /// the origin, for -20 it is 19.5. The occluder at z + 2 stands nearer the camera, at -3 in the
    /// last case.
    /// </summary>
    [Theory]
    [InlineData(-5f, false, true)]       // within reach
    [InlineData(-10.5f, false, true)]
    [InlineData(-20f, false, false)]     // beyond the 11 units a tap reaches
    [InlineData(-5f, true, false)]       // another collider in front takes the hit
    public void A_tap_closes_a_3D_screen_saver_only_when_the_ray_first_hits_its_collider(float z, bool occluded, bool closes)
    {
        var camObject = new SceneObject("camera");
        var cam = camObject.AddComponent<Camera>();
        MeshRenderer Box(string name, float at)
        {
            var b = new SceneObject(name);
            b.Transform.LocalPosition = new Vector3(0, 0, at);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = MeshData.Box(new Vector3(1, 1, 1));
            b.AddComponent(new Platform.Physics.BoxCollider { Size = new Vector3(1, 1, 1) });   // what a ray sees
            return r;
        }
        var collider = Box("collider", z);
        if (occluded) Box("other", z + 2);
        var saver = new SceneObject("saver");
        saver.SetActive(false);
        // Both times are far longer than the two frames stepped, so the state stays 0 unless the
        // tap closes the saver.
        var s = saver.AddComponent(new ScreenSaver { m_Camera = cam, m_Collider = collider, m_ChildrenDelayTime = 5, m_LastTime = 5 });
        saver.SetActive(true);
        _host.StepFrames(2);
        _host.TapCanvas(Vector2.Zero);
        Assert.Equal(closes ? 2 : 0, s.state);
    }

    [Fact]
    public void The_loading_bar_moves_in_its_random_steps_and_ends_full_once()
    {
        var o = new SceneObject("loading");
        var bar = Ui.Slider(o, "bar", Vector2.Zero, 600);
        o.SetActive(false);
        _host.StepFrames(1);
        var l = o.AddComponent(new loadingp { m_Total = 3, m_Time = 3, m_Slider = bar });
        o.SetActive(true);
        var start = Platform.Time.Clock.FrameTime;
        Assert.Equal(3, l.m_Times.Count);
        // The entries lie m_Time / m_Total = 1 second apart, the first due at activation. No frame
        // is stepped between activation and reading the clock, so both see the same frame time.
        Assert.Equal([start, start + 1, start + 2], l.m_Times.Select(t => t.time), new FloatTolerance());
        // The stored values accumulate, so a step is the difference from the entry before it. The
        // allowed steps are 0.33 times 0.5, 1 or 1.5.
        var steps = l.m_Times.Select((t, i) => t.value - (i == 0 ? 0 : l.m_Times[i - 1].value)).ToList();
        Assert.All(steps, d => Assert.Contains(MathF.Round(d, 3), new[] { 0.165f, 0.33f, 0.495f }));

        // Read now because the list is empty by the end. Two steps reach at most 0.99, so the bar
        // is not yet full here.
        var second = l.m_Times[1].value;
        _host.StepSeconds(1.05);
        Assert.Equal(second, bar.Value, 4);
        _host.StepSeconds(1);
        // Three random steps add up to anything from 0.495 to 1.485, yet the bar must end at
        // exactly 1.
        Assert.Equal(1f, bar.Value);
        Assert.Empty(l.m_Times);

        o.SetActive(false);
        // The value 0.2 is a marker: a sequence that ran again would have moved the bar within the
        // 3 seconds.
        bar.SetValue(0.2f, false);
        o.SetActive(true);                                                  // later activations do not restart it
        _host.StepSeconds(3);
        Assert.Equal(0.2f, bar.Value);
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so only one constant hash is sure to
        /// agree with Equals.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    private sealed class FakeProjector : Component { }

    [Fact]
    public void The_projector_follows_the_observed_object_and_is_switched_on_half_a_second_after_activation()
    {
        var observed = new SceneObject("cylinder");
        observed.Transform.LocalPosition = new Vector3(1, 2, 3);
        var o = new SceneObject("projectorObject");
        o.SetActive(false);
        var p = o.AddComponent(new FakeProjector());
        var locator = o.AddComponent(new projectorLocator
        {
            m_PlaneDistance = 4,
            m_PlaneNormal = new Vector3(0, 0, 2),
            m_PlaneOffset = new Vector3(0, 1, 0),
            m_Observed = observed.Transform,
        });
        o.SetActive(true);                                                  // first activation: set up, then off
        Assert.False(o.ActiveSelf);
        // The normal (0, 0, 2) is brought to length 1 and multiplied by the distance 4. The helper
        // object hangs below the observed one, at (1, 2, 3) plus the offset (0, 1, 0).
        Assert.Equal(new Vector3(0, 0, 4), locator.m_PlaneBase);
        Assert.Same(observed, locator.go!.Parent);
        Assert.Equal(new Vector3(1, 3, 3), locator.go.Transform.Position);
        Assert.Same(p, locator.m_Projector);

        o.SetActive(true);
        _host.StepFrames(1);
        // Switched off by hand, so that the true seen later can only come from the locator. The
        // two checks fall at about 0.3 and 0.6 seconds, around the half-second delay.
        p.Enabled = false;
        _host.StepSeconds(0.3);
        Assert.False(p.Enabled);
        _host.StepSeconds(0.3);
        Assert.True(p.Enabled);
        // The projector stands at the helper's position plus the plane base: (1, 3, 3) + (0, 0,
        // 4). After the move below it is (-2, 0, 0) + (0, 1, 0) + (0, 0, 4).
        Assert.Equal(new Vector3(1, 3, 7), o.Transform.Position);
        observed.Transform.LocalPosition = new Vector3(-2, 0, 0);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(-2, 1, 4), o.Transform.Position);

        o.SetActive(false);
        Assert.False(p.Enabled);
    }

    [Fact]
    public void The_frame_rate_overlay_smooths_the_frame_time_and_keeps_the_extremes()
    {
        var o = new SceneObject("hud");
        var hud = o.AddComponent<HUDFPS>();
        _host.StepFrames(200);                                              // 60 frames a second
        Assert.Equal(1 / 60f, hud.deltaTime, 4);
        Assert.Equal("16.7 ms (60 fps) max:60 min:60 avg:60", hud.sample());
        // Overwriting the smoothed time makes the next sample 30 fps: max stays 60, min falls to
        // 30 and avg becomes (60 + 30) / 2 = 45. The count ends at 2, one for each call of sample.
        hud.deltaTime = 1 / 30f;
        Assert.Equal("33.3 ms (30 fps) max:60 min:30 avg:45", hud.sample());
        Assert.Equal(2, hud.times);
    }
}
