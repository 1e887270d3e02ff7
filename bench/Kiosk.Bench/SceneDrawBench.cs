using System.Globalization;
using System.Numerics;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.Bench;

/// <summary>
/// The two 3D scenes in a 1920x1080 Raylib window (run under xvfb-run; drawn by Mesa), frame by frame:
/// an empty frame first, then the stick cylinder of 101 sticks turning under the finger and the moon blocks
/// flying after a release, each drawn renderer by renderer (as before batching) and batched, in turns. For each:
/// draw calls a frame (all, and the 3D scene's), the own work and the whole frame (median, 99th percentile, worst,
/// from <see cref="FrameTimesRecorder"/>), the median whole frame over the empty frame's, and what the main thread
/// allocated a frame and, of it, the 3D drawing (the scene pass and the backend's part).
/// <c>dotnet Kiosk.Bench.dll scene-draw [--frames N] [--rounds R] [--csv DIR]</c>.
/// </summary>
public static class SceneDrawBench
{
    private sealed class Case(string name)
    {
        public string Name { get; } = name;
        public FrameTimesRecorder Times { get; } = new();
        public List<int> Calls { get; } = [];
        public List<int> SceneCalls { get; } = [];
        public List<long> Bytes { get; } = [];
        public List<long> SceneBytes { get; } = [];
        /// <summary>What the scene pass and the backend's 3D drawing allocate in a steady frame (a pass drawn a second time).</summary>
        public long DrawPathBytes { get; set; } = -1;
    }

