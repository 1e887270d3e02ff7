using DivinationService;
using Kelvane;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Loop;
using Platform.Os;
using Platform.Storage;
using Raylib_cs;
using static Kiosk.scenes.KioskSceneConfig;

namespace Kiosk.WindowTests;

/// <summary>The kiosk in a real window against the stand-in service: the boot dialog, the operator's panels and the main menu.</summary>
[Collection("window")]
public class MaintenanceWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _dir = Directory.CreateTempSubdirectory("maintwin").FullName;
    private readonly EmbeddedDivinationService _service;

    public MaintenanceWindowTests(WindowFixture window)
    {
        _window = window;
        KVFramework.resetAll();
        Kelvane.Native.KVNative.bind(new Kelvane.Native.DesktopReachable());
        SettingsStore.UseDefaultFolder(Path.Combine(_dir, "kiosk"));
        BoardProfile.Current = BoardProfile.Desktop(Path.Combine(_dir, "kiosk"));
        // fewer PBKDF2 rounds than in production keep the seeding of the fresh folder fast
        _service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = Path.Combine(_dir, "service"),
            Configure = s => s.PasswordIterations = 1000,
        }).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _service.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _service.BaseUrl;
    }

    public void Dispose()
    {
        if (WindowFixture.HasDisplay) _window.Run(_ => KVFramework.resetAll());
        _service.StopAsync().GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = "http://127.0.0.1:48881/";
        KioskSettings.s_NetworkCheckUrl = APIDataCenter.s_SVRADDRESS;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Where the screenshots are kept for a look (KIOSK_SCREENSHOTS), else the test's own folder.</summary>
    private string ShotPath(string name)
    {
        var folder = Environment.GetEnvironmentVariable("KIOSK_SCREENSHOTS") is { Length: > 0 } f ? f : _dir;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    private static bool RunUntil(WindowHost host, Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Run(5);
            if (condition()) return true;
        }
        return false;
    }

    private static void Shoot(WindowHost host, string path)
    {
        host.RunUntilSettled();                         // the fades and open animations have finished
        host.RequestScreenshot(path);
        host.Run(1);
        Assert.True(File.Exists(path), path);
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1920, 1080), (img.Width, img.Height));
            var colours = new HashSet<uint>();
            for (var y = 0; y < img.Height; y += 3)
                for (var x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 50, $"{Path.GetFileName(path)}: only {colours.Count} colours, the frame looks blank");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void The_boot_dialog_the_maintenance_panel_the_login_panel_and_the_main_menu_after_boot_are_drawn()
    {
        _window.Run(host => ThroughThePanels(host));
    }

    private void ThroughThePanels(WindowHost host)
    {
        // the kiosk starts here: the stand-in's start in the constructor must not eat into the boot hold-back
        Platform.Time.Clock.MarkApplicationStart();
        var built = KioskScene.Build(host.Loop);

        // the boot screen with its loading bar, then debug mode during the hold-back: the maintenance panel
        host.Run(30);
        Shoot(host, ShotPath("boot-screen.png"));
        built.Monitor.checkDebugMode();
        Assert.True(RunUntil(host, () => built.Panels[MaintenancePanel]!.ActiveInHierarchy && built.Controller.state == 0));
        Shoot(host, ShotPath("maintenance.png"));

        // the login panel from it
        debugPanel.instance!.login();
        Assert.True(RunUntil(host, () => built.Panels[LoginPanel]!.ActiveInHierarchy && built.Controller.state == 0));
        loginPanel.instance!.m_Accnt!.Text = "temple001";
        loginPanel.instance.m_Shutdown!.Text = "2230";
        Shoot(host, ShotPath("login.png"));

        // restart with the network check failing: the boot's dialog
        KioskSettings.s_NetworkCheckUrl = "http://127.0.0.1:9/";
        built.Controller.changeUI(MaintenancePanel, 0);
        Assert.True(RunUntil(host, () => built.Panels[MaintenancePanel]!.ActiveInHierarchy && built.Controller.state == 0));
        debugPanel.instance!.restart();
        Assert.True(RunUntil(host, () => built.Dialog.isOpen && built.Dialog.m_Caption!.Text == booting.c_NoNetwork));
        Shoot(host, ShotPath("boot-dialog.png"));

        // the network back: the boot goes on to the main menu after the dialog
        KioskSettings.s_NetworkCheckUrl = _service.BaseUrl;
        built.Dialog.onButOk();
        Assert.True(RunUntil(host, () => built.Panels[MenuPanel]!.ActiveInHierarchy && built.Controller.state == 0, 60), "no main menu after the boot");
        // with the frame-rate overlay shown by the operator
        Platform.Scene.SceneWorld.Find("developerOverlays")!.FindChild("HUDFPS")!.SetActive(true);
        Shoot(host, ShotPath("menu.png"));
    }
}
