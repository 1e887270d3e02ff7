using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.Bench;

/// <summary>
/// What one headless frame of a canvas of 210 widgets allocates in steady state: the input
/// read, the UI's pointer dispatch (widget walk and hit tests), the steps of every widget and
/// the canvas pass handing each widget's shapes and texts to the counting headless backend.
/// <see cref="IdleFrame"/> has the pointer up and still; <see cref="PointerDownFrame"/> holds it
/// down on a button (a hit test and a hover test every frame). The figure to read is the
/// Allocated column, which should be 0 B; the time is the headless share only (no glyph
/// placement or batching, see <see cref="DrawingSubmitBench"/> for those).
/// Run: cd bench/Kiosk.Bench &amp;&amp; dotnet run -c Release -- --filter '*UiFrameAllocBench*'
/// </summary>
[MemoryDiagnoser]
public class UiFrameAllocBench
{
    public const int c_Widgets = 210;

    private HeadlessHost _host = null!;
    private Vector2 _buttonWindowPoint;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Build(holdDown: false);

    [GlobalSetup(Target = nameof(PointerDownFrame))]
    public void SetupPointerDown() => Build(holdDown: true);

    private void Build(bool holdDown)
    {
        SceneWorld.Reset();
        UiInput.Reset();
        _host = new HeadlessHost(width: 1920, height: 1080);
        Button? first = null;
        SceneWorld.LoadScene("bench", () =>
        {
            var canvas = Canvas.Create("benchCanvas");
            var root = canvas.SceneObject;
            Ui.Panel(root, "backdrop", Vector2.Zero, new Vector2(1920, 1080), Color4.FromHex("#f3e3c8")); // 1
            // 89 coloured tiles with a label each (178 widgets)
            for (var i = 0; i < 89; i++)
            {
                var pos = new Vector2(-860 + i % 10 * 190, 480 - i / 10 * 105);
                Ui.Sprite(root, "bg" + i, pos, new Vector2(180, 96), Color4.FromHex("#8c2f1b"), 12);
                Ui.Label(root, "text" + i, DrawingPanel.Pool.Substring(i % 40, 12), pos, 172, 20, TextAlign.Center, Ui.TextLight);
            }
            // 10 buttons with their labels (20)
            for (var i = 0; i < 10; i++)
            {
                var b = Ui.Button(root, "button" + i, "確認", new Vector2(-860 + i * 190, -480), new Vector2(180, 80));
                first ??= b;
            }
            // a wrap-around picker of four items (1 + 8) and a toggle with its label (2)
            Ui.Picker(root, "picker", new Vector2(700, -250), new Vector2(300, 300), ["甲", "乙", "丙", "丁"]);
            Ui.Toggle(root, "toggle", "農曆", new Vector2(300, -250));
        });
        _host.StepFrames(5);
        var count = UiTree.Collect().Count;
        if (count != c_Widgets) throw new InvalidOperationException($"the bench canvas has {count} widgets, not {c_Widgets}");
        _buttonWindowPoint = new Letterbox(_host.Renderer.Width, _host.Renderer.Height).CanvasToWindow(first!.CanvasCenter);
        _host.Input.MovePointer(_buttonWindowPoint);
        if (holdDown) _host.Input.SetPointerDown(true);
        // past the press, the button's press animation and any first-frame caches
        _host.StepFrames(30);
        if (holdDown && !ReferenceEquals(UiInput.Pressed, first)) throw new InvalidOperationException("the button is not held");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneWorld.Reset();
        UiInput.Reset();
        _host.Dispose();
    }

    [Benchmark]
    public void IdleFrame() => _host.StepFrame();

    [Benchmark]
    public void PointerDownFrame() => _host.StepFrame();
}
