using System.Net;
using System.Net.Sockets;
using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;

namespace Kiosk.Tests.Kiosk;

/// <summary>The stand-in's port taken by another process after the kiosk found it free.</summary>
[Collection(PlatformState.Collection)]
public class EmbeddedServicePortTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kiosk-port").FullName;

    public void Dispose()
    {
        KVFramework.resetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_port_taken_before_the_bind_moves_the_stand_in_and_the_kiosk_to_a_free_one()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;
        var url = $"http://127.0.0.1:{taken}/";
        using var rt = new KioskRuntime { ServiceUrl = url };
        APIDataCenter.s_SVRADDRESS = url;
        KioskSettings.s_NetworkCheckUrl = url;
        // the service client made its endpoints while the address was the first one
        var login = APIDataCenter.defaultManager.retrieveEntry("login")!;
        Assert.StartsWith(url, login.fullUrl);

        await using var service = await rt.StartEmbedded(taken, Path.Combine(_dir, "service"));

        Assert.NotEqual(url, service.BaseUrl);
        Assert.Equal(service.BaseUrl, rt.ServiceUrl);
        Assert.Equal(service.BaseUrl, APIDataCenter.s_SVRADDRESS);
        Assert.Equal(service.BaseUrl, KioskSettings.s_NetworkCheckUrl);
        Assert.StartsWith(service.BaseUrl + "api/login.php", login.fullUrl);
        using var http = new HttpClient();
        Assert.True((await http.GetAsync(service.BaseUrl)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task The_stand_ins_start_counts_as_worker_work_until_the_service_is_up()
    {
        // the boot of a headless run on virtual clocks waits for the stand-in only through the worker jobs
        using var rt = KioskRuntime.Start(new KioskOptions { Headless = true, DataFolder = _dir });
        Assert.Equal(1, Platform.Loop.WorkerJobs.InFlight);
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(60)), "the stand-in never started");
        using var http = new HttpClient();
        Assert.True((await http.GetAsync(rt.ServiceUrl)).IsSuccessStatusCode);
    }
}
