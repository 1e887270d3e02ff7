using System.Net;
using System.Net.Sockets;
using DivinationService;
using Kelvane.HttpAccess;
using Kelvane.Native;
using Kiosk.service;
using Platform.Log;
using Platform.Os;

namespace Kiosk;

/// <summary>What the kiosk process sets up around its scene: the board profile, folders and the service it talks to.</summary>
public sealed class KioskRuntime : IDisposable
{
    public const int c_ServicePort = 48881;

    private EmbeddedDivinationService? _embedded;

    public string ServiceUrl { get; private set; } = "";
    public bool RestartRequested { get; private set; }
    public event Action? CloseRequested;

    public static KioskRuntime Start(KioskOptions options)
    {
        var rt = new KioskRuntime();
        var profile = BoardProfile.FromName(options.Board, options.DataFolder);
        BoardProfile.Current = profile;
        profile.RestartRequested += () =>
        {
            rt.RestartRequested = true;
            rt.CloseRequested?.Invoke();
        };
        profile.QuitRequested += () => rt.CloseRequested?.Invoke();

        // the machine's network interfaces answer the reachability queries (no native library here)
        Kelvane.Native.KVNative.bind(new Kelvane.Native.DesktopReachable());

        var http = HttpAccessManager.defaultManager;
        http.m_PersistentFilePath = options.DataFolder;
        http.m_TemporaryFilePath = Path.Combine(Path.GetTempPath(), "kiosk-" + Environment.UserName);

        if (options.ServiceUrl is { } url)
        {
            rt.ServiceUrl = url;
            Log.Info("divination service: " + url);
        }
        else
        {
            rt._embedded = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = PortFree(c_ServicePort) ? c_ServicePort : 0,
                DataFolder = Path.Combine(options.DataFolder, "service"),
            }).GetAwaiter().GetResult();
            rt.ServiceUrl = rt._embedded.BaseUrl;
            Log.Info("stand-in divination service started at " + rt.ServiceUrl);
        }
        APIDataCenter.s_SVRADDRESS = rt.ServiceUrl;
        bindNativeServices(options.DataFolder, rt._embedded);
        kiosk.KioskSettings.s_NetworkCheckUrl = Environment.GetEnvironmentVariable("KIOSK_NETWORK_CHECK_URL") is { Length: > 0 } check ? check : rt.ServiceUrl;
        return rt;
    }

    /// <summary>
    /// The desktop file polling (the donation sensor's pin file) and the desktop update service, which
    /// installs only packages signed with the update key: the setting, else the embedded stand-in's key,
    /// else the key file in the data folder.
    /// </summary>
    private static void bindNativeServices(string dataFolder, EmbeddedDivinationService? embedded)
    {
        KVNative.bind(new DesktopFilePolling());
        var key = kiosk.KioskSettings.s_UpdatePublicKeyPem;
        if (key is null && embedded is not null) key = embedded.UpdatePublicKeyPem;
        var keyFile = Path.Combine(dataFolder, kiosk.KioskSettings.c_UpdateKeyFile);
        if (key is null && File.Exists(keyFile)) key = File.ReadAllText(keyFile);
        if (key is null) Log.Warn("no update public key (" + keyFile + "): updates will not be installed");
        KVNative.bind(new DesktopOta(Path.Combine(dataFolder, kiosk.KioskSettings.c_VersionsFolder), key));
    }

    private static bool PortFree(int port)
    {
        try
        {
            using var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _embedded?.StopAsync().GetAwaiter().GetResult();
        _embedded = null;
    }
}
