using BenchmarkDotNet.Attributes;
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
/// One scripted moon-block visit, headless on virtual time against the stand-in service on loopback:
/// boot, menu, calendar, enquirer details by the pickers, kind of question, worship, throws until three
/// holy ones, submission, analysis and rating, the closing panel and back to the menu (the selftest's
/// "poe" visit, taps and swiped throws through the real panels, once). The benchmark's time is the visit's wall time, scene
/// build and boot included. After the runs it prints the main thread's work per frame (median, 99th
/// percentile, maximum) and the bytes allocated per frame over the last visit, from the frame loop's
/// own counters (input, physics, steps, UI and the headless backend's draw calls; no GPU).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class VisitBench
{
    private VisitBenchStage? m_Stage;
    private readonly List<(double Ms, long Bytes)> m_Frames = [];

    private sealed class FrameRecorder(FrameLoop loop, List<(double, long)> into) : IRenderPass
    {
        public float Order => float.MaxValue;

        // the overlay pass of a frame sees the counters of the frame before it
        public void Draw(IRenderBackend backend) => into.Add((loop.LastFrameWork.TotalMilliseconds, loop.LastFrameAllocatedBytes));
    }

    [GlobalSetup]
    public void Setup() => m_Stage = new VisitBenchStage("visitbench");

    [Benchmark]
    public void MoonBlockVisit()
    {
        m_Stage!.NewRun();
        using var host = new HeadlessHost(DateTime.Today.AddHours(10), width: 1920, height: 1080); // by day: the off window locks the menu at night
        var scene = KioskScene.Build(host.Loop);
        m_Frames.Clear();
        host.Loop.AddOverlayPass(new FrameRecorder(host.Loop, m_Frames));
        var failed = new SelfTest(host, scene, TextWriter.Null) { rounds = 1 }.run(["poe"]);
        if (failed is not null) throw new InvalidOperationException("the visit failed at " + failed);
        KVFramework.resetAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_Frames.Count > 1)
        {
            var work = m_Frames.Skip(1).Select(f => f.Ms).Order().ToArray();
            var bytes = m_Frames.Skip(1).Select(f => f.Bytes).Order().ToArray();
            double At(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
            var line = FormattableString.Invariant(
                $"// visit frames: {work.Length}; work per frame median {At(work, 0.5):0.000} ms, p99 {At(work, 0.99):0.000} ms, max {work[^1]:0.000} ms; allocated per frame median {bytes[bytes.Length / 2]} B, p99 {bytes[Math.Min(bytes.Length - 1, (int)(0.99 * bytes.Length))]} B, max {bytes[^1]} B");
            Console.WriteLine(line);
        }
        m_Stage?.Dispose();
    }
}
