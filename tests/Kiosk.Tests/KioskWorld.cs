using Kelvane;
using Kiosk.scenes;
using Platform.Loop;
using Platform.Storage;

namespace Kiosk.Tests;

/// <summary>The kiosk scene on the Headless host with its own settings folder; everything is forgotten afterwards.</summary>
public sealed class KioskWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kioskworld").FullName;

    public KioskWorld(DateTime? wall = null, bool build = true)
    {
        KVFramework.resetAll();
        AppLifetime.Reset();
        SettingsStore.UseDefaultFolder(_folder);
        Host = new HeadlessHost(wall, frameMilliseconds: 1000.0 / 60, width: 1280, height: 720);
        if (build) Scene = KioskScene.Build(Host.Loop);
    }

    public HeadlessHost Host { get; }
    public KioskScene.Built? Scene { get; }
    public string DataFolder => _folder;

    public bool Shown(int index) => Scene!.Panels[index]?.ActiveInHierarchy == true;

    /// <summary>Steps past the boot hold-back and the hand-over to the main menu.</summary>
    public void BootToMenu()
    {
        Assert.True(Host.StepUntil(() => Shown(KioskSceneConfig.MenuPanel), 60 * 20), "the main menu never showed");
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        SettingsStore.ResetDefault();
        AppLifetime.Reset();
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
