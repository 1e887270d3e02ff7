using Kelvane.Native;
using Kelvane.Uart;
using Kiosk.devtests;
using Raylib_cs;

namespace Kiosk.WindowTests;

/// <summary>The developer test scenes in a real window: the menu from the maintenance panel and the serial-port test after a round trip.</summary>
[Collection("window")]
public class DevTestWindowTests : KioskWindowTest
{
    public DevTestWindowTests(WindowFixture window)
        : base(window, "devtestwin")
    {
    }

    [WindowFact]
    public void The_test_menu_and_the_serial_port_test_are_drawn()
    {
        _window.Run(host =>
        {
            // the boot's hold-back counts from the application's start: here, the scene's
            Platform.Time.Clock.MarkApplicationStart();
            var built = KioskScene.Build(host.Loop);
            KVNative.bind(new DesktopUart());
            host.Run(10);
            built.Monitor.checkDebugMode();
            Assert.True(RunUntil(host, () => Settled(built, MaintenancePanel)));
            ShootTitled(host, ShotPath("maintenance-with-tests.png"));

            devTestMenu.instance!.open(built.Panels[MaintenancePanel]!);
            Assert.True(RunUntil(host, () => devTestMenu.instance!.SceneObject.ActiveInHierarchy));
            ShootTitled(host, ShotPath("devtest-menu.png"));

            devTestMenu.instance!.openTest(DevTestScene.Tests[0]);
            var uart = (uartTest)devTestMenu.instance.current!;
            uart.open();
            uart.send();
            Assert.True(RunUntil(host, () => uart.lines.Any(l => l.Contains("OK PING"))), string.Join(" | ", uart.lines));
            ShootTitled(host, ShotPath("devtest-uart.png"));
            devTestMenu.instance.close();
            Assert.True(built.Panels[MaintenancePanel]!.ActiveInHierarchy);
        });
    }
}
