using DivinationService;
using Kelvane;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Storage;

namespace Kiosk.Bench;

/// <summary>
/// What a benchmark of whole visits stands on: a stand-in service on loopback (fewer password-hash rounds,
/// so seeding is quick) and the temples' deity packs in a folder of its own, made once per benchmark; and
/// for each run a reset framework with a fresh settings folder pointed at them.
/// </summary>
internal sealed class VisitBenchStage : IDisposable
{
    private readonly string m_Folder;
    private readonly EmbeddedDivinationService m_Service;

    public VisitBenchStage(string name)
    {
        m_Folder = Directory.CreateTempSubdirectory(name).FullName;
        m_Service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = Path.Combine(m_Folder, "service"),
            Configure = s => s.PasswordIterations = 1000,
        }).GetAwaiter().GetResult();
        Directory.CreateDirectory(Streaming);
        DeityPacks.Write(Streaming);
    }

    private string Streaming => Path.Combine(m_Folder, "streaming");

    /// <summary>The framework reset, a fresh settings folder, the packs and the stand-in in place: a kiosk can be built.</summary>
    public void NewRun()
    {
        KVFramework.resetAll();
        Platform.Resources.ResourceFetch.StreamingAssetsPath = Streaming;
        var data = Path.Combine(m_Folder, "kiosk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        SettingsStore.UseDefaultFolder(data);
        APIDataCenter.s_SVRADDRESS = m_Service.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = m_Service.BaseUrl;
    }

    public void Dispose()
    {
        m_Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
