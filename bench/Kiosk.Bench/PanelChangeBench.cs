using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using DivinationService;
using Kelvane;
using Kiosk.config;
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
/// A change is a fade, a waiting panel, or a panel shown straight after another. The runs are made in the
/// benchmark's own process, so that it measures that process's code as it was built: published ahead of time
/// (ReadyToRun) as the kiosk is, the first run shows what the first visitor after a start meets.
/// Run: dotnet publish bench/Kiosk.Bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o bench/Kiosk.Bench/bin/r2r
///      &amp;&amp; cd bench/Kiosk.Bench/bin/r2r &amp;&amp; xvfb-run -a -s "-screen 0 1920x1080x24" dotnet Kiosk.Bench.dll --filter '*PanelChangeBench*'
/// (PANELBENCH_JIT=1 also names the methods a slow frame compiled.)
/// </summary>
[Config(typeof(InProcessRuns))]
public class PanelChangeBench
{
    /// <summary>Three runs one after the other in this process, nothing before them.</summary>
    private sealed class InProcessRuns : ManualConfig
    {
        public InProcessRuns() =>
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(3)
                .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
    }

    private const double c_Budget = 1000.0 / 60;
    /// <summary>Frames after a change ends that still count as the change (the new panel's show animation).</summary>
    private const int c_AfterFrames = 30;

    private VisitBenchStage? m_Stage;
    /// <summary>Each run's frames: the first run of the process meets every code path and text for the first time.</summary>
    private readonly List<List<Frame>> m_Runs = [];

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
        public FramePhases Phases;
        public double JitMs;
        public long JitMethods;
        public DateTime At;
        public long Stamp;
        public double GcPauseMs;
    }

    /// <summary>
    /// With PANELBENCH_JIT=1: the runtime's own compile events, so that the report can name the methods a
    /// slow frame compiled (their start, the method and the time its compiling took).
    /// </summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<long, (DateTime At, string Name)> m_Started = [];
        public readonly List<(DateTime At, string Name, double Ms, string Tier)> Compiled = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.Payload is null || e.PayloadNames is null) return;
            object? P(string name) { var i = e.PayloadNames.IndexOf(name); return i >= 0 ? e.Payload[i] : null; }
            var id = Convert.ToInt64(P("MethodID") ?? 0L, CultureInfo.InvariantCulture);
            lock (Compiled)
            {
                if (e.EventName?.StartsWith("MethodJittingStarted", StringComparison.Ordinal) == true)
                    m_Started[id] = (e.TimeStamp, $"{P("MethodNamespace")}::{P("MethodName")}");
                else if (e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) == true && m_Started.Remove(id, out var start))
                    Compiled.Add((start.At, start.Name, (e.TimeStamp - start.At).TotalMilliseconds, P("OptimizationTier")?.ToString() ?? "?"));
            }
        }
    }

    private JitListener? m_Jit;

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
                into[^1].Phases = loop.LastFramePhases;
            }
            var c = UIController.instance;
            into.Add(new Frame
            {
                State = c?.state ?? 0,
                Panel = c?.uiIndex ?? -1,
                Glyphs = RaylibRenderBackend.GlyphsRasterized,
                Uploads = (backend as RaylibRenderBackend)?.UploadsWhileDrawing ?? 0,
                SceneMs = (backend as RaylibRenderBackend)?.SceneDrawTime.TotalMilliseconds ?? 0,
                Gcs = GC.CollectionCount(0),
                GcPauseMs = GC.GetTotalPauseDuration().TotalMilliseconds,
                At = DateTime.UtcNow,
                Stamp = System.Diagnostics.Stopwatch.GetTimestamp(),
                JitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
                JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)
            });
        }
    }

    private static string s_MainThread = "?";

    [GlobalSetup]
    public void Setup()
    {
        // the kernel's id of the main thread, to find its samples in a profile (perf record -k CLOCK_MONOTONIC)
        try { s_MainThread = new FileInfo("/proc/thread-self").LinkTarget ?? "?"; } catch (IOException) { }
        m_Stage = new VisitBenchStage("panelbench");
        if (Environment.GetEnvironmentVariable("PANELBENCH_JIT") == "1") m_Jit = new JitListener();
    }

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
            var frames = new List<Frame>();
            m_Runs.Add(frames);
            host.Loop.AddOverlayPass(new FrameRecorder(host.Loop, frames));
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
        if (m_Runs.Count > 0)
        {
            Console.WriteLine("// the first run after the process started (the visits' code and texts met for the first time):");
            Report(m_Runs[0], Console.Out, m_Jit);
        }
        if (m_Runs.Count > 1)
        {
            Console.WriteLine($"// the last of {m_Runs.Count} runs:");
            Report(m_Runs[^1], Console.Out, m_Jit);
        }
        m_Stage?.Dispose();
    }

    /// <summary>Methods the main thread compiled up to frame i's overlay since the frame before's, and the time that took.</summary>
    private static string Jit(int i, List<Frame> frames) =>
        string.Create(CultureInfo.InvariantCulture, $"{frames[i].JitMethods - frames[i - 1].JitMethods} methods in {frames[i].JitMs - frames[i - 1].JitMs:0.0} ms");

    private static void Report(List<Frame> frames, TextWriter output, JitListener? jit)
    {
        // the boot's frames (scene build, the cover panel) are not a panel change of a visit
        var first = frames.FindIndex(f => f.Panel == KioskSceneConfig.MenuPanel && f.State == 0);
        if (first < 0 || frames.Count < first + 2) return;
        var measured = frames.Skip(first).Where(f => f.Ms >= 0).ToList();
        var change = new List<Frame>();
        var since = int.MaxValue;
        var panel = measured[0].Panel;
        foreach (var f in measured)
        {
            // a change is under way (a fade, a waiting panel) or has just shown another panel at once
            var changed = f.State != 0 || f.Panel != panel;
            panel = f.Panel;
            since = changed ? 0 : since == int.MaxValue ? since : since + 1;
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
                $"//   frame {i}: {f.Ms:0.000} ms, state {f.State}, since {f.SinceChange}, panel {name}, characters rasterised {glyphs}, uploads while drawing {uploads}, 3D drawing {f.SceneMs:0.0} ms, allocated {f.Bytes} B, garbage collections {(i > 0 ? f.Gcs - frames[i - 1].Gcs : 0)} ({(i > 0 ? f.GcPauseMs - frames[i - 1].GcPauseMs : 0):0.0} ms); input {f.Phases.Input.TotalMilliseconds:0.0} ms, physics {f.Phases.Physics.TotalMilliseconds:0.0} ms, update {f.Phases.Update.TotalMilliseconds:0.0} ms, draw {f.Phases.Draw.TotalMilliseconds:0.0} ms; compiled {Jit(i, frames)}"));
            if (i > 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"//     monotonic {frames[i - 1].Stamp / (double)System.Diagnostics.Stopwatch.Frequency:0.000000} to {f.Stamp / (double)System.Diagnostics.Stopwatch.Frequency:0.000000} s, thread {s_MainThread}"));
            if (jit is null || i == 0) continue;
            lock (jit.Compiled)
            {
                foreach (var c in jit.Compiled.Where(c => c.At >= frames[i - 1].At && c.At < f.At && c.Ms >= 0.5))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"//     compiled {c.Name} ({c.Tier}) in {c.Ms:0.0} ms"));
            }
        }
    }
}
