using DivinationService;
using DivinationService.Settings;

namespace Kiosk.Tests;

/// <summary>The stand-in divination service started in this process on a free loopback port.</summary>
public sealed class StandInService : IAsyncDisposable
{
    private readonly string _folder;

    private StandInService(EmbeddedDivinationService service, string folder)
    {
        Service = service;
        _folder = folder;
    }

    public EmbeddedDivinationService Service { get; }
    public string BaseUrl => Service.BaseUrl;
    /// <summary>The service's data folder (its SQLite file is <c>divination.db</c> there).</summary>
    public string DataFolder => _folder;

    public const string DefaultAccount = "temple001";
    public const string DefaultPassword = "1688";
    public const string TestAccount = "test01";
    public const string TestPassword = "1234";

    private static readonly Lazy<StandInService> s_Shared = new(() =>
    {
        var s = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.DisposeAsync().AsTask().Wait();
        return s;
    });

    /// <summary>One stand-in for the whole test run, for tests that only read from it.</summary>
    public static StandInService Shared => s_Shared.Value;

    /// <summary>
    /// Fewer PBKDF2 rounds than in production: seeding a fresh folder and each refused login stay fast
    /// (half a second per start otherwise). The service's own tests check the hashing.
    /// </summary>
    public static void FastPasswordHashes(ServiceSettings settings) => settings.PasswordIterations = 1000;

    public static StandInService Start(Func<DateTime>? clock = null)
    {
        var folder = Directory.CreateTempSubdirectory("standin").FullName;
        var service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = folder,
            Clock = clock,
            Configure = FastPasswordHashes,
        }).GetAwaiter().GetResult();
        return new StandInService(service, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
