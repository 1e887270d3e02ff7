using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kelvane.FilePolling;
using Kelvane.Native;
using Kelvane.Ota;
using Kiosk.kiosk;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Supervisor;

/// <summary>
/// The kiosk scene on a desktop board profile inside the world's own data folder: the wake alarm, the pin
/// file, the update folder and the versions all live in a temporary folder, reboot and power-off only
/// raise the profile's events. Settings are written before the scene is built.
/// </summary>
public sealed class SupervisorWorld : IDisposable
{
    private readonly List<string> _log = [];
    private readonly Action<LogLevel, string> _listen;

    public SupervisorWorld(DateTime? wall = null, Action<SettingsStore>? settings = null)
    {
        World = new KioskWorld(wall, build: false);
        Profile = BoardProfile.Desktop(World.DataFolder);
        BoardProfile.Current = Profile;
        Profile.RestartRequested += () => Restarts++;
        Profile.QuitRequested += () => Quits++;
        _listen = (_, line) =>
        {
            lock (_log) _log.Add(line);
        };
        Log.LineWritten += _listen;
        settings?.Invoke(SettingsStore.Default);
    }

    public KioskWorld World { get; }
    public BoardProfile Profile { get; }
    public int Restarts { get; private set; }
    public int Quits { get; private set; }
    public Monitor M => World.Scene!.Monitor;
    public Platform.Loop.HeadlessHost Host => World.Host;
    public string VersionsFolder => Path.Combine(World.DataFolder, KioskSettings.c_VersionsFolder);

    public string[] LogLines()
    {
        lock (_log) return [.. _log];
    }

    public void Build() => World.BuildScene();

    public void BindSensor() => KVNative.bind(new DesktopFilePolling(intervalMilliseconds: 10));

    public void BindUpdates(string? publicKeyPem) => KVNative.bind(new DesktopOta(VersionsFolder, publicKeyPem));

    public bool WaitFor(Func<bool> condition, int seconds = 30) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Log.LineWritten -= _listen;
        World.Dispose();
    }

    /// <summary>A package: a zip with a run file and a program.</summary>
    public static byte[] Package(string program = "new kiosk", int padding = 0)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void add(string name, string text)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            add("kiosk.run", "Kiosk.dll\n");
            add("Kiosk.dll", program);
            if (padding > 0) add("pad.bin", new string('p', padding));
        }
        return ms.ToArray();
    }

    public static string Sha(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sign(ECDsa key, byte[] data) =>
        Convert.ToBase64String(key.SignHash(SHA256.HashData(data), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
