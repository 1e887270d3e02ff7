using DivinationService.Hosting;
using DivinationService.Settings;

namespace DivinationService;

/// <summary>Options of a service started inside another process.</summary>
public sealed class EmbeddedServiceOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }
    /// <summary>Folder of the service's SQLite file, answer key and call log (created when missing).</summary>
    public required string DataFolder { get; init; }
    /// <summary>Folder of update packages served under "ato/"; default: "packages" in <see cref="DataFolder"/>.</summary>
    public string? PackagesFolder { get; init; }
    /// <summary>Folder of the content files; default: "data" beside the program.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>The service's local clock (its "today"); default: the machine's.</summary>
    public Func<DateTime>? Clock { get; init; }
    /// <summary>Clock of token expiry, the token sweep and the holds on failed logins; default: the system's.</summary>
    public TimeProvider? Time { get; init; }
    /// <summary>Receives every call-log line (on a background thread); the lines go to "service.log" in the data folder as well.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>Changes to the settings read from divinationservice.json (passwords, token lifetime, ...).</summary>
    public Action<ServiceSettings>? Configure { get; init; }
}

/// <summary>The stand-in divination service and update server, running in this process on loopback.</summary>
public sealed class EmbeddedDivinationService : IAsyncDisposable
{
    readonly ServiceHost _host;
    bool _stopped;

    EmbeddedDivinationService(ServiceHost host)
    {
        _host = host;
        BaseUrl = host.BaseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    internal ServiceHost Host => _host;

    /// <summary>The public key (PEM) that the update packages served under "ato/" are signed with.</summary>
    public string UpdatePublicKeyPem => _host.Signer.PublicKeyPem;

    /// <summary>The folder of the update packages served under "ato/".</summary>
    public string PackagesFolder => _host.PackagesFolder;

    public static async Task<EmbeddedDivinationService> StartAsync(EmbeddedServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port");
        var settings = ServiceSettings.Load(null);
        options.Configure?.Invoke(settings);
        var host = ServiceHost.Build(new HostConfig
        {
            DataFolder = options.DataFolder,
            PackagesFolder = options.PackagesFolder,
            ContentFolder = options.ContentFolder,
            LoopbackPort = options.Port,
            Clock = options.Clock ?? (() => DateTime.Now),
            Time = options.Time ?? TimeProvider.System,
            Settings = settings,
            LogSink = options.Log,
            HandlesSignals = false,
        });
        try
        {
            await host.App.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedDivinationService(host);
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _host.App.StopAsync().ConfigureAwait(false);
        await _host.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
