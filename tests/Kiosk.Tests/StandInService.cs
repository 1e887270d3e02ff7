using DivinationService;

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

    public const string DefaultAccount = "temple001";
    public const string DefaultPassword = "1688";
    public const string TestAccount = "test01";
    public const string TestPassword = "1234";

    public static StandInService Start(Func<DateTime>? clock = null)
    {
        var folder = Directory.CreateTempSubdirectory("standin").FullName;
        var service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = folder,
            Clock = clock,
        }).GetAwaiter().GetResult();
        return new StandInService(service, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
