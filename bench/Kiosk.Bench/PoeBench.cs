using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Loop;
using Platform.Rendering;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.Bench;

/// <summary>1,000 seeded throws with varied swipes, headless on virtual time: the shares, the median time to rest and simulated over wall time (printed).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class PoeThrowsBench
{
    private int _seed;

    [Benchmark]
    public PoeStats Throws1000()
    {
        var stats = PoeStats.Run(1000, ++_seed);
        Console.WriteLine("// " + stats);
        return stats;
    }
}

/// <summary>
/// One frame of the moon-block panel while the blocks fly and land (the kiosk scene with the panel
/// shown; each invocation is the 120 frames after a release). <see cref="OurFrame"/>: headless,
/// the drawing going nowhere: physics, scene and UI, our own work. <see cref="WindowFrame"/>: the
/// whole frame on the Raylib backend (run under xvfb-run; drawn by Mesa).
/// </summary>
[Config(typeof(DrawingConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PoeFrameBench
{
    public const int FramesPerThrow = 120;
    private readonly string _dir = Directory.CreateTempSubdirectory("poebench").FullName;
    private HeadlessHost? _headless;
    private WindowHost? _window;
    private KioskScene.Built? _built;

    private void Open(Platform.Loop.FrameLoop loop, Action<int> run)
    {
        KVFramework.resetAll();
        SettingsStore.UseDefaultFolder(_dir);
        _built = KioskScene.Build(loop);
        run(2);
        APIDataCenter.defaultManager.apiVerb = "poe";
        _built.Controller.forceChangeUI(KioskSceneConfig.PoePanel);
        run(180);
    }

    [GlobalSetup(Target = nameof(OurFrame))]
    public void SetupHeadless()
    {
        _headless = new HeadlessHost(width: 1920, height: 1080);
        Open(_headless.Loop, n => _headless.StepFrames(n));
    }

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        _window = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        Open(_window.Loop, n => _window.Run(n));
    }

    /// <summary>A fresh throw: the panel opened again and both blocks let go with an upward swipe.</summary>
    [IterationSetup]
    public void Release()
    {
        poePanel.instance!.reset();
        var now = Clock.FrameTime;
        var samples = Enumerable.Range(0, 8).Select(k => new poeItem.timePoint { time = now - (7 - k) / 60f, vector = new Vector3(4, -30, 0) }).ToArray();
        foreach (var b in _built!.Throw.Blocks)
        {
            b.show();
            b.reset();
            b.replayRelease(b.startPosition, b.startRotation, samples);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerThrow)]
    public void OurFrame()
    {
        for (var i = 0; i < FramesPerThrow; i++) _headless!.StepFrame();
    }

    [Benchmark(OperationsPerInvoke = FramesPerThrow)]
    public void WindowFrame()
    {
        for (var i = 0; i < FramesPerThrow; i++) _window!.Loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        SettingsStore.ResetDefault();
        _headless?.Dispose();
        _window?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
