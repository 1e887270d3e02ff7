using System.Net;
using System.Net.Sockets;
using DivinationService;
using Kelvane.FilePolling;
using Kelvane.HttpAccess;
using Kelvane.I2c;
using Kelvane.Native;
using Kelvane.Ota;
using Kelvane.PL2303;
using Kelvane.Spi;
using Kelvane.TinkerWiringPi;
using Kelvane.Tts;
using Kelvane.Uart;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Os;

namespace Kiosk;

/// <summary>What the kiosk process sets up around its scene: the board profile, folders and the service it talks to.</summary>
public sealed class KioskRuntime : IDisposable
{
    public const int c_ServicePort = 48881;

    private Task<EmbeddedDivinationService>? m_Embedded;

    public string ServiceUrl { get; internal set; } = "";
    public bool RestartRequested { get; private set; }
    public event Action? CloseRequested;

    public static KioskRuntime Start(KioskOptions options)
    {
        var rt = new KioskRuntime();
        // --lang: the kiosk speaks that language at home, and every visit starts in it
        KioskLanguage.setHome(options.Language);
        if (options.Language is not null) Log.Info("home language: " + options.Language);
        var profile = BoardProfile.FromName(options.Board, options.DataFolder);
        BoardProfile.Current = profile;
        ElderMode.s_Default = options.Elder;
        profile.RestartRequested += () =>
        {
            rt.RestartRequested = true;
            rt.CloseRequested?.Invoke();
        };
        profile.QuitRequested += () => rt.CloseRequested?.Invoke();

        // the machine's network interfaces answer the reachability queries (no native library here)
        Kelvane.Native.KVNative.bind(new Kelvane.Reachable.DesktopReachable());
        // and the process's user-interface culture answers the language and region queries
        Kelvane.Native.KVNative.bind(new Kelvane.Locale.DesktopLocale());
        bindDeviceServices(profile, options.DataFolder);

        var http = HttpAccessManager.defaultManager;
        http.m_PersistentFilePath = options.DataFolder;
        Platform.Resources.ResourceFetch.PersistentDataPath = options.DataFolder;
        http.m_TemporaryFilePath = Path.Combine(Path.GetTempPath(), "kiosk-" + Environment.UserName);

        // the stand-in's start is real work the frames on virtual clocks wait for (headless runs, the self-test)
        Platform.Loop.WorkerJob? embeddedStart = null;
        if (options.ServiceUrl is { } url)
        {
            rt.ServiceUrl = url;
            Log.Info("divination service: " + url);
        }
        else
        {
            // the stand-in starts beside the scene, while the boot is held back: it is needed only
            // when the network check runs
            var port = PortFree(c_ServicePort) ? c_ServicePort : FreePort();
            rt.ServiceUrl = $"http://127.0.0.1:{port}/";
            var folder = Path.Combine(options.DataFolder, "service");
            embeddedStart = Platform.Loop.WorkerJobs.Start();
            rt.m_Embedded = Task.Run(() => rt.StartEmbedded(port, folder));
        }
        APIDataCenter.s_SVRADDRESS = rt.ServiceUrl;
        KVNative.bind(new DesktopFilePolling());
        if (rt.m_Embedded is null) bindUpdateService(options.DataFolder, null);
        else rt.m_Embedded.ContinueWith(t =>
        {
            try
            {
                if (t.IsCompletedSuccessfully) bindUpdateService(options.DataFolder, t.Result);
                else Log.Error("the stand-in divination service did not start", t.Exception?.GetBaseException());
            }
            finally
            {
                embeddedStart?.Finish();
            }
        }, TaskScheduler.Default);
        kiosk.KioskSettings.s_NetworkCheckUrl = Environment.GetEnvironmentVariable("KIOSK_NETWORK_CHECK_URL") is { Length: > 0 } check ? check : rt.ServiceUrl;
        kiosk.SlipPrinter.configure(options.Printer, options.DataFolder);
        return rt;
    }

    /// <summary>
    /// Serial ports are the machine's terminal devices; on the desktop profile the buses, adapters and
    /// pins are files of the data folder's "board"; speech is espeak-ng where it is installed.
    /// </summary>
    private static void bindDeviceServices(BoardProfile profile, string dataFolder)
    {
        KVNative.bind(new DesktopUart());
        if (profile.Name == BoardProfile.DesktopName)
        {
            var board = Path.Combine(Path.GetFullPath(dataFolder), "board");
            KVNative.bind(new DesktopSpi(board));
            KVNative.bind(new DesktopI2c(board));
            KVNative.bind(new DesktopPL2303(board));
            KVNative.bind(new DesktopTinkerWiringPi(board));
        }
        // without it the speech manager says once why reading aloud is unavailable
        if (DesktopTts.find() is { } speech) KVNative.bind(speech);
    }

    /// <summary>
    /// Starts the stand-in on its port. Another process can take the port between the check and the
    /// bind; the stand-in then starts on a free one and the kiosk is pointed there instead.
    /// </summary>
    internal async Task<EmbeddedDivinationService> StartEmbedded(int port, string folder)
    {
        EmbeddedDivinationService service;
        try
        {
            service = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions { Port = port, DataFolder = folder });
        }
        catch (IOException ex) when (port != 0)
        {
            Log.Warn($"stand-in divination service: port {port} was taken ({ex.GetBaseException().Message}); starting on a free port");
            service = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions { Port = 0, DataFolder = folder });
            var was = ServiceUrl;
            ServiceUrl = service.BaseUrl;
            if (APIDataCenter.s_SVRADDRESS == was) APIDataCenter.s_SVRADDRESS = service.BaseUrl;
            if (kiosk.KioskSettings.s_NetworkCheckUrl == was) kiosk.KioskSettings.s_NetworkCheckUrl = service.BaseUrl;
        }
        Log.Info("stand-in divination service started at " + service.BaseUrl);
        try
        {
            // one request so that the first answer the boot waits for is not also the first the service makes
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var _ = await http.GetAsync(service.BaseUrl);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Log.Warn("stand-in divination service: warm-up request failed: " + ex.Message);
        }
        return service;
    }

    /// <summary>
    /// The desktop update service, which installs only packages signed with the update key: the
    /// setting, else the embedded stand-in's key, else the key file in the data folder.
    /// </summary>
    private static void bindUpdateService(string dataFolder, EmbeddedDivinationService? embedded)
    {
        var key = kiosk.KioskSettings.s_UpdatePublicKeyPem;
        if (key is null && embedded is not null) key = embedded.UpdatePublicKeyPem;
        var keyFile = Path.Combine(dataFolder, kiosk.KioskSettings.c_UpdateKeyFile);
        if (key is null && File.Exists(keyFile)) key = File.ReadAllText(keyFile);
        if (key is null) Log.Warn("no update public key (" + keyFile + "): updates will not be installed");
        KVNative.bind(new DesktopOta(Path.Combine(dataFolder, kiosk.KioskSettings.c_VersionsFolder), key));
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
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
        kiosk.SlipPrinter.shutdown();
        var start = m_Embedded;
        m_Embedded = null;
        if (start is null) return;
        try
        {
            start.GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
            Log.Info("stand-in divination service stopped");
        }
        catch (Exception ex)
        {
            Log.Error("stopping the stand-in divination service", ex);
        }
    }
}
