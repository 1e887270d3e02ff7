using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Loop;
using Platform.Storage;

namespace Kiosk.Tests;

/// <summary>
/// The kiosk scene on the Headless host with its own settings folder; the one reset comes before and after,
/// so everything is forgotten afterwards.
/// </summary>
public sealed class KioskWorld : IDisposable
{
    private readonly string _folder;

    /// <summary>The temples' deity packs, written once per test run, as the build installs them beside the kiosk.</summary>
    private static readonly Lazy<string> s_StreamingAssets = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("kioskstreaming").FullName;
        DeityPacks.Write(dir);
        return dir;
    });

    /// <param name="dataFolder">The settings folder, when not a fresh one (it is deleted with the world all the same).</param>
    public KioskWorld(DateTime? wall = null, bool build = true, string? dataFolder = null)
    {
        _folder = dataFolder ?? Directory.CreateTempSubdirectory("kioskworld").FullName;
        KVFramework.resetAll();
        SettingsStore.UseDefaultFolder(_folder);
        Platform.Resources.ResourceFetch.StreamingAssetsPath = s_StreamingAssets.Value;
        APIDataCenter.s_SVRADDRESS = StandInService.Shared.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = StandInService.Shared.BaseUrl;
        Host = new HeadlessHost(wall, frameMilliseconds: 1000.0 / 60, width: 1280, height: 720);
        if (build) BuildScene();
    }

    public void BuildScene() => Scene = KioskScene.Build(Host.Loop);

    public HeadlessHost Host { get; }
    public KioskScene.Built? Scene { get; private set; }
    public string DataFolder => _folder;

    public bool Shown(int index) => Scene!.Panels[index]?.ActiveInHierarchy == true;

    /// <summary>The panel is shown and the change over to it is done.</summary>
    public bool Settled(int panel) => Shown(panel) && Scene!.Controller.state == 0;

    /// <summary>Taps the button of one of the enquirer panel's birth pickers and returns the picker it opened.</summary>
    public birthPicker OpenPicker(string button)
    {
        Host.TapAndWait(button);
        var open = Scene!.Panels[KioskSceneConfig.EnquirerPanel]!.GetComponentsInChildren<birthPicker>().SingleOrDefault(p => p.SceneObject.ActiveInHierarchy);
        Assert.NotNull(open);
        return open;
    }

    /// <summary>Steps past the boot hold-back and the hand-over to the main menu.</summary>
    public void BootToMenu()
    {
        Assert.True(Host.StepUntilReal(() => Shown(KioskSceneConfig.MenuPanel), TimeSpan.FromSeconds(30)), "the main menu never showed");
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
