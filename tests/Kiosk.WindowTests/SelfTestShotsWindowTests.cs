using Platform.Loop;
namespace Kiosk.WindowTests;

/// <summary>The self-test walked in the window, with a screenshot of every panel it passes through.</summary>
[Collection("window")]
public sealed class SelfTestShotsWindowTests : KioskWindowTest
{
    public SelfTestShotsWindowTests(WindowFixture window)
        : base(window, "selftestshots")
    {
    }

    private static bool Near((int W, int H, byte[] Rgba) img, int x, int y, Platform.Rendering.Color4 colour)
    {
        var i = (y * img.W + x) * 4;
        return Math.Abs(img.Rgba[i] - colour.R * 255) <= 3 && Math.Abs(img.Rgba[i + 1] - colour.G * 255) <= 3 && Math.Abs(img.Rgba[i + 2] - colour.B * 255) <= 3;
    }

    [WindowFact]
    public void A_window_self_test_saves_each_panel_it_passes_through_once_its_change_is_over()
    {
        var folder = Path.Combine(Environment.GetEnvironmentVariable("KIOSK_SCREENSHOTS") is { Length: > 0 } f ? f : _dir, "selftest");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var output = new StringWriter();
        PanelShots? shots = null;
        FrameTimesRecorder? times = null;
        var failed = _window.Run(host =>
        {
            // 50 ms frames, as the other window tests move: these visits throw no blocks
            using var stepped = new SteppedWindow(host, _clocks, 50);
            var scene = KioskScene.Build(stepped.Loop);
            shots = PanelShots.attach(folder, host.RequestScreenshot);
            times = SelfTest.recordFrameTimes(stepped);
            return new SelfTest(stepped, scene, output) { rounds = 1 }.run(["gaaicim", "light"]);
        });
        Assert.True(failed is null, output.ToString());
        WindowHost.WaitForScreenshots();
        Assert.Empty(shots!.missed);

        // one shot for each time a panel came into sight, in order, under its name
        string[] walk =
        [
            "coverPanel", "menuPanel",
            "calendarPanel", "userInfoPanel", "gaaicimPanel", "sendingPanel", "divinationPanel", "analysisPanel", "divinationPanel", "finPanel", "menuPanel",
            "calendarPanel", "userInfoPanel", "calendarPanel", "menuPanel",
        ];
        var files = Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(walk.Select((name, i) => $"{i:000}-{name}.png"), files);
        Assert.Equal(files, shots.files.Select(Path.GetFileName));

        // --frame-times: every frame stepped, under the panel in sight; a summary for each panel of the walk
        var summary = times!.Summarise();
        foreach (var panel in walk.Distinct()) Assert.Contains(summary, s => s.Panel == panel && s.Frames > 0);
        var csv = Path.Combine(_dir, "frames.csv");
        times.WriteCsv(csv);
        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameTimesRecorder.CsvHeader, lines[0]);
        Assert.Equal(times.Count + 1, lines.Length);

        // each is the whole frame as drawn once the fade was over: the frame's crimson edge and paper untouched by a fade's dark
        foreach (var file in files)
        {
            var img = ScreenCheck.ReadPng(Path.Combine(folder, file!));
            Assert.Equal((1920, 1080), (img.W, img.H));
            Assert.True(Near(img, 10, 10, KioskScene.Crimson), file + ": the frame's edge is not its crimson");
            if (!file!.EndsWith("coverPanel.png", StringComparison.Ordinal))
                Assert.True(Near(img, 60, 540, KioskScene.Paper), file + ": the panel's paper is not as drawn after its fade");
        }
    }
}
