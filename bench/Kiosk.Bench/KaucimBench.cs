using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;
using Platform.Resources;
using Platform.Storage;

namespace Kiosk.Bench;

/// <summary>
/// One frame of the stick-drawing panel with the cylinder of 101 sticks turning under the finger
/// (each invocation: 120 frames of a finger circling the cylinder, 3 degrees a frame).
/// <see cref="OurFrame"/>: headless, the drawing going nowhere: input, the turn, the physics poses
/// of the 101 sticks, the scene and UI walks, our own work. <see cref="WindowFrame"/>: the whole
/// frame on the Raylib backend (run under xvfb-run; drawn by Mesa).
/// </summary>
[Config(typeof(DrawingConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class KaucimFrameBench
{
    public const int Frames = 120;
    public const int Sticks = 101;
    private readonly string _dir = Directory.CreateTempSubdirectory("kaucimbench").FullName;
    private readonly VirtualInput _input = new();
    private HeadlessHost? _headless;
    private WindowHost? _window;
    private KioskScene.Built? _built;
    private float _yaw;

    /// <summary>A set of 101 sticks in the built-in resource's form.</summary>
    public static byte[] SetJson(int count)
    {
        var sb = new StringBuilder("{\"res\":1,\"data\":[");
        for (var i = 1; i <= count; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"dsid\":\"B{i:000}\",\"rnk\":{i},\"bga\":{(i - 1) % 8},\"bgb\":{8 + (i - 1) % 10},\"lck\":3,\"poem\":\"\",\"desc\":\"\"}}");
        }
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }

    private void Open(FrameLoop loop, Action<int> run)
    {
        KVFramework.resetAll();
        SettingsStore.UseDefaultFolder(_dir);
        BuiltInResources.Set("divjsonA", SetJson(Sticks));
        loop.Input = _input;
        _built = KioskScene.Build(loop);
        run(2);
        var dc = APIDataCenter.defaultManager;
        dc.assignData("divjsonA", "divjsonB", "divjsonC");
        _built.Sticks.Root.SetActive(true);
        dc.apiVerb = "kaucim";
        _built.Controller.forceChangeUI(KioskSceneConfig.KaucimPanel);
        var scene = _built.Sticks.Scene;
        for (var i = 0; i < 100_000 && !(scene.state == 1 && !scene.m_CameraA!.IsPlaying); i++) run(1);
        if (scene.state != 1) throw new InvalidOperationException("the cylinder never became ready");
        _input.MovePointer(FingerPixel(0));
        _input.SetPointerDown(true);
        run(1);
        if (scene.state != 2) throw new InvalidOperationException("the finger is not turning the cylinder");
    }

    /// <summary>The pixel under which the finger points from the cylinder's axis towards a heading.</summary>
    private Vector2 FingerPixel(float yawDegrees)
    {
        var camera = _built!.Sticks.Camera;
        var axis = _built.Sticks.LotHolder.Transform.Position;
        var a = yawDegrees * MathF.PI / 180f;
        var c = camera.Transform.Position;
        var f = camera.Forward;
        var x = axis.X + MathF.Sin(a);
        var z = axis.Z + MathF.Cos(a);
        var y = c.Y + (kaucimScene.c_FingerDepth - (x - c.X) * f.X - (z - c.Z) * f.Z) / f.Y;
        return Screen.CanvasToWindow(camera.WorldToCanvasPoint(new Vector3(x, y, z))!.Value);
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

    private void Turn(Action frame)
    {
        for (var i = 0; i < Frames; i++)
        {
            _yaw += 3;
            _input.MovePointer(FingerPixel(_yaw));
            frame();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void OurFrame() => Turn(() => _headless!.StepFrame());

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WindowFrame() => Turn(() => _window!.Loop.RunFrame());

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_built?.Sticks.Scene.state != 2) Console.WriteLine("// the cylinder stopped turning during the run");
        else Console.WriteLine($"// turned {_built.Sticks.Scene.rotateAngle:0} degrees");
        KVFramework.resetAll();
        BuiltInResources.ClearOverrides();
        SettingsStore.ResetDefault();
        _headless?.Dispose();
        _window?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
