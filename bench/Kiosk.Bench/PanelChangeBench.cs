using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DivinationService;
using Kelvane;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Loop;
using Platform.Rendering;
using Platform.Storage;

namespace Kiosk.Bench;

/// <summary>
/// Every visit of the selftest (moon blocks, a stick number, the drawn stick, the three daily fortunes,
/// the lamp) on virtual time, drawn in a real 1920x1080 Raylib window with a fresh glyph atlas for each
/// run: every panel change meets its texts for the first time. After the runs it prints the main
/// thread's own work per frame (the frame loop's <see cref="FrameLoop.LastFrameWork"/>, the present and
/// its wait left out) over the frames of panel changes (fade-out, waiting, fade-in and the first half
/// second of the new panel) and over all frames: median, 99th percentile and maximum, and each frame
/// above 16.7 ms with the panel it showed, the characters rasterised in it and the meshes, textures and
/// shaders its drawing had to upload itself (not asked for ahead).
/// Run: cd bench/Kiosk.Bench &amp;&amp; xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release -- --filter '*PanelChangeBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class PanelChangeBench
{
    private const double c_Budget = 1000.0 / 60;
    /// <summary>Frames after a change ends that still count as the change (the new panel's show animation).</summary>
    private const int c_AfterFrames = 30;

    private VisitBenchStage? m_Stage;
    private readonly List<Frame> m_Frames = [];

    private sealed class Frame
    {
        public double Ms = -1;
        public int State;
        public int Panel;
        public long Glyphs;
        public long Uploads;
        public double SceneMs;
        public long Bytes;
        public int Gcs;
        public int SinceChange;
    }

    /// <summary>Notes each frame's controller state and panel; the frame's work is known in the next frame's overlay pass.</summary>
    private sealed class FrameRecorder(FrameLoop loop, List<Frame> into) : IRenderPass
    {
        public float Order => float.MaxValue;

        public void Draw(IRenderBackend backend)
        {
            if (into.Count > 0)
            {
                into[^1].Ms = loop.LastFrameWork.TotalMilliseconds;
                into[^1].Bytes = loop.LastFrameAllocatedBytes;
            }
            var c = UIController.instance;
            into.Add(new Frame
            {
                State = c?.state ?? 0,
                Panel = c?.uiIndex ?? -1,
                Glyphs = RaylibRenderBackend.GlyphsRasterized,
                Uploads = (backend as RaylibRenderBackend)?.UploadsWhileDrawing ?? 0,
                SceneMs = (backend as RaylibRenderBackend)?.SceneDrawTime.TotalMilliseconds ?? 0,
                Gcs = GC.CollectionCount(0)
            });
        }
    }

    [GlobalSetup]
    public void Setup() => m_Stage = new VisitBenchStage("panelbench");

    [Benchmark]
    public void AllVisitsInWindow()
    {
        m_Stage!.NewRun();
        using var host = new HeadlessHost(DateTime.Today.AddHours(10), width: 1920, height: 1080);
        // virtual time and scripted taps as headless, but every frame drawn in the window
        using var window = new RaylibRenderBackend(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        host.Loop.Renderer = window;
        try
        {
            var scene = KioskScene.Build(host.Loop);
            m_Frames.Clear();
            host.Loop.AddOverlayPass(new FrameRecorder(host.Loop, m_Frames));
            var failed = new SelfTest(host, scene, TextWriter.Null).run(SelfTest.c_Visits);
            if (failed is not null) throw new InvalidOperationException("the visits failed at " + failed);
        }
        finally
        {
            KVFramework.resetAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report(m_Frames, Console.Out);
        m_Stage?.Dispose();
    }

    private static void Report(List<Frame> frames, TextWriter output)
    {
        // the boot's frames (scene build, the cover panel) are not a panel change of a visit
        var first = frames.FindIndex(f => f.Panel == KioskSceneConfig.MenuPanel && f.State == 0);
        if (first < 0 || frames.Count < first + 2) return;
        var measured = frames.Skip(first).Where(f => f.Ms >= 0).ToList();
        var change = new List<Frame>();
        var since = int.MaxValue;
        foreach (var f in measured)
        {
            since = f.State != 0 ? 0 : since == int.MaxValue ? since : since + 1;
            f.SinceChange = since;
            if (since <= c_AfterFrames) change.Add(f);
        }
        static string Line(string what, List<Frame> set)
        {
            if (set.Count == 0) return "// " + what + ": none";
            var ms = set.Select(f => f.Ms).Order().ToArray();
            double At(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
            return FormattableString.Invariant(
                $"// {what}: {ms.Length} frames; own work per frame median {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, max {ms[^1]:0.000} ms; above 16.7 ms: {ms.Count(m => m > c_Budget)}");
        }
        output.WriteLine(Line("panel-change frames", change));
        output.WriteLine(Line("all frames after boot", measured));
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (i < first || f.Ms <= c_Budget) continue;
            var glyphs = i > 0 ? f.Glyphs - frames[i - 1].Glyphs : 0;
            var uploads = i > 0 ? f.Uploads - frames[i - 1].Uploads : 0;
            var name = f.Panel >= 0 && f.Panel < KioskScene.PanelNames.Length ? KioskScene.PanelNames[f.Panel] : "-";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"//   frame {i}: {f.Ms:0.000} ms, state {f.State}, since {f.SinceChange}, panel {name}, characters rasterised {glyphs}, uploads while drawing {uploads}, 3D drawing {f.SceneMs:0.0} ms, allocated {f.Bytes} B, garbage collections {(i > 0 ? f.Gcs - frames[i - 1].Gcs : 0)}"));
        }
    }
}
