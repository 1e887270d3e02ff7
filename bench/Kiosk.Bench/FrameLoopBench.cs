/*
 * Measures the cost of one pass of the frame loop with managers and scene objects in place. Setup
 * builds a headless host, starts one manager per tag type and fills the scene; OneFrame then steps
 * that same host, so state carries over from one invocation to the next. What is timed is mostly
 * the loop's own dispatch, as the tick and Update callbacks only increment a counter.
 */
using BenchmarkDotNet.Attributes;
using Kelvane;
using Kelvane.Core;
using Platform.Loop;
using Platform.Scene;

namespace Kiosk.Bench;

/// <summary>One frame of the loop: 25 managers ticking at their intervals, 1,000 active scene objects.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    // the catalogue's intervals: fast clients, 60 ms HTTP, 100 ms media, 500 ms and 1 s background work
    private static readonly long[] s_Intervals =
        [33, 33, 60, 100, 100, 100, 100, 500, 1000, 1000, 1000, 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 500];

    [GlobalSetup]
    public void Setup()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost();
        var starters = new Action<long>[]
        {
            BenchManager<T0>.start, BenchManager<T1>.start, BenchManager<T2>.start, BenchManager<T3>.start, BenchManager<T4>.start,
            BenchManager<T5>.start, BenchManager<T6>.start, BenchManager<T7>.start, BenchManager<T8>.start, BenchManager<T9>.start,
            BenchManager<T10>.start, BenchManager<T11>.start, BenchManager<T12>.start, BenchManager<T13>.start, BenchManager<T14>.start,
            BenchManager<T15>.start, BenchManager<T16>.start, BenchManager<T17>.start, BenchManager<T18>.start, BenchManager<T19>.start,
            BenchManager<T20>.start, BenchManager<T21>.start, BenchManager<T22>.start, BenchManager<T23>.start, BenchManager<T24>.start,
        };
        // Pairs by position: starter i takes interval i, so T2 gets 60 and T24 gets 500. Adding a
        // starter without an interval throws IndexOutOfRangeException here.
        for (var i = 0; i < starters.Length; i++) starters[i](s_Intervals[i]);

        // 1,000 active objects in a shallow tree of panels, each with a component that steps
        for (var p = 0; p < 20; p++)
        {
            var panel = new SceneObject("panel" + p);
            // 20 panels plus 20 × 49 children make the 1,000 objects; only the 980 children carry
            // a Stepper.
            for (var i = 0; i < 49; i++) new SceneObject("w" + i, panel).AddComponent<Stepper>();
        }
        // Ten frames run before measuring, which keeps the first frames after construction out of
        // the result.
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        _host.Dispose();
    }

    [Benchmark]
    public void OneFrame() => _host.StepFrame();

    public sealed class Stepper : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// Each tag closes the generic into a distinct type, which lets one class body supply 25
    /// separate managers.
    /// </summary>
    public sealed class BenchManager<TTag> : KVManagerBasic<BenchManager<TTag>>
    {
        public long m_Ticks;

        public static void start(long interval)
        {
            var m = defaultManager;
            // The tag's name keeps adapter names distinct, for example "T0GO" and "T1GO".
            m.setupAdapter(typeof(TTag).Name + "GO");
            m.setTimetickInterval(interval);
            m.registerTimetick(m.tick);
        }

        private void tick() => m_Ticks++;
    }

    /// <summary>
    /// Empty types used only as type arguments and for their names; none is instantiated here.
    /// </summary>
    public sealed class T0; public sealed class T1; public sealed class T2; public sealed class T3; public sealed class T4;
    public sealed class T5; public sealed class T6; public sealed class T7; public sealed class T8; public sealed class T9;
    public sealed class T10; public sealed class T11; public sealed class T12; public sealed class T13; public sealed class T14;
    public sealed class T15; public sealed class T16; public sealed class T17; public sealed class T18; public sealed class T19;
    public sealed class T20; public sealed class T21; public sealed class T22; public sealed class T23; public sealed class T24;
}
