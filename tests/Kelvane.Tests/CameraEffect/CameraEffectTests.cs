/*
 * Drives camera fades through CameraEffectManager on a headless host and checks the reports sent
 * to listeners as well as the cover actually drawn. A test starts an effect by name, which returns
 * an id, sends commands to that id and then steps frames of 20 ms, so durations translate into
 * exact frame counts. Progress reaches listeners while a frame runs, whereas START and FINISH are
 * queued until a later tick, and several tests depend on that difference. The manager and the last
 * overlay frame are static state, so the framework is reset before and after each test.
 */
using Kelvane.CameraEffect;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane.Tests.CameraEffect;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static state
/// requires.
/// </summary>
[Collection(PlatformState.Collection)]
public class CameraEffectTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Camera _cam;
    private readonly List<(int Id, string Name, cameraEffectCommand Cmd, object? Ps, object? Ud)> _reports = [];
    private static readonly Color4 s_Red = new(1, 0, 0, 1);

    public CameraEffectTests()
    {
        // Clears whatever earlier tests left behind, so that effect ids start at 1 again; this has
        // to come before the host and camera are built.
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 20); // a steady 50 frames a second
        // The tag lets startEffect find this camera when it is called with a null camera.
        var camObject = new SceneObject("uiCamera") { Tag = Camera.MainCameraTag };
        _cam = camObject.AddComponent<Camera>();
        _cam.Kind = CameraKind.Canvas;
        // Used up here so that each later frame advances a fade by a full 20 ms.
        _host.StepFrame(); // the first frame has no elapsed time
    }

    public void Dispose()
    {
        _host.Dispose();
        KVFramework.resetAll();
    }


    /// <summary>
    /// Looked up at each use instead of being cached, so no test holds on to a manager across a
    /// reset.
    /// </summary>
    private static CameraEffectManager M => CameraEffectManager.defaultManager;

    private void Listen(cameraEffectCBF? also = null)
    {
        M.effectEvent += Record;
        if (also is not null) M.effectEvent += also;
    }

    private void Record(int id, string name, cameraEffectCommand cmd, object? ps, object? ud) => _reports.Add((id, name, cmd, ps, ud));

    private int Start(string name, float seconds = 0.5f, Color4? color = null, object? ud = null)
    {
        // The parameter array is positional: duration in seconds first, then the colour.
        // startEffect only creates the effect; the START command below sets it running.
        var id = M.startEffect(name, _cam, ud, [seconds, color ?? s_Red]);
        Assert.True(id > 0);
        Assert.Equal(1, M.commandEffect(id, cameraEffectCommand.START));
        return id;
    }

    /// <summary>The cover drawn in the last overlay pass, or null when nothing covered the screen.</summary>
    private Color4? Cover()
    {
        var items = ImmediateOverlay.LastFrame;
        if (items.Count == 0) return null;
        // The last item is the one drawn on top. It must fill the whole screen, and its colour is
        // read from a single pixel.
        var top = items[^1];
        Assert.Equal(new RectF(0, 0, _host.Renderer.Width, _host.Renderer.Height), top.Pixels);
        return top.Background!.GetPixel(0, 0);
    }

    [Fact]
    public void Ids_start_at_one_and_failed_starts_consume_none()
    {
        Assert.Equal(-2, M.startEffect("sparkle", _cam, null, null));
        // The counter holds the next id to hand out, and the failed start has left it at 1.
        Assert.Equal(1, M.m_EffectCount);
        // With its object inactive the tagged camera is no longer found, which gives -1, as
        // opposed to -2 for a name that is not registered.
        _cam.SceneObject.SetActive(false);
        Assert.Equal(-1, M.startEffect("fadeoutcolor", null, null, null)); // no main camera
        _cam.SceneObject.SetActive(true);
        Assert.Equal(1, M.startEffect("fadeoutcolor", null, null, null));
        Assert.Equal(2, M.startEffect("fadeincolor", _cam, null, null));
        M.unregisterCameraEffect("fadeincolor");
        Assert.Equal(-2, M.startEffect("fadeincolor", _cam, null, null));
        // The id is 3 and not 4 because the refused start just above took none.
        Assert.Equal(3, M.startEffect("fadeoutcolor", _cam, null, null));
    }

    /// <summary>
    /// The result says whether the command was taken, not whether it did anything: the undefined
    /// value 42 still returns 1. UPDATE returns 0, as does any command to an unknown id.
    /// </summary>
    [Theory]
    [InlineData(cameraEffectCommand.UPDATE, 0)]
    [InlineData((cameraEffectCommand)42, 1)]
    [InlineData(cameraEffectCommand.PAUSE, 1)]
    public void Commands_are_refused_for_update_and_taken_otherwise(cameraEffectCommand cmd, int expected)
    {
        var id = M.startEffect("fadeoutcolor", _cam, null, null);
        Assert.Equal(expected, M.commandEffect(id, cmd));
        Assert.Equal(0, M.commandEffect(id + 100, cameraEffectCommand.START));
        Assert.True(M.m_Effects.ContainsKey(id));
    }

    [Fact]
    public void A_fade_reports_progress_every_frame_then_exactly_one_then_finish_once()
    {
        Listen();
        var ud = new object();
        var id = Start("fadeoutcolor", 0.5f, s_Red, ud);
        // The fade needs 25 frames (0.5 s / 20 ms); the other 15 would expose reports sent after
        // completion.
        _host.StepFrames(40);

        var mine = _reports.Where(r => r.Id == id).ToList();
        Assert.All(mine, r => Assert.Same(ud, r.Ud));
        Assert.All(mine, r => Assert.Equal("fadeoutcolor", r.Name));
        var updates = mine.Where(r => r.Cmd == cameraEffectCommand.UPDATE).Select(r => (float)r.Ps!).ToList();
        Assert.Equal(25, updates.Count);
        // Each frame adds 0.02 / 0.5 = 0.04, so the first update is 0.04 and the 24th 0.96. The
        // last is left out here because it must be exactly 1, without tolerance.
        for (var i = 0; i < updates.Count - 1; i++)
        {
            Assert.Equal(0.04f * (i + 1), updates[i], 4);
            Assert.True(updates[i] < 1);
        }
        Assert.Equal(1f, updates[^1]);
        Assert.Single(mine, r => r.Cmd == cameraEffectCommand.START);
        Assert.Single(mine, r => r.Cmd == cameraEffectCommand.FINISH);
        var lastUpdate = mine.FindLastIndex(r => r.Cmd == cameraEffectCommand.UPDATE);
        Assert.True(mine.FindIndex(r => r.Cmd == cameraEffectCommand.FINISH) > lastUpdate);
        // progress arrives synchronously, START only at the next tick: updates can come first
        Assert.Equal(cameraEffectCommand.UPDATE, mine[0].Cmd);
        Assert.Equal(s_Red, Cover()); // the fade-out keeps covering
    }

    [Fact]
    public void Finish_completes_a_running_fade_at_the_next_frame_and_does_nothing_after_completion()
    {
        Listen();
        var id = Start("fadeoutcolor", 1f); // a frame is 2 % of it
        _host.StepFrames(3);
        // Progress stands at about 0.06 after three frames; FINISH makes the next update jump to 1
        // instead of 0.08.
        Assert.Equal(1, M.commandEffect(id, cameraEffectCommand.FINISH));
        _host.StepFrame();
        var updates = _reports.Where(r => r.Cmd == cameraEffectCommand.UPDATE).ToList();
        Assert.Equal(1f, (float)updates[^1].Ps!);
        _host.StepFrames(10);
        Assert.Single(_reports, r => r.Cmd == cameraEffectCommand.FINISH);
        // The effect is already complete, so neither a second FINISH report nor another update of
        // 1 may follow.
        M.commandEffect(id, cameraEffectCommand.FINISH);
        _host.StepFrames(10);
        Assert.Single(_reports, r => r.Cmd == cameraEffectCommand.FINISH);
        Assert.Single(_reports, r => r.Cmd == cameraEffectCommand.UPDATE && (float)r.Ps! == 1f);
    }

    [Fact]
    public void A_cleared_fade_in_runs_to_its_end_while_a_cleared_fade_out_stops_drawing_at_once()
    {
        var fin = Start("fadeincolor", 0.5f, Color4.White);
        _host.StepFrame();
        Assert.Equal(1, M.commandEffect(fin, cameraEffectCommand.CLEAR));
        // The manager forgets the id at once, yet the component goes on drawing until its fade
        // ends and then disables itself.
        Assert.False(M.m_Effects.ContainsKey(fin));
        _host.StepFrame();
        Assert.NotNull(Cover()); // still fading
        _host.StepFrames(30);
        var fadeIn = _cam.SceneObject.GetComponent<KVCameraEffectFadeIn>()!;
        Assert.False(fadeIn.Enabled);
        Assert.Null(Cover());

        var fout = Start("fadeoutcolor", 0.5f);
        _host.StepFrames(5);
        Assert.NotNull(Cover());
        // A fade-out stays on screen after it completes, so CLEAR is what removes its cover.
        M.commandEffect(fout, cameraEffectCommand.CLEAR);
        _host.StepFrame();
        Assert.Null(Cover());
        Assert.False(M.m_Effects.ContainsKey(fout));
    }

    [Fact]
    public void Switching_from_a_fade_out_to_a_fade_in_at_its_start_report_leaves_no_uncovered_frame()
    {
        var black = Color4.Black;
        var fadeOut = -1;
        var covered = new List<float>();
        // The handler overlaps the two effects: the fade-in starts when the fade-out finishes, and
        // the fade-out is cleared only once the fade-in reports START. Clearing it at FINISH could
        // leave a frame with no cover. The lambda captures the variable fadeOut, so it sees the id
        // assigned after the subscription.
        M.effectEvent += (id, name, cmd, ps, ud) =>
        {
            if (name == "fadeoutcolor" && cmd == cameraEffectCommand.FINISH)
                Start("fadeincolor", 0.5f, black);
            if (name == "fadeincolor" && cmd == cameraEffectCommand.START)
                M.commandEffect(fadeOut, cameraEffectCommand.CLEAR);
        };
        fadeOut = Start("fadeoutcolor", 0.3f, black);
        for (var i = 0; i < 60; i++)
        {
            _host.StepFrame();
            // During the handover both fades may draw, so the strongest alpha of all items counts,
            // with 0 when nothing is drawn.
            covered.Add(ImmediateOverlay.LastFrame.Select(it => it.Background!.GetPixel(0, 0).A).DefaultIfEmpty(0).Max());
        }
        var full = covered.FindIndex(a => a >= 1f);
        Assert.True(full > 0);
        // from full cover until the fade-in uncovers, never a frame with less: the fade-in drew its full colour first
        var firstFall = covered.FindIndex(full, a => a < 1f);
        // Full cover must last for at least two frames. A missing fall gives -1 and fails here as
        // well.
        Assert.True(firstFall > full + 1);
        // Once the cover starts to fall it may not rise again; the small tolerance absorbs float
        // rounding.
        for (var i = firstFall; i < covered.Count - 1 && covered[i] > 0; i++)
            Assert.True(covered[i + 1] <= covered[i] + 1e-4f, $"cover came back at frame {i + 1}");
        Assert.False(_cam.SceneObject.GetComponent<KVCameraEffectFadeOut>()!.Enabled);
        Assert.Equal(0f, covered[^1]); // uncovered at the end
    }

    [Fact]
    public void A_second_fade_out_on_the_camera_reuses_the_instance_and_clearing_either_id_stops_it()
    {
        var first = Start("fadeoutcolor", 0.2f);
        _host.StepFrames(15);
        var second = Start("fadeoutcolor", 0.2f);
        Assert.Single(_cam.SceneObject.GetComponents<KVCameraEffectFadeOut>());
        var effect = _cam.SceneObject.GetComponent<KVCameraEffectFadeOut>()!;
        // The camera has one component per kind of fade, and it now carries the newer id.
        Assert.Equal(second, effect.m_Id);
        _host.StepFrames(15);
        // The first id is still accepted after its fade has completed and its component was taken
        // over. Clearing it stops the shared component and removes both ids.
        Assert.Equal(1, M.commandEffect(first, cameraEffectCommand.CLEAR));
        Assert.False(effect.Enabled);
        Assert.False(M.m_Effects.ContainsKey(first));
        Assert.False(M.m_Effects.ContainsKey(second));
        _host.StepFrame();
        Assert.Null(Cover());
    }

    [Fact]
    public void Reports_queued_without_a_listener_are_dropped_at_the_tick()
    {
        var id = Start("fadeoutcolor", 0.1f);
        _host.StepFrames(15); // START, UPDATEs and FINISH queued and discarded at ticks
        Listen();
        _host.StepFrames(20);
        Assert.Empty(_reports);

        // a listener added before the tick gets what was queued
        var id2 = Start("fadeoutcolor", 0.1f);
        // Record is away for one frame only. The queued START outlives that frame and is delivered
        // after the listener returns.
        M.effectEvent -= Record;
        _host.StepFrames(1); // queued START waits for the tick
        M.effectEvent += Record;
        _host.StepFrames(20);
        Assert.Contains(_reports, r => r.Id == id2 && r.Cmd == cameraEffectCommand.START);
        Assert.DoesNotContain(_reports, r => r.Id == id);
    }

    [Fact]
    public void A_listener_removing_itself_on_finish_hears_no_more()
    {
        var heard = new List<cameraEffectCommand>();
        // Assigned null first because the lambda refers to the variable in order to unsubscribe
        // itself.
        cameraEffectCBF? self = null;
        self = (id, name, cmd, ps, ud) =>
        {
            heard.Add(cmd);
            if (cmd == cameraEffectCommand.FINISH) M.effectEvent -= self;
        };
        M.effectEvent += self;
        // Record subscribes after self, so it also shows that a listener leaving in the middle of
        // a delivery does not cut off those behind it.
        Listen();
        Start("fadeoutcolor", 0.1f);
        _host.StepFrames(20);
        Assert.Equal(cameraEffectCommand.FINISH, heard[^1]);
        var count = heard.Count;
        Start("fadeincolor", 0.1f);
        _host.StepFrames(20);
        Assert.Equal(count, heard.Count);
        Assert.Contains(_reports, r => r.Name == "fadeincolor" && r.Cmd == cameraEffectCommand.FINISH);
    }

    [Fact]
    public void Defaults_apply_without_parameters_and_a_new_fade_in_shows_full_colour_on_its_first_frame()
    {
        var id = M.startEffect("fadeincolor", _cam, null, null);
        M.commandEffect(id, cameraEffectCommand.START);
        var fade = _cam.SceneObject.GetComponent<KVCameraEffectFadeIn>()!;
        Assert.Equal(0.5f, fade.m_FadeInTime);
        Assert.Equal(new Color4(1, 1, 1, 1), fade.m_FadeInColor);
        // Without this full first frame, the handover from a fade-out would show a dip in the
        // cover.
        _host.StepFrame();
        // the first frame drawn after the start shows the full colour; the uncovering starts on the next
        Assert.Equal(1f, Cover()!.Value.A, 3);
        _host.StepFrame();
        Assert.True(Cover()!.Value.A < 1f);
        _host.StepFrames(30);
        // No CLEAR was sent. A completed fade-out, by contrast, keeps its id until it is cleared.
        Assert.False(M.m_Effects.ContainsKey(id)); // a completed fade-in forgets itself
    }
}