    public static int Run(string[] args)
    {
        var frames = 240;
        var rounds = 3;
        string? csv = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--csv" when i + 1 < args.Length: csv = args[++i]; break;
                default: Console.Error.WriteLine($"scene-draw: unknown option {args[i]}"); return 2;
            }
        }
        var dir = Directory.CreateTempSubdirectory("scenedrawbench").FullName;
        var input = new VirtualInput();
        KVFramework.resetAll();
        SettingsStore.UseDefaultFolder(dir);
        BuiltInResources.Set("divjsonA", KaucimFrameBench.SetJson(KaucimFrameBench.Sticks));
        using var window = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        var loop = window.Loop;
        loop.Input = input;
        var backend = window.Renderer;
        var cases = new List<Case>();
        try
        {
            // an empty frame: the clear, the present, nothing drawn
            var empty = new Case("empty frame");
            cases.Add(empty);
            window.Run(30);
            for (var r = 0; r < rounds; r++) Measure(empty, loop, backend, frames, () => { });

            var built = KioskScene.Build(loop);
            window.Run(2);
            var sticks = OpenSticks(built, window, input);
            var yaw = 0f;
            void TurnFrame()
            {
                yaw += 3;
                input.MovePointer(FingerPixel(built, yaw));
            }
            var stickBefore = new Case("stick cylinder, renderer by renderer");
            var stickAfter = new Case("stick cylinder, batched");
            cases.Add(stickBefore);
            cases.Add(stickAfter);
            for (var r = 0; r < rounds; r++)
            {
                backend.Batching = false;
                window.Run(5);
                Measure(stickBefore, loop, backend, frames, TurnFrame);
                backend.Batching = true;
                window.Run(5);
                Measure(stickAfter, loop, backend, frames, TurnFrame);
            }
            if (sticks.state != 2) Console.WriteLine("// the cylinder stopped turning during the run");

            input.SetPointerDown(false);
            window.Run(2);
            // the moon blocks in a kiosk of their own, as their frame benchmark has them
            KVFramework.resetAll();
            SettingsStore.UseDefaultFolder(dir);
            built = KioskScene.Build(loop);
            window.Run(2);
            APIDataCenter.defaultManager.apiVerb = "poe";
            built.Controller.forceChangeUI(KioskSceneConfig.PoePanel);
            window.Run(180);
            if (poePanel.instance is null) throw new InvalidOperationException("the moon-block panel never showed");
            var poeBefore = new Case("moon blocks, renderer by renderer");
            var poeAfter = new Case("moon blocks, batched");
            cases.Add(poeBefore);
            cases.Add(poeAfter);
            var throws = Math.Max(1, frames / PoeFrameBench.FramesPerThrow);
            for (var r = 0; r < rounds; r++)
            {
                foreach (var (c, batched) in new[] { (poeBefore, false), (poeAfter, true) })
                {
                    backend.Batching = batched;
                    for (var t = 0; t < throws; t++)
                    {
                        Release(built);
                        Measure(c, loop, backend, PoeFrameBench.FramesPerThrow, () => { });
                    }
                }
            }
        }
        finally
        {
            KVFramework.resetAll();
            BuiltInResources.ClearOverrides();
            SettingsStore.ResetDefault();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Report(cases, csv);
        return 0;
    }

    private static void Measure(Case c, FrameLoop loop, RaylibRenderBackend backend, int frames, Action beforeFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            beforeFrame();
            loop.RunFrame();
            c.Times.RecordFrame(loop, c.Name);
            c.Calls.Add(backend.DrawCalls);
            c.SceneCalls.Add(backend.SceneDrawCalls);
            c.Bytes.Add(loop.LastFrameAllocatedBytes);
            c.SceneBytes.Add(backend.SceneDrawAllocatedBytes);
        }
        var pass = new SceneRenderPass();
        backend.BeginFrame();
        pass.Draw(backend);
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Draw(backend);
        c.DrawPathBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        backend.EndFrame();
    }

    private static kaucimScene OpenSticks(KioskScene.Built built, WindowHost window, VirtualInput input)
    {
        var dc = APIDataCenter.defaultManager;
        dc.assignData("divjsonA", "divjsonB", "divjsonC");
        built.Sticks.Root.SetActive(true);
        dc.apiVerb = "kaucim";
        built.Controller.forceChangeUI(KioskSceneConfig.KaucimPanel);
        var scene = built.Sticks.Scene;
        for (var i = 0; i < 100_000 && !(scene.state == 1 && !scene.m_CameraA!.IsPlaying); i++) window.Run(1);
        if (scene.state != 1) throw new InvalidOperationException("the cylinder never became ready");
        input.MovePointer(FingerPixel(built, 0));
        input.SetPointerDown(true);
        window.Run(1);
        if (scene.state != 2) throw new InvalidOperationException("the finger is not turning the cylinder");
        return scene;
    }

    /// <summary>The pixel under which the finger points from the cylinder's axis towards a heading.</summary>
    private static Vector2 FingerPixel(KioskScene.Built built, float yawDegrees)
    {
        var camera = built.Sticks.Camera;
        var axis = built.Sticks.LotHolder.Transform.Position;
        var a = yawDegrees * MathF.PI / 180f;
        var c = camera.Transform.Position;
        var f = camera.Forward;
        var x = axis.X + MathF.Sin(a);
        var z = axis.Z + MathF.Cos(a);
        var y = c.Y + (kaucimScene.c_FingerDepth - (x - c.X) * f.X - (z - c.Z) * f.Z) / f.Y;
        return Screen.CanvasToWindow(camera.WorldToCanvasPoint(new Vector3(x, y, z))!.Value);
    }

    /// <summary>A fresh throw: the panel opened again and both blocks let go with an upward swipe.</summary>
    private static void Release(KioskScene.Built built)
    {
        poePanel.instance!.reset();
        var now = Clock.FrameTime;
        var samples = Enumerable.Range(0, 8).Select(k => new poeItem.timePoint { time = now - (7 - k) / 60f, vector = new Vector3(4, -30, 0) }).ToArray();
        foreach (var b in built.Throw.Blocks)
        {
            b.show();
            b.reset();
            b.replayRelease(b.startPosition, b.startRotation, samples);
        }
    }

    private static double Median(List<long> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    private static void Report(List<Case> cases, string? csv)
    {
        var inv = CultureInfo.InvariantCulture;
        var empty = cases[0].Times.Summarise()[0];
        Console.WriteLine("// scene drawing in a 1920x1080 window; times in ms (median / p99 / worst); × = median whole frame over the empty frame's");
        Console.WriteLine(string.Format(inv, "{0,-40} {1,11} {2,6} {3,24} {4,24} {5,7} {6,10} {7,10}",
            "case", "calls/frame", "scene", "own work", "whole frame", "×empty", "B/frame", "draw B/f"));
        foreach (var c in cases)
        {
            var s = c.Times.Summarise()[0];
            Console.WriteLine(string.Format(inv, "{0,-40} {1,11} {2,6} {3,24} {4,24} {5,7:0.00} {6,10:0} {7,10:0}",
                c.Name, c.Calls.Max(), c.SceneCalls.Max(),
                string.Format(inv, "{0:0.00} / {1:0.00} / {2:0.00}", s.WorkMedian, s.WorkP99, s.WorkWorst),
                string.Format(inv, "{0:0.00} / {1:0.00} / {2:0.00}", s.WholeMedian, s.WholeP99, s.WholeWorst),
                s.WholeMedian / empty.WholeMedian, Median(c.Bytes), Math.Max(c.DrawPathBytes, (long)Median(c.SceneBytes))));
            if (csv is not null)
                c.Times.WriteCsv(Path.Combine(csv, new string([.. c.Name.Select(ch => char.IsLetterOrDigit(ch) ? ch : '-')]) + ".csv"));
        }
    }
}
