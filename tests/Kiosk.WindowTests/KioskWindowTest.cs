using Platform.Time;

namespace Kiosk.WindowTests;

/// <summary>
/// A window test of the kiosk against a stand-in service of its own: a fresh settings folder and board
/// profile, the service on loopback (with fewer password-hash rounds than in production, so seeding the
/// fresh folder is quick), the window on virtual clocks (the kiosk's hold-backs and timers pass in a few
/// frames, its fades in 50 ms steps), everything put back afterwards.
/// </summary>
public abstract class KioskWindowTest : IDisposable
{
    protected readonly WindowFixture _window;
    protected readonly string _dir;
    protected readonly EmbeddedDivinationService _service;
    protected readonly VirtualClocks _clocks;
    private readonly List<string> _shots = [];

    protected KioskWindowTest(WindowFixture window, string name)
    {
        _window = window;
        _dir = Directory.CreateTempSubdirectory(name).FullName;
        KVFramework.resetAll();
        _clocks = new VirtualClocks(DateTime.Now);
        if (WindowFixture.HasDisplay) _window.Run(h => RunOnVirtualTime(h, _clocks));
        else _clocks.Install();
        Kelvane.Native.KVNative.bind(new Kelvane.Reachable.DesktopReachable());
        SettingsStore.UseDefaultFolder(Path.Combine(_dir, "kiosk"));
        KeepOffWindowAway();
        BoardProfile.Current = BoardProfile.Desktop(Path.Combine(_dir, "kiosk"));
        _service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = Path.Combine(_dir, "service"),
            Configure = s => s.PasswordIterations = 1000,
        }).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _service.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _service.BaseUrl;
    }

    public virtual void Dispose()
    {
        WindowHost.WaitForScreenshots();
        foreach (var shot in _shots) Assert.True(File.Exists(shot), shot);
        if (WindowFixture.HasDisplay) _window.Run(BackToRealTime);
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Puts the process and the window on these virtual clocks (installed): frames 50 ms apart while
    /// something moves, a leap while the screen is still.
    /// </summary>
    public static void RunOnVirtualTime(WindowHost host, VirtualClocks clocks)
    {
        clocks.Install();
        host.VirtualTime = clocks;
        host.VirtualFrameMilliseconds = 50;
    }

    /// <summary>The window back on the machine's clocks and the framework reset.</summary>
    public static void BackToRealTime(WindowHost host)
    {
        host.VirtualTime = null;
        host.VirtualFrameMilliseconds = 1000.0 / 60;
        KVFramework.resetAll();
    }

    /// <summary>
    /// The stored daily off window is put half a day away from the wall clock, so the main menu never
    /// announces the shutdown whatever the hour a test runs at.
    /// </summary>
    public static void KeepOffWindowAway()
    {
        var off = Clock.Now.AddHours(12);
        var on = off.AddHours(1);
        var store = SettingsStore.Default;
        store.SetInt(KioskSettings.c_KeyShutdownHour, off.Hour);
        store.SetInt(KioskSettings.c_KeyShutdownMinute, 0);
        store.SetInt(KioskSettings.c_KeyWakeupHour, on.Hour);
        store.SetInt(KioskSettings.c_KeyWakeupMinute, 0);
    }

    /// <summary>Where a screenshot goes: $KIOSK_SCREENSHOTS when set, else the test's folder.</summary>
    protected string ShotPath(string name)
    {
        var folder = Environment.GetEnvironmentVariable("KIOSK_SCREENSHOTS") is { Length: > 0 } f ? f : _dir;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>
    /// Once the animations and fades have finished, saves the next frame and checks it is a whole 1920x1080
    /// picture; the file is written in the background and is there by the end of the test.
    /// </summary>
    protected void Shoot(WindowHost host, string path)
    {
        host.RunUntilSettled();
        host.RequestScreenshot(path);
        host.Run(1);
        Assert.Equal((1920, 1080), host.Renderer.LastScreenshotSize);
        _shots.Add(path);
    }

    /// <summary>Frames until the condition holds (checked after each frame); false when that much real time ran out.</summary>
    protected static bool RunUntil(WindowHost host, Func<bool> condition, double seconds = 30) =>
        host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>The panel is shown and the change over to it is done.</summary>
    protected static bool Settled(KioskScene.Built built, int panel) =>
        built.Panels[panel]!.ActiveInHierarchy && built.Controller.state == 0;

    /// <summary>The kiosk built in the window and booted to its main menu.</summary>
    protected static KioskScene.Built BootToMenu(WindowHost host, string what = "no main menu")
    {
        var built = KioskScene.Build(host.Loop);
        Assert.True(RunUntil(host, () => Settled(built, KioskSceneConfig.MenuPanel), 60), what);
        return built;
    }

    /// <summary>Shoots the frame and checks that the panel on screen is the one meant: its label (the title unless told) is drawn as text where it stands.</summary>
    protected void ShootTitled(WindowHost host, string path, string label = "title")
    {
        Shoot(host, path);
        ScreenCheck.AssertLabelsInked(path, label);
    }
}
