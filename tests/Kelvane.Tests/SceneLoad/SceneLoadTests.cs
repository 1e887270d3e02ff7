/*
 * Checks scene loading and the loading screen that runs scene changes on top of it. The
 * constructor initialises the shared load manager and records its reports; a test then registers
 * scenes, starts a load and steps the simulated host, because loads and fades move on as frames
 * pass. Scene indexes follow registration order, so the order of the Register calls matters. The
 * loading screen tests build their screen through one helper and follow its numeric state, which
 * runs 1, 2, 3, 4, 5 and back to 0 for a full change.
 */
using Kelvane.CameraEffect;
using Kelvane.Host;
using Kelvane.SceneLoad;
using Kelvane.Tests.Framework;
using Platform.Rendering;
using Platform.Scene;
using HostBase = Kelvane.Host.Host;

namespace Kelvane.Tests.SceneLoad;

[Collection(PlatformState.Collection)]
public class SceneLoadTests : IDisposable
{
    private static readonly Color4 s_Black = new(0, 0, 0, 1);

    /// <summary>
    /// xUnit makes a new instance for each test and field initialisers run before the constructor
    /// body, so a fresh world is in place before the manager is initialised. At 50 ms a frame, 20
    /// steps stand for one second.
    /// </summary>
    private readonly FrameworkWorld _w = new(frameMilliseconds: 50);
    private readonly List<(int Index, string? Name, float Progress, object? Ud)> _reports = [];
    private readonly List<string> _built = [];
    /// <summary>
    /// States seen after stepped frames, with repeats collapsed; -1 means there was no screen
    /// instance.
    /// </summary>
    private readonly List<int> _states = [];
    private Camera _cam = null!;

    public SceneLoadTests()
    {
        SceneLoadManager.defaultManager.initialize();
        SceneLoadManager.defaultManager.sceneLoadEvent += (i, n, p, ud) => _reports.Add((i, n, p, ud));
    }

    public void Dispose() => _w.Dispose();

    private static SceneLoadManager M => SceneLoadManager.defaultManager;

