using System.Text;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Platform.Loop;
using Platform.Scene;
using Platform.Time;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Every steady frame of a whole visit allocates nothing on the main thread. The visits are the self-test's
/// (moon blocks, stick drawing, stick number, a daily fortune), by taps and swiped throws through the real panels,
/// with <see cref="c_Pause"/> seconds on whatever each step left on the screen, then a wait for the idle notice.
/// Every frame is put under a view: the panel in sight with what is open over it (a birth or category picker, the
/// leave or throw-limit question, a dialog, the idle notice, the panel's hint) and its scene's state (the throw's
/// state and each block's, the stick scene's state). A frame is steady when
/// <list type="bullet">
/// <item>no panel change is under way, and the view has stayed the same for <see cref="c_Quiet"/> (a view's first
/// moments: its activation, first layouts, texts asked ahead);</item>
/// <item>the pointer has been up for <see cref="c_Quiet"/> (a tap's press, release and what it sets off);</item>
/// <item>no worker job was started or in flight for <see cref="c_WorkQuiet"/> (an answer, a file, a pack or a QR
/// code coming home: the manager's tick drains it up to a second later and acts on it).</item>
/// </list>
/// Everything else may allocate. The frame loop's own attribution (<see cref="FrameLoop.AttributeAllocations"/>)
/// names the component, pass or step that allocated.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    /// <summary>How long a view stays the same, and the pointer up, before a frame counts as steady (a view's activation, a tap's reaction).</summary>
    public const double c_Quiet = 0.5;

    /// <summary>How long the workers stay quiet before a frame counts as steady: the slowest manager's tick (one second) drains a result, and a bit more.</summary>
    public const double c_WorkQuiet = 1.5;

    /// <summary>Seconds stepped after each step of the walk, on what it left on the screen.</summary>
    public const double c_Pause = 2.0;

    private readonly KioskWorld _w = new(DateTime.Today.AddHours(10)); // by day: the off window locks the menu at night

    public SteadyFrameAllocationTests() => _w.BootToMenu();

    public void Dispose() => _w.Dispose();

    /// <summary>Watches every frame the host steps and keeps, per view, the steady frames and those that allocated.</summary>
    private sealed class Watch
    {
        private readonly KioskWorld m_World;
        private string m_View = "";
        private double m_ViewSince, m_WorkAt = double.NegativeInfinity, m_TouchAt = double.NegativeInfinity;
        private long m_Jobs = WorkerJobs.Started;

        public Watch(KioskWorld world) => m_World = world;

        /// <summary>Steady frames seen per view.</summary>
        public readonly Dictionary<string, int> Steady = [];

        /// <summary>Per view, the parts that allocated in its steady frames: in how many frames, and the most bytes in one.</summary>
        public readonly Dictionary<string, Dictionary<string, (int Frames, long Bytes)>> Allocating = [];

        public void Frame()
        {
            var loop = m_World.Host.Loop;
            var now = (double)Clock.FrameTime;
            var view = View();
            if (view != m_View)
            {
                m_View = view;
                m_ViewSince = now;
            }
            var jobs = WorkerJobs.Started;
            if (jobs != m_Jobs || WorkerJobs.InFlight > 0)
            {
                m_Jobs = jobs;
                m_WorkAt = now;
            }
            if (m_World.Host.Input.PointerDown || m_World.Host.Input.PointerSamples.Count > 0) m_TouchAt = now;
            if (view == "change" || now - m_ViewSince < c_Quiet || now - m_WorkAt < c_WorkQuiet || now - m_TouchAt < c_Quiet) return;
            Steady[view] = Steady.GetValueOrDefault(view) + 1;
            var bytes = loop.LastFrameAllocatedBytes;
            if (bytes <= 0) return;
            var counted = 0L;
            foreach (var part in loop.LastFrameAllocations)
            {
                counted += part.Bytes;
                if (PhysicsEngine(view, part.Where)) Add(Known, view, part.Where, part.Bytes);
                else Add(Allocating, view, part.Where, part.Bytes);
            }
            if (counted < bytes) Add(Allocating, view, "the frame loop itself", bytes - counted);
        }

        /// <summary>Allocations left to the physics engine, kept apart (see <see cref="PhysicsEngine"/>).</summary>
        public readonly Dictionary<string, Dictionary<string, (int Frames, long Bytes)>> Known = [];

        private static void Add(Dictionary<string, Dictionary<string, (int Frames, long Bytes)>> into, string view, string where, long bytes)
        {
            if (!into.TryGetValue(view, out var parts)) into[view] = parts = [];
            Add(parts, where, bytes);
        }

        private static void Add(Dictionary<string, (int Frames, long Bytes)> parts, string where, long bytes)
        {
            var seen = parts.GetValueOrDefault(where);
            parts[where] = (seen.Frames + 1, Math.Max(seen.Bytes, bytes));
        }

        private string View()
        {
            var scene = m_World.Scene!;
            if (scene.Controller.state != 0) return "change";
            var panel = -1;
            for (var i = 0; i < scene.Panels.Count; i++)
                if (scene.Panels[i]?.ActiveInHierarchy == true) { panel = i; break; }
            var name = new StringBuilder(panel < 0 ? "no panel" : KioskScene.PanelNames[panel] ?? panel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (panel == PoePanel && poePanel.instance is { } poe)
            {
                name.Append(" (throw state ").Append(poe.state).Append(", blocks ");
                foreach (var b in scene.Throw.Blocks) name.Append(b.SceneObject.ActiveInHierarchy ? BlockState(b.state) : "hidden").Append(b == scene.Throw.Blocks[^1] ? ")" : "/");
            }
            // the moon-block and stick panels' hint, which hides itself once its animation has played
            if (panel >= 0 && scene.Panels[panel]!.GetComponentInChildren<poeHint>() is not null) name.Append(" + hint");
            if (panel == KaucimPanel) name.Append(" (stick scene state ").Append(scene.Sticks.Scene.state).Append(')');
            if (panel == EnquirerPanel && userInfoPanel.instance is { } info)
                foreach (var p in info.SceneObject.GetComponentsInChildren<birthPicker>())
                    if (p.SceneObject.ActiveInHierarchy) name.Append(" + open picker");
            if (panel == CategoryPanel && categoryPanel.instance?.m_CategoryPicker?.SceneObject.ActiveInHierarchy == true) name.Append(" + open picker");
            if (leaveConfirmPanel.instance?.isOpen == true) name.Append(" + leave question");
            if (dialogPanel.instance?.isOpen == true) name.Append(" + dialog");
            if (dialogPanel2.instance?.SceneObject.ActiveInHierarchy == true) name.Append(" + dialog");
            if (scene.Monitor.m_IdleNotice?.isShown == true) name.Append(" + idle notice");
            return name.ToString();
        }
    }

    /// <summary>
    /// The physics step of a scene whose bodies are moving: Jitter2 makes its own contact and island records when
    /// bodies touch anew (a few hundred bytes, now and then tens of kilobytes as its pools first grow). Our part of
    /// the step (poses, contacts, their delivery) allocates nothing; the engine's is reported apart, not failed.
    /// </summary>
    private static bool PhysicsEngine(string view, string where) =>
        where == "physics of PhysicsWorld" && (view.Contains("flying", StringComparison.Ordinal) || view.StartsWith("kaucimPanel", StringComparison.Ordinal));

    private static string BlockState(int state) => state switch
    {
        poeItem.c_Frozen => "frozen",
        poeItem.c_Idle => "idle",
        poeItem.c_Held => "held",
        poeItem.c_Released => "released",
        poeItem.c_Flying => "flying",
        poeItem.c_Still => "still",
        _ => state.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void Every_steady_frame_of_every_kind_of_visit_allocates_nothing()
    {
        var watch = new Watch(_w);
        _w.Host.Loop.AttributeAllocations = true;
        _w.Host.FrameStepped = watch.Frame;
        var output = new StringWriter();
        var walk = new SelfTest(_w.Host, _w.Scene!, output) { rounds = 1, stepDone = _ => _w.Host.StepSeconds(c_Pause) };
        var failed = walk.run(["poe", "kaucim", "gaaicim", "today"]);
        Assert.True(failed is null, output.ToString());
        // a visitor who walks away: the idle notice counts down over the calendar choice
        _w.Host.TapAndWait("butPoe");
        Assert.True(_w.Host.StepUntil(() => _w.Scene!.Monitor.m_IdleNotice?.isShown == true, 200 * 60), "the idle notice never showed");
        _w.Host.StepSeconds(3);

        // every kind of screen of a visit was seen steady, so none went unchecked
        string[] kinds =
        [
            "menuPanel", "calendarPanel", "userInfoPanel", "userInfoPanel + open picker", "categoryPanel", "categoryPanel + open picker", "godPanel",
            "poePanel (throw state -1, blocks idle/idle)", "poePanel (throw state -1, blocks flying/flying)", "poePanel (throw state 2", "kaucimPanel",
            "gaaicimPanel", "divinationPanel", "analysisPanel", "qrcodePanel", "finPanel", "dailyPanel", "+ leave question", "calendarPanel + idle notice",
        ];
        var unseen = kinds.Where(k => !watch.Steady.Keys.Any(v => v.Contains(k, StringComparison.Ordinal))).ToList();
        Assert.True(unseen.Count == 0, "never steady: " + string.Join(", ", unseen) + "\nviews: " + string.Join(", ", watch.Steady.Keys));
        var known = Report(watch.Known, watch.Steady);
        if (known.Length > 0) Console.WriteLine("steady frames in which the physics engine allocated:\n" + known);
        Assert.True(watch.Allocating.Count == 0, "steady frames that allocated:\n" + Report(watch.Allocating, watch.Steady) + "views: " + string.Join(", ", watch.Steady.Keys));
    }

    private static string Report(Dictionary<string, Dictionary<string, (int Frames, long Bytes)>> views, Dictionary<string, int> steady)
    {
        var report = new StringBuilder();
        foreach (var (view, parts) in views)
        {
            report.Append(view).Append(" (").Append(steady[view]).Append(" steady frames):\n");
            foreach (var (where, (frames, bytes)) in parts)
                report.Append("  ").Append(where).Append(": in ").Append(frames).Append(" frames, up to ").Append(bytes).Append(" B\n");
        }
        return report.ToString();
    }
}
