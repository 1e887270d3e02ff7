using Kiosk.config;
using Raylib_cs;

namespace Kiosk.WindowTests;

/// <summary>The kiosk in a real window against the stand-in service: the boot dialog, the operator's panels and the main menu.</summary>
[Collection("window")]
public class MaintenanceWindowTests : KioskWindowTest
{
    public MaintenanceWindowTests(WindowFixture window)
        : base(window, "maintwin")
    {
    }

    [WindowFact]
    public void The_boot_dialog_the_maintenance_panel_the_login_panel_and_the_main_menu_after_boot_are_drawn()
    {
        _window.Run(host => ThroughThePanels(host));
    }

    private void ThroughThePanels(WindowHost host)
    {
        // the boot's hold-back counts from the application's start: here, the scene's (not the first window test's)
        Platform.Time.Clock.MarkApplicationStart();
        var built = KioskScene.Build(host.Loop);

        // the boot screen with its loading bar, then debug mode during the hold-back: the maintenance panel
        Assert.True(RunUntil(host, () => Platform.Time.Clock.FrameTime > 1.5f), "the boot screen never ran");
        ShootTitled(host, ShotPath("boot-screen.png"));
        built.Monitor.checkDebugMode();
        Assert.True(RunUntil(host, () => Settled(built, MaintenancePanel)));
        ShootTitled(host, ShotPath("maintenance.png"));

        // the login panel from it
        debugPanel.instance!.login();
        Assert.True(RunUntil(host, () => Settled(built, LoginPanel)));
        loginPanel.instance!.m_Accnt!.Text = "temple001";
        loginPanel.instance.m_Shutdown!.Text = "2230";
        ShootTitled(host, ShotPath("login.png"));

        // restart with the network check failing: the boot's dialog
        KioskSettings.s_NetworkCheckUrl = "http://127.0.0.1:9/";
        built.Controller.changeUI(MaintenancePanel, 0);
        Assert.True(RunUntil(host, () => Settled(built, MaintenancePanel)));
        debugPanel.instance!.restart();
        Assert.True(RunUntil(host, () => built.Dialog.isOpen && built.Dialog.m_Caption!.Text == KioskText.get(booting.c_NoNetworkKey)));
        ShootTitled(host, ShotPath("boot-dialog.png"), "caption");   // the dialog over the dimmed boot screen

        // the network back: the boot goes on to the main menu after the dialog
        KioskSettings.s_NetworkCheckUrl = _service.BaseUrl;
        built.Dialog.onButOk();
        Assert.True(RunUntil(host, () => Settled(built, MenuPanel), 60), "no main menu after the boot");
        // with the frame-rate overlay shown by the operator
        Platform.Scene.SceneWorld.Find("developerOverlays")!.FindChild("HUDFPS")!.SetActive(true);
        ShootTitled(host, ShotPath("menu.png"));
    }
}