    /// <summary>
    /// An iterator, so nothing runs at registration: the name enters _built on the first pull,
    /// which makes that list the order of real builds. With 6 frames it yields 1/6, 2/6 and so on
    /// up to 1, and the root object appears only on the pull after the last value.
    /// </summary>
    private IEnumerable<float> Frames(string name, int frames)
    {
        _built.Add(name);
        for (var i = 1; i <= frames; i++)
        {
            yield return i / (float)frames;
        }
        new SceneObject(name + "Root");
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _w.Host.StepFrame();
            // Sampled once per frame, so a state entered and left within one frame leaves no trace
            // in _states.
            var s = LoadingScreen.instance?.state ?? -1;
            if (_states.Count == 0 || _states[^1] != s) _states.Add(s);
        }
    }

    [Fact]
    public void Progress_stays_at_most_a_quarter_until_the_scene_is_loadable_then_rises_to_one_once()
    {
        var hall = SceneLoader.Register("hall", () => Frames("hall", 30));
        hall.DownloadProgress = 0;
        var ud = new object();
        Assert.True(M.loadScene(0, ud));
        Step(20);
        Assert.Empty(_reports); // nothing fetched, nothing to say
        // The download fills the first quarter of the scale: 0.4 is reported as 0.4 × 0.25 = 0.1,
        // and a complete download as 0.25.
        hall.DownloadProgress = 0.4f;
        Step(20);
        hall.DownloadProgress = 1;
        Assert.True(_w.Host.StepUntil(() => _reports.Any(r => r.Progress == 1f), 400));
        // Stepping on after the end gives a repeated final report time to show up in the
        // Assert.Single below.
        Step(40);

        var values = _reports.Select(r => r.Progress).ToList();
        Assert.Equal(0.1f, values[0], 5);
        Assert.Equal(0.25f, values[1], 5);                   // started: the fetch is complete
        Assert.True(values.Count >= 5, string.Join(", ", values));
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1], string.Join(", ", values));
        Assert.Single(values, v => v == 1f);
        Assert.All(_reports, r => Assert.Equal((0, (string?)null, ud), (r.Index, r.Name, r.Ud)));
        Assert.Equal(0, M.pendingCount);
        Assert.NotNull(SceneWorld.Find("hallRoot"));
    }

    [Fact]
    public void Named_loads_report_minus_one_and_their_name_and_an_additive_named_load_starts_at_once()
    {
        SceneLoader.Register("garden", () => new SceneObject("tree"));
        var keep = new SceneObject("altar");
        Assert.True(M.loadSceneAdditive("garden", "ud"));
        Assert.Single(SceneLoader.Pending);                 // started without waiting for a tick
        Assert.True(_w.Host.StepUntil(() => _reports.Any(r => r.Progress == 1f), 100));
        Assert.All(_reports, r => Assert.Equal((-1, (string?)"garden", (object?)"ud"), (r.Index, r.Name, r.Ud)));
        Assert.NotNull(SceneWorld.Find("tree"));
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void A_scene_that_never_becomes_loadable_keeps_waiting_with_its_download_progress()
    {
        // An unregistered name is accepted too and stays pending without a report. The other load
        // stops at 0.8 and reports 0.8 × 0.25 = 0.2 once, since unchanged progress is not reported
        // again.
        Assert.True(M.loadScene("nowhere", null));
        var far = SceneLoader.Register("far", () => { });
        far.DownloadProgress = 0.8f;
        Assert.True(M.loadScene("far", null));
        _w.Host.StepSeconds(5);
        Assert.Equal(2, M.pendingCount);
        Assert.Equal([(-1, "far", 0.2f)], _reports.Select(r => (r.Index, r.Name, r.Progress)));
    }

    // ---- the loading screen ----

    private LoadingScreen Screen(Action<LoadingScreen>? configure = null)
    {
        var camObject = new SceneObject("uiCamera") { Tag = LoadingScreen.c_CameraTag, KeepAcrossScenes = true };
        _cam = camObject.AddComponent<Camera>();
        _cam.Kind = CameraKind.Canvas;
        var go = new SceneObject("loading");
        // The object stays inactive while its child and component are added, so that activation at
        // the end finds the spinner and the configured fields already there.
        go.SetActive(false);
        new SceneObject("spinner", go);
        // Index 0 is the "clear" scene because Scenes() registers it first; the two must stay in
        // step.
        var ls = new LoadingScreen { m_ClearSceneIndex = 0 };
        configure?.Invoke(ls);
        go.AddComponent(ls);
        go.SetActive(true);
        return ls;
    }

    private void Scenes()
    {
        SceneLoader.Register("clear", () => Frames("clear", 1));
        SceneLoader.Register("hall", () => Frames("hall", 6));
    }

    /// <summary>The alpha of the cover drawn last frame; 0 when nothing covered the screen.</summary>
    private static float Cover()
    {
        var items = ImmediateOverlay.LastFrame;
        return items.Count == 0 ? 0 : items[^1].Background!.GetPixel(0, 0).A;
    }

    [Fact]
    public void A_change_fades_out_loads_the_clear_scene_then_the_target_waits_and_fades_in()
    {
        Scenes();
        var ls = Screen();
        Step();
        new SceneObject("oldRoot");
        // The arguments are the target index, whether to pass through the clear scene, the number
        // of waits, and then the effect before and the effect after, each with its time and
        // colour.
        Assert.True(ls.changeScene(1, true, 2, "fadeoutcolor", [0.3f, s_Black], "fadeincolor", [0.3f, s_Black]));
        Assert.False(ls.changeScene(1, false, 0, null, null, null, null)); // one change at a time
        var covers = new Dictionary<int, List<float>>();
        // The limit of 200 frames makes a stuck change fail at the next assertion instead of
        // hanging. Covers are grouped by the state seen after the frame, so the full cover can be
        // checked for states 2 and 3 alone.
        for (var i = 0; i < 200 && ls.state != 4; i++)
        {
            Step();
            (covers.TryGetValue(ls.state, out var l) ? l : covers[ls.state] = []).Add(Cover());
        }
        Assert.Equal(4, ls.state);
        Assert.Equal(["clear", "hall"], _built);
        Assert.NotNull(SceneWorld.Find("hallRoot"));
        Assert.Null(SceneWorld.Find("oldRoot"));
        Assert.Same(ls, LoadingScreen.instance);
        Assert.False(ls.SceneObject.IsDestroyed);                 // it survives the scene change
        Assert.All(covers[2].Concat(covers[3]), a => Assert.Equal(1f, a)); // the scenes change behind a full cover

        Step(40);
        Assert.Equal(4, ls.state);                               // the waiting phase lasts until the waits come
        Assert.Equal(1f, Cover());
        ls.addWaitCount();
        Step(10);
        Assert.Equal(4, ls.state);
        // The second of the two waits moves the state on inside the call itself, with no frame
        // stepped.
        ls.addWaitCount();
        Assert.Equal(5, ls.state);
        var reveal = new List<float>();
        for (var i = 0; i < 100 && ls.state != 0; i++)
        {
            Step();
            reveal.Add(Cover());
        }
        Assert.Equal(0, ls.state);
        // Only the idle zeros before the change are skipped; the closing 0 stays, as it follows
        // other states.
        Assert.Equal([1, 2, 3, 4, 5, 0], _states.SkipWhile(s => s == 0));
        Assert.True(reveal[0] > 0.5f);
        Step(3);
        Assert.Equal(0f, Cover());                               // nothing left covering the new scene
        Assert.Empty(CameraEffectManager.defaultManager.m_Effects);
    }

    [Fact]
    public void Waits_counted_before_the_load_ends_let_the_after_effect_follow_at_once()
    {
        Scenes();
        var ls = Screen();
        Step();
        Assert.True(ls.changeScene(1, false, 1, null, null, "fadeincolor", [0.2f, s_Black]));
        // With no effect before and no clear scene, states 1 and 2 drop out and the target load
        // begins inside the call.
        Assert.Equal(3, ls.state);
        ls.addWaitCount();
        Assert.True(_w.Host.StepUntil(() => ls.state != 3, 200));
        Assert.Equal(5, ls.state);
        Assert.Equal(["hall"], _built);                          // no clear scene asked for
        Assert.True(_w.Host.StepUntil(() => ls.state == 0, 200));
    }

    [Fact]
    public void An_effect_that_cannot_start_does_not_hold_the_change_back()
    {
        Scenes();
        var ls = Screen();
        Step();
        // A name that starts no effect acts like null: the state is 3 straight after the call, and
        // the change still runs through to 0.
        Assert.True(ls.changeScene(1, false, 0, "sparkle", null, "sparkle", null));
        Assert.Equal(3, ls.state);
        Assert.True(_w.Host.StepUntil(() => ls.state == 0, 200));
        Assert.NotNull(SceneWorld.Find("hallRoot"));
        Assert.True(ls.changeScene(0, false, 0, null, null, null, null)); // ready for the next one
    }

    [Fact]
    public void At_start_up_it_shows_its_children_as_configured_and_loads_the_first_scene()
    {
        Scenes();
        var ls = Screen(l =>
        {
            l.m_InitializedShown = false;
            l.m_InitializedLoading = true;
            l.m_InitializedSceneIndex = 1;
            l.m_InitializedSceneFadeoutTime = 0.2f;
            l.m_InitializedSceneFadeoutColor = s_Black;
        });
        // No frame has been stepped yet, so activation alone has hidden the children and begun the
        // load.
        Assert.False(ls.SceneObject.FindChild("spinner")!.ActiveSelf);
        Assert.Equal(3, ls.state);
        Assert.True(_w.Host.StepUntil(() => ls.state == 5, 200));
        // The start-up load uses "fadeoutcolor" as its effect after loading, where the changes
        // above pass "fadeincolor". It is looked up during state 5, while the effect is still
        // registered.
        Assert.Equal("fadeoutcolor", CameraEffectManager.defaultManager.m_Effects[ls.m_CameraEffectId].name);
        Assert.True(_w.Host.StepUntil(() => ls.state == 0, 200));
        Step(2);
        Assert.Equal(0f, Cover()); // the fade is cleared when it has run
    }

    [Fact]
    public void As_a_host_it_opens_with_its_children_and_a_switch_away_completes()
    {
        var ls = Screen();
        var other = new SceneObject("menuHost").AddComponent<HostBase>();
        HostBase.registerHost("loading", ls);
        HostBase.registerHost("menu", other);
        HostBase.switchHost("loading");
        Assert.True(ls.SceneObject.FindChild("spinner")!.ActiveSelf);
        HostBase.switchHost("menu");
        // No frame is stepped after switchHost, so the screen must hide its children and let the
        // switch finish within the call.
        Assert.Equal(0, HostBase.hostSwitchState);
        Assert.Same(other, HostBase.currentHost);
        Assert.False(ls.SceneObject.FindChild("spinner")!.ActiveSelf);
    }
}
