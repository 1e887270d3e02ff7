/*
 * Tests the life cycle of scene objects and their components, the order of steps within a frame,
 * lookup, templates, routines and the frame clock. Recorder components write each callback into
 * one shared list, so a test can compare the exact order of calls across several objects.
 * Callbacks for activation arrive at once, while Update and LateUpdate need a StepFrame on the
 * headless host, which also moves the virtual clock. Tests often clear the list after setting up,
 * so that only the calls of interest are compared.
 */
using System.Collections;
using Platform.Log;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Tests.Scene;

internal sealed class Recorder : Component
{
    /// <summary>
    /// Replaced by the test's own list in Rec, so that recorders on different objects write into a
    /// single sequence.
    /// </summary>
    public List<string> Events = [];
    public Action? OnUpdate;

    private void Add(string e) => Events.Add($"{Name}.{e}");
    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    /// <summary>
    /// The event is noted before the callback runs, so whatever the callback causes appears after
    /// this update in the list.
    /// </summary>
    protected internal override void Update() { Add("update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Add("late");
    protected internal override void OnDestroy() => Add("destroy");
}

internal sealed class Thrower : Component
{
    public int Calls;
    protected internal override void Update()
    {
        // Counted before the throw, so Calls shows how often the step was tried although it fails
        // each time.
        Calls++;
        throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the
/// platform state they reset is static.
/// </summary>
[Collection(PlatformState.Collection)]
public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _events = [];

    public SceneTests()
    {
        PlatformContext.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        PlatformContext.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// The list is set before the component is added, because adding it to an active object calls
    /// Awake and OnEnable right away and those events would otherwise go to the recorder's own
    /// list.
    /// </summary>
    private Recorder Rec(SceneObject o)
    {
        var r = new Recorder { Events = _events };
        return o.AddComponent(r);
    }

    [Fact]
    public void Activation_cascades_and_first_activation_runs_once_before_enable()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        child.SetActive(false);
        var grand = new SceneObject("grand", child);
        Rec(root);
        Rec(grand);                      // under an inactive parent: nothing yet
        Assert.Equal(["root.awake", "root.enable"], _events);
        Assert.False(grand.ActiveInHierarchy);
        Assert.True(grand.ActiveSelf);

        _events.Clear();
        child.SetActive(true);
        // Only the parent was inactive, so activating it gives grand its late awake. Later
        // activations give enable alone, as the root switch below shows.
        Assert.Equal(["grand.awake", "grand.enable"], _events);

        _events.Clear();
        root.SetActive(false);
        Assert.Equal(["root.disable", "grand.disable"], _events);
        root.SetActive(true);
        Assert.Equal(["root.disable", "grand.disable", "root.enable", "grand.enable"], _events);

        _events.Clear();
        grand.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);            // grand stays off: it is itself inactive
        Assert.Equal(["grand.disable", "root.disable", "root.enable"], _events);
    }

    [Fact]
    public void Frame_order_is_update_then_late_in_scene_order_and_new_objects_step_next_frame()
    {
        var a = Rec(new SceneObject("a"));
        var b = Rec(new SceneObject("b"));
        a.OnUpdate = () =>
        {
            // The check for null makes c only once; without it each frame would add another.
            if (SceneWorld.Find("c") is null) Rec(new SceneObject("c"));
        };
        _events.Clear();
        _host.StepFrame();
        // c wakes in the middle of a's update, but gets neither update nor late in this frame.
        Assert.Equal(["a.update", "c.awake", "c.enable", "b.update", "a.late", "b.late"], _events);
        _events.Clear();
        _host.StepFrame();
        Assert.Equal(["a.update", "b.update", "c.update", "a.late", "b.late", "c.late"], _events);
    }

    [Fact]
    public void An_object_deactivated_during_a_frame_is_not_stepped_later_in_it()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // a was created first and so is stepped first, which means b is already off when its turn
        // comes.
        Rec(a).OnUpdate = () => b.SetActive(false);
        Rec(b);
        _events.Clear();
        _host.StepFrame();
        Assert.DoesNotContain("b.update", _events);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("target", root) { Tag = "panel" };
        // Hides the target that was created first, so a search that ignored activity would return
        // the wrong object.
        hidden.SetActive(false);
        var shown = new SceneObject("target", new SceneObject("other")) { Tag = "panel" };
        Assert.Same(shown, SceneWorld.Find("target"));
        Assert.Same(shown, SceneWorld.FindWithTag("panel"));
        shown.SetActive(false);
        Assert.Null(SceneWorld.Find("target"));
        hidden.SetActive(true);
        Assert.Same(hidden, SceneWorld.FindWithTag("panel"));
        Assert.Same(hidden, root.FindChild("target"));
    }

    [Fact]
    public void Templates_instantiate_under_a_parent_and_kept_objects_survive_a_scene_change()
    {
        // The delegate runs once for each instance and receives the new object, so both items get
        // their own label and recorder.
        var item = new SceneTemplate("item", o =>
        {
            new SceneObject("label", o);
            Rec(o);
        });
        var list = new SceneObject("list");
        var one = SceneWorld.Instantiate(item, list);
        var two = SceneWorld.Instantiate(item, list);
        Assert.Equal([one, two], list.Children);
        Assert.NotNull(two.FindChild("label"));

        var kept = new SceneObject("kept") { KeepAcrossScenes = true };
        Rec(kept);
        _events.Clear();
        SceneWorld.LoadScene("next", () => new SceneObject("fresh"));
        // Both items are disabled before either is destroyed. The kept object has a recorder on
        // the same list, so the absence of its name shows that it was neither disabled nor
        // destroyed.
        Assert.Equal(["item.disable", "item.disable", "item.destroy", "item.destroy"], _events);
        Assert.True(one.IsDestroyed);
        Assert.Same(kept, SceneWorld.Find("kept"));
        Assert.NotNull(SceneWorld.Find("fresh"));
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_loop_goes_on()
    {
        var lines = new List<string>();
        // A named function, so that the finally block can take the same handler off the static
        // event again; it would otherwise stay attached after the test.
        void OnLine(LogLevel l, string s) { if (l == LogLevel.Error) lines.Add(s); }
        Log.Log.LineWritten += OnLine;
        try
        {
            var bad = new SceneObject("bad").AddComponent<Thrower>();
            Rec(new SceneObject("good"));
            _events.Clear();
            _host.StepFrames(3);
            Assert.Equal(3, bad.Calls);
            Assert.Equal(3, _events.Count(e => e == "good.update"));
            // One error line per failing frame: the component is not switched off after its first
            // exception, and the good object is still stepped each time.
            Assert.Equal(3, lines.Count(l => l.Contains("Update of Thrower on 'bad' failed")));
        }
        finally
        {
            Log.Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void Routines_resume_once_per_frame_wait_on_the_frame_clock_and_stop_with_their_object()
    {
        var o = new SceneObject("r");
        var c = Rec(o);
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
        }
        IEnumerator Body()
        {
            steps.Add("start");
            yield return null;
            steps.Add("frame");
            // A yielded iterator is run as a nested routine and takes its first step in the same
            // frame, so "inner" follows "frame" without another StepFrame.
            yield return Inner();
            yield return new WaitSeconds(0.5f);
            steps.Add("waited");
            while (true)
            {
                steps.Add("loop");
                yield return null;
            }
        }
        c.StartRoutine(Body());
        Assert.Equal(["start"], steps);              // runs to its first yield at once
        _host.StepFrame();
        Assert.Equal(["start", "frame", "inner"], steps);
        _host.StepSeconds(0.4);
        Assert.DoesNotContain("waited", steps);
        // 0.4 s is short of the wait and 0.6 s in total is past it. The spare 0.1 s leaves room
        // for the frame in which Inner ends, since the wait begins only after that.
        _host.StepSeconds(0.2);
        Assert.Contains("waited", steps);
        o.SetActive(false);
        var n = steps.Count;
        _host.StepFrames(3);
        // Activating the object again does not revive the routine. If it did, the endless loop
        // would add a step in each of these frames.
        o.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(n, steps.Count);
    }

    [Fact]
    public void Frame_clock_counts_from_the_application_start()
    {
        // Puts the start 0.5 s before the host's present time, in ticks of 100 ns, so one frame of
        // 100 ms gives 0.6 s.
        Platform.Time.Clock.MarkApplicationStart(_host.Monotonic.Now100ns - TimeSpan.FromSeconds(0.5).Ticks);
        _host.StepFrame(100);
        Assert.Equal(0.6f, Platform.Time.Clock.FrameTime, 3);
    }

    [Fact]
    public void A_loop_that_keeps_running_counts_again_from_a_new_start()
    {
        _host.StepFrame(100);
        _host.StepFrame(5000);                          // a long pause: a scene built again after it
        Platform.Time.Clock.MarkApplicationStart();
        _host.StepFrame(100);
        // Without the new start this would read more than 5 s, as the two earlier frames would
        // still count.
        Assert.Equal(0.1f, Platform.Time.Clock.FrameTime, 3);
        _host.StepFrame(100);
        Assert.Equal(0.2f, Platform.Time.Clock.FrameTime, 3);
    }

    [Fact]
    public void Frame_clock_follows_the_virtual_monotonic_clock()
    {
        _host.StepFrame();
        var t0 = Platform.Time.Clock.FrameTime;
        _host.StepFrame(250);
        // Only the difference is compared, because the clock's value after the first frame is not
        // what this test is about.
        Assert.Equal(0.25f, Platform.Time.Clock.FrameTime - t0, 3);
        Assert.Equal(0.25f, Platform.Time.Clock.DeltaTime, 3);
    }
}
