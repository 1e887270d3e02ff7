using Platform.Loop;
using Platform.Storage;

namespace Kelvane.Tests.Devices;

/// <summary>A fresh framework on the Headless host with its own data folder (board files and settings).</summary>
public sealed class DeviceWorld : IDisposable
{
    public DeviceWorld()
    {
        KVFramework.resetAll();
        DataFolder = Path.Combine(Path.GetTempPath(), "kv-devices-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        SettingsStore.UseDefaultFolder(DataFolder);
        Host = new HeadlessHost(frameMilliseconds: 10);
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public string BoardFolder => Path.Combine(DataFolder, "board");

    /// <summary>Steps until the condition holds; real processes and threads bring it about, so the bound is one a loaded machine does not reach.</summary>
    public bool WaitFor(Func<bool> condition) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(60));

    public void Dispose()
    {
        KVFramework.resetAll();
        Host.Dispose();
        SettingsStore.ResetDefault();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
