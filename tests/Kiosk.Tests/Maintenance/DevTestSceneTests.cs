/*
 * Opens each developer test scene from the maintenance panel, presses its action buttons and waits
 * for an expected text among the panel's lines. Desktop versions of the native bridges are bound
 * before each test, so the scenes run without the board. On the way back the test checks that the
 * scene is destroyed and the maintenance panel returns with its countdown.
 */
using Kelvane.FilePolling;
using Kelvane.Native;
using Kelvane.PL2303;
using Kelvane.Spi;
using Kelvane.TinkerWiringPi;
using Kelvane.Uart;
using Kiosk.devtests;
using Kiosk.scenes;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Maintenance;

[Collection(PlatformState.Collection)]
public class DevTestSceneTests : IDisposable
{
    private readonly MaintenanceWorld _m = new();

    public DevTestSceneTests()
    {
        // The world, built by the field initialiser, has done its reset before these binds. The
        // board folder lies in the world's data folder and is deleted with it.
        var board = Path.Combine(_m.W.DataFolder, "board");
        KVNative.bind(new DesktopUart());
        KVNative.bind(new DesktopSpi(board));
        KVNative.bind(new DesktopPL2303(board));
        KVNative.bind(new DesktopTinkerWiringPi(board));
        KVNative.bind(new DesktopFilePolling(intervalMilliseconds: 10));
    }

    /// <summary>
    /// The two bridges go first, while the world's folder still exists; the casts skip a bridge
    /// that is null or not disposable.
    /// </summary>
    public void Dispose()
    {
        (KVNative.uart as IDisposable)?.Dispose();
        (KVNative.filePolling as IDisposable)?.Dispose();
        _m.Dispose();
    }

    [Theory]
    [InlineData("uartTest", "OK PING", 3)]                   // make, open, send: the answer comes back over the pty before the port is closed
    [InlineData("spiTest", "收到（1）：FF FF FF")]
    [InlineData("pl2303Test", "收到 \"HELLO\\r\\n\"")]
    [InlineData("gpioTest", "腳位 17：低電位")]
    [InlineData("filePollingTest", "檔案內容：\"1\\n\"", 2)]   // start, write 1: the poll runs on its own thread
    [InlineData("commandTest", "kiosk developer test")]
    [InlineData("otaTest", "更新資料夾沒有套件")]
    [InlineData("downloadTest", "完成：HTTP 200")]
    [InlineData("loginTest", "登入成功")]
    public void Each_test_scene_opens_from_the_maintenance_panel_and_drives_its_bridge(string name, string expected, int presses = 0)
    {
        _m.EnterDebugMode();
        _m.Host.TapAndWait("devTestsButton");
        Assert.False(_m.W.Shown(MaintenancePanel));     // put aside, and its reboot countdown with it
        Assert.Equal(-1, _m.Panel.rebootTimer);
        _m.Host.TapAndWait(name + "Button");
        // Kept in a local, since current is null after Back and the destroyed panel is still
        // examined.
        var panel = devTestMenu.instance!.current!;
        var test = DevTestScene.Tests.Single(t => t.Name == name);
        // Without a presses value all the scene's buttons are tapped in order; uartTest gives 3,
        // so only actions 0 to 2 are tapped and the port stays open for the answer.
        for (var i = 0; i < (presses > 0 ? presses : test.Buttons.Length); i++) _m.Host.TapAndWait(name + "Action" + i);
        Assert.True(_m.Host.StepUntilReal(() => panel.lines.Any(l => l.Contains(expected)), TimeSpan.FromSeconds(20)),
            string.Join(" | ", panel.lines));
        Assert.Contains(panel.lines, l => l.Contains(expected));
        Assert.DoesNotContain(panel.lines, l => l.Contains("1688"));   // the service password never shows

        _m.Host.TapAndWait(name + "Back");
        Assert.Null(devTestMenu.instance!.current);
        Assert.True(panel.SceneObject.IsDestroyed);
        _m.Host.TapAndWait("devTestBackButton");
        Assert.True(_m.W.Shown(MaintenancePanel));
        Assert.NotEqual(-1, _m.Panel.rebootTimer);
    }

    [Fact]
    public void A_scene_whose_service_is_not_bound_says_so_at_once()
    {
        // The cast picks the bind overload for SPI; null takes away the binding made in the
        // constructor.
        KVNative.bind((IKVSpiBinding?)null);
        _m.EnterDebugMode();
        _m.Host.TapAndWait("devTestsButton");
        _m.Host.TapAndWait("spiTestButton");
        _m.Host.TapAndWait("spiTestAction0");
        _m.Host.TapAndWait("spiTestAction1");
        var panel = devTestMenu.instance!.current!;
        Assert.Equal(["開啟 /dev/spidev0.0 失敗（-1）", "傳送 01 80 00：失敗"], panel.lines);
    }
}
