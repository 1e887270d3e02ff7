using BenchmarkDotNet.Attributes;
using Kelvane;
using Kiosk.divination;
using Kiosk.scenes;
using Platform.Loop;
using Platform.Time;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Bench;

/// <summary>
/// Bytes the main thread allocates per steady frame, per panel, over whole visits headless on virtual time against
/// the stand-in on loopback: the self-test's moon-block, stick-drawing, stick-number and daily-fortune visits by taps
/// and swiped throws, with two seconds on whatever each step left on the screen, then the idle notice. A frame is
/// steady as in the kiosk's test of it (<c>SteadyFrameAllocationTests</c>): no panel change under way, the panel and
/// what is open over it unchanged and the pointer up for half a second, and no worker job started or in flight for
/// a second and a half. After the runs it prints, per panel, the steady frames, their mean and largest allocation,
/// and the part of the frame that allocated most (the frame loop's attribution). The benchmark's time is the walk's.
/// Run: cd bench/Kiosk.Bench &amp;&amp; dotnet run -c Release -- --filter '*SteadyFrameAllocBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SteadyFrameAllocBench
{
    private const double c_Quiet = 0.5, c_WorkQuiet = 1.5, c_Pause = 2.0;

    private VisitBenchStage? m_Stage;

    private sealed class PanelFigures
    {
        public long Frames, Bytes, Largest;
        public readonly Dictionary<string, long> Parts = [];
    }

    // the last run's figures (every run walks the same visits)
    private Dictionary<string, PanelFigures> m_Panels = [];

    [GlobalSetup]
    public void Setup() => m_Stage = new VisitBenchStage("steadyallocbench");

    [Benchmark]
    public void WalkedVisits()
    {
        m_Stage!.NewRun();
        using var host = new HeadlessHost(DateTime.Today.AddHours(10), width: 1920, height: 1080); // by day: the off window locks the menu at night
        var scene = KioskScene.Build(host.Loop);
        var panels = new Dictionary<string, PanelFigures>();
        string view = "";
        double since = 0, workAt = double.NegativeInfinity, touchAt = double.NegativeInfinity;
        var jobs = WorkerJobs.Started;
        host.Loop.AttributeAllocations = true;
        host.FrameStepped = () =>
        {
            var now = (double)Clock.FrameTime;
            var v = View(scene);
            if (v != view) (view, since) = (v, now);
            if (WorkerJobs.Started != jobs || WorkerJobs.InFlight > 0) (jobs, workAt) = (WorkerJobs.Started, now);
            if (host.Input.PointerDown || host.Input.PointerSamples.Count > 0) touchAt = now;
            if (v.Length == 0 || now - since < c_Quiet || now - touchAt < c_Quiet || now - workAt < c_WorkQuiet) return;
            if (!panels.TryGetValue(v, out var f)) panels[v] = f = new PanelFigures();
            var bytes = host.Loop.LastFrameAllocatedBytes;
            f.Frames++;
            f.Bytes += bytes;
            f.Largest = Math.Max(f.Largest, bytes);
            foreach (var part in host.Loop.LastFrameAllocations) f.Parts[part.Where] = f.Parts.GetValueOrDefault(part.Where) + part.Bytes;
        };
        if (!host.StepUntilReal(() => scene.Panels[MenuPanel]?.ActiveInHierarchy == true, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the main menu never showed");
        var failed = new SelfTest(host, scene, TextWriter.Null) { rounds = 1, stepDone = _ => host.StepSeconds(c_Pause) }.run(["poe", "kaucim", "gaaicim", "today"]);
        if (failed is not null) throw new InvalidOperationException("the visit failed at " + failed);
        // a visitor who walks away from the calendar choice: the idle notice counts down
        host.StepSeconds(1);
        var button = FindIn(scene.Panels[MenuPanel], "butPoe")?.GetComponent<Platform.UI.Widget>() ?? throw new InvalidOperationException("no butPoe on the menu");
        host.Tap(new Platform.Rendering.Letterbox(host.Renderer.Width, host.Renderer.Height).CanvasToWindow(button.ComputeFrame().Rect.Center));
        if (!host.StepUntil(() => scene.Panels[CalendarPanel]?.ActiveInHierarchy == true, 600)) throw new InvalidOperationException("the calendar choice never showed");
        host.StepUntil(() => scene.Monitor.m_IdleNotice?.isShown == true, 200 * 60);
        host.StepSeconds(3);
        host.FrameStepped = null;
        m_Panels = panels;
        KVFramework.resetAll();
    }

    private static Platform.Scene.SceneObject? FindIn(Platform.Scene.SceneObject? root, string name)
    {
        if (root is null) return null;
        foreach (var c in root.Children)
        {
            if (c.Name == name) return c;
            if (FindIn(c, name) is { } f) return f;
        }
        return null;
    }

    /// <summary>The panel in sight with what is open over it; empty during a panel change.</summary>
    private static string View(KioskScene.Built scene)
    {
        if (scene.Controller.state != 0) return "";
        var panel = -1;
        for (var i = 0; i < scene.Panels.Count; i++)
            if (scene.Panels[i]?.ActiveInHierarchy == true) { panel = i; break; }
        if (panel < 0) return "";
        var name = KioskScene.PanelNames[panel] ?? "";
        if (panel == PoePanel && poePanel.instance is { } poe)
        {
            // the throw's state and each block's, as the test tells them apart: the blocks shown, held, in flight, lying
            var blocks = string.Join("/", scene.Throw.Blocks.Select(b => !b.SceneObject.ActiveInHierarchy ? "hidden" : b.state switch
            {
                poeItem.c_Frozen => "frozen",
                poeItem.c_Idle => "idle",
                poeItem.c_Held => "held",
                poeItem.c_Released => "released",
                poeItem.c_Flying => "flying",
                poeItem.c_Still => "still",
                _ => "?",
            }));
            name += " (throw state " + poe.state.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", blocks " + blocks + ")";
        }
        if (panel == KaucimPanel) name += " (stick scene " + scene.Sticks.Scene.state.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        if (scene.Panels[panel]!.GetComponentInChildren<poeHint>() is not null) name += " + hint";
        if (panel == EnquirerPanel && scene.Panels[panel]!.GetComponentsInChildren<birthPicker>().Any(p => p.SceneObject.ActiveInHierarchy)) name += " + open picker";
        if (panel == CategoryPanel && categoryPanel.instance?.m_CategoryPicker?.SceneObject.ActiveInHierarchy == true) name += " + open picker";
        if (leaveConfirmPanel.instance?.isOpen == true) name += " + leave question";
        if (scene.Dialog.isOpen || scene.Question.SceneObject.ActiveInHierarchy) name += " + dialog";
        if (scene.Monitor.m_IdleNotice?.isShown == true) name += " + idle notice";
        return name;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (panel, f) in m_Panels.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var top = f.Parts.Count == 0 ? "" : f.Parts.MaxBy(p => p.Value).Key;
            Console.WriteLine(FormattableString.Invariant(
                $"// steady {panel}: {f.Frames} frames, {(f.Frames == 0 ? 0 : (double)f.Bytes / f.Frames):0.#} B per frame, largest {f.Largest} B{(top.Length > 0 ? "; most by " + top : "")}"));
        }
        m_Stage?.Dispose();
    }
}
