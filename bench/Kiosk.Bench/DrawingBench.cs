using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.Bench;

/// <summary>Mean time of a benchmark as a share of one frame at 60 frames a second (16.7 ms).</summary>
public sealed class FrameBudgetColumn : IColumn
{
    public string Id => nameof(FrameBudgetColumn);
    public string ColumnName => "Of60fpsFrame";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "mean time / 16.667 ms";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        return mean is null ? "-" : (mean.Value / 16_666_667.0).ToString("0.000");
    }
}

public sealed class DrawingConfig : ManualConfig
{
    public DrawingConfig() => AddColumn(new FrameBudgetColumn());
}

/// <summary>Shared panel: 100 sprites and 100 labels of 20 Traditional Chinese characters (200 widgets, 2,000 characters).</summary>
public static class DrawingPanel
{
    public const string Pool = "天上聖母靈籤第十八首上吉凡事宜守舊勿妄動所求之事待時而成貴人自來請設定性別血型和生日已載入儲存的確認無誤後按問事下一步解籤今日明本月運勢選擇年份日期農曆國西提醒關閉謝謝您的參與祝福平安順利家庭和樂身體健康財源廣進學業進步婚姻美滿出入";

    public static void Build(int widgets = 100, int chars = 20)
    {
        var canvas = Canvas.Create("benchCanvas");
        for (var i = 0; i < widgets; i++)
        {
            var col = i % 10;
            var row = i / 10;
            var pos = new Vector2(-860 + col * 190, 480 - row * 105);
            Ui.Sprite(canvas.SceneObject, "bg" + i, pos, new Vector2(180, 96), Color4.FromHex("#8c2f1b"), 12);
            var text = string.Concat(Enumerable.Range(0, chars).Select(k => Pool[(i * 7 + k * 3) % Pool.Length]));
            Ui.Label(canvas.SceneObject, "text" + i, text, pos, 172, 17, TextAlign.Center, Color4.FromHex("#fff4df"));
        }
    }
}

/// <summary>
/// One whole frame of the panel: <see cref="WindowFrame"/> in the Raylib window (run under
/// xvfb-run; drawn by Mesa's software rasteriser), <see cref="FrameWithoutDrawing"/> on the
/// headless backend, which only counts the draw calls it is given.
/// </summary>
[Config(typeof(DrawingConfig))]
public class DrawingFrameBench
{
    private WindowHost? _window;
    private HeadlessHost? _headless;

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        _window = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        _window.Loop.SkipStillFrames = false; // every frame drawn, as the figure is of drawing one
        SceneWorld.LoadScene("bench", () => DrawingPanel.Build());
        _window.Run(5); // glyphs cached
    }

    [GlobalSetup(Target = nameof(FrameWithoutDrawing))]
    public void SetupHeadless()
    {
        _headless = new HeadlessHost(width: 1920, height: 1080);
        SceneWorld.LoadScene("bench", () => DrawingPanel.Build());
        _headless.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneWorld.Reset();
        _window?.Dispose();
        _headless?.Dispose();
    }

    /// <summary>Input, steps, canvas drawing (glyph placement, batching, the GL calls), letterbox copy and present.</summary>
    [Benchmark]
    public void WindowFrame() => _window!.Loop.RunFrame();

    /// <summary>
    /// The same frame up to the backend: input, steps, the widget walk and one draw call per shape
    /// and text, taken by a backend that counts them. No glyph is placed and no quad is batched, so
    /// this is not the toolkit's drawing share: <see cref="DrawingSubmitBench"/> measures that.
    /// </summary>
    [Benchmark]
    public void FrameWithoutDrawing() => _headless!.Loop.RunFrame();
}

/// <summary>
/// What the toolkit itself spends on the main thread for one frame of the panel: walking the
/// widgets, placing every glyph and shape and batching the quads, up to the point where they go
/// to the GL driver. <see cref="CanvasSubmit"/> includes the driver taking the quads (under
/// Xvfb that is Mesa's software rasteriser); <see cref="CanvasBatchOnly"/> drops them instead.
/// </summary>
[Config(typeof(DrawingConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 16)]
public class DrawingSubmitBench
{
    private WindowHost? _window;
    private readonly CanvasRenderPass _pass = new();

    [GlobalSetup]
    public void Setup()
    {
        _window = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        _window.Loop.SkipStillFrames = false; // every frame drawn, as the figure is of drawing one
        SceneWorld.LoadScene("bench", () => DrawingPanel.Build());
        _window.Run(5);
    }

    [IterationSetup]
    public void BeginFrame() => _window!.Renderer.BeginFrame();

    [IterationCleanup]
    public void EndFrame()
    {
        _window!.Renderer.BeginOverlay();
        _window.Renderer.EndFrame();
    }

    [Benchmark]
    public void CanvasSubmit() => _pass.Draw(_window!.Renderer);

    [Benchmark]
    public void CanvasBatchOnly()
    {
        _pass.Draw(_window!.Renderer);
        _window.Renderer.DiscardPendingQuads();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneWorld.Reset();
        _window?.Dispose();
    }
}

/// <summary>The first drawing of 500 characters never drawn before (rasterising and packing them into the atlas).</summary>
[Config(typeof(DrawingConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 30, invocationCount: 1)]
[MinColumn, MedianColumn, MaxColumn]
public class DrawingNewGlyphsBench
{
    private WindowHost? _window;
    private Label? _label;
    private int[] _pool = [];
    private int _next;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _window = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, TargetFps = 0, VSync = false, Resizable = false, Title = "bench" });
        _window.Loop.SkipStillFrames = false; // every frame drawn, as the figure is of drawing one
        SceneWorld.LoadScene("bench", () =>
        {
            var canvas = Canvas.Create("benchCanvas");
            _label = Ui.Label(canvas.SceneObject, "fresh", "", Vector2.Zero, 1800, 32);
        });
        _pool = Enumerable.Range(0x4E00, 0x9FFF - 0x4E00).Where(FontLibrary.IsCovered).ToArray();
        _window.Run(2);
    }

    [IterationSetup]
    public void NextCharacters()
    {
        _text = string.Concat(_pool.Skip(_next).Take(500).Select(char.ConvertFromUtf32));
        _next += 500;
    }

    /// <summary>Lays out and draws a frame with 500 characters new to the glyph cache.</summary>
    [Benchmark]
    public void FirstDrawOf500NewCharacters()
    {
        _label!.Text = _text;
        _window!.Loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneWorld.Reset();
        _window?.Dispose();
    }
}
