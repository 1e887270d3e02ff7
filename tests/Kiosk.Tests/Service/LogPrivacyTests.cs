using System.Net;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Log;
using Platform.Loop;

namespace Kiosk.Tests.Service;

/// <summary>What the kiosk's log keeps of its requests: endpoints, never the token, the password or the visitor's details.</summary>
[Collection(PlatformState.Collection)]
public class RequestLogTests : IDisposable
{
    private const string c_Token = "5f0c3a9e7b214d6c8e90a1b2c3d4e5f6";
    private readonly HeadlessHost _host;
    private readonly LogFile _log = new();
    private readonly List<(bool ok, int id)> _reports = [];
    private LoopbackServer? _server;
    private WebApplication? _raw;

    public RequestLogTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 60);
    }

    public void Dispose()
    {
        _log.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
        if (_raw is not null)
        {
            _raw.StopAsync().Wait();
            _raw.DisposeAsync().AsTask().Wait();
        }
        KVFramework.resetAll();
        _host.Dispose();
        APIDataCenter.s_SVRADDRESS = "http://127.0.0.1:48881/";
    }

    /// <summary>A moon-block divination as the enquirer and throw panels set it up, sent to <paramref name="baseUrl"/>; its one report.</summary>
    private bool Divinate(string baseUrl)
    {
        APIDataCenter.s_SVRADDRESS = baseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        dc.apiEvent += (ok, id, _, _, _) => _reports.Add((ok, id));
        dc.token = c_Token;
        dc.addDynamicAPIUrlParameter("poe", "gnd", 1, "bld", 3, "brt", "06/15/1966");
        dc.addDynamicAPIUrlParameter("poe", "poe1", 1, "poe2", 1, "poe3", 1, "res", 1);
        var id = dc.retrieveAPIData("poe", null);
        Assert.True(id > 0);
        Assert.True(_host.StepUntilReal(() => _reports.Count > 0, TimeSpan.FromSeconds(30)), "no report");
        return Assert.Single(_reports).ok;
    }

    [Fact]
    public async Task A_failed_divination_request_is_logged_by_its_endpoint_without_the_token_or_the_visitors_details()
    {
        _server = await LoopbackServer.StartAsync((_, _) => (500, """{"res":50}"""));
        Assert.False(Divinate(_server.BaseUrl));
        Assert.Equal(2, _server.Requests.Count);                                 // the call and its one retry
        Assert.All(_server.Requests, r => Assert.Contains("tk=" + c_Token, r)); // the service still gets everything
        var text = _log.Text();
        var failures = _log.Lines().Where(l => l.Contains("HttpAccess failed 4: ")).ToList();
        Assert.Equal(2, failures.Count);
        Assert.All(failures, l => Assert.Contains(_server.BaseUrl + "api/divinatePoe.php #", l));
        Assert.DoesNotContain(c_Token[4..], text);
        Assert.DoesNotContain("06/15/1966", text);
        Assert.DoesNotContain("1966", text);
        foreach (var field in new[] { "tk=", "gnd=", "bld=", "brt=", "divinatePoe.php?" })
            Assert.DoesNotContain(field, text);
    }

    public enum Garbage { Binary, StatusLine }

    [Theory]
    [InlineData(Garbage.Binary)]
    [InlineData(Garbage.StatusLine)]
    public async Task A_garbage_answer_writes_no_control_characters_to_the_log(Garbage garbage)
    {
        // a real Kestrel on loopback that answers each connection with raw bytes instead of HTTP
        var answer = garbage switch
        {
            Garbage.Binary => Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 256)).ToArray(),
            _ => "HTTP/1.1 500 \u0001\u001b[2Jforged\u0000\u0007 line\r\nContent-Length: 0\r\n\r\n"u8.ToArray(),
        };
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.Run(async connection =>
        {
            await connection.Transport.Output.WriteAsync(answer);
            await connection.Transport.Output.CompleteAsync();
        })));
        _raw = builder.Build();
        await _raw.StartAsync();
        var address = _raw.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();

        Assert.False(Divinate(address.TrimEnd('/') + "/"));
        var text = _log.Text();
        Assert.Contains("HttpAccess failed 4: ", text);
        Assert.Equal("", LogFile.ControlCharacters(text));
        Assert.DoesNotContain(_log.Lines(), l => l.Length > 1000);
    }
}
