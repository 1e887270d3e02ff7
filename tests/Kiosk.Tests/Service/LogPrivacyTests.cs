/*
 * Sends real kiosk requests to loopback servers, then reads the captured log to check what it
 * holds and what it leaves out. RequestLogTests works on the API layer directly: Divinate sends
 * one "poe" request and waits for its report, and the tests differ in how the server answers.
 * PasswordLogTests builds the kiosk scene, so that the boot itself logs in with the stored account
 * and password. Service address and settings are static, so they must be set before the request or
 * scene that uses them, and both classes share one collection.
 */
using System.Net;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Log;
using Platform.Loop;
using Platform.Storage;

namespace Kiosk.Tests.Service;

/// <summary>What the kiosk's log keeps of its requests: endpoints, never the token, the password or the visitor's details.</summary>
[Collection(PlatformState.Collection)]
public class RequestLogTests : IDisposable
{
    /// <summary>
    /// The log is searched for this from the fifth character on, so a token logged with only its
    /// first four characters masked still fails the test.
    /// </summary>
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
        // Dispose is synchronous, so the shutdown is waited for; otherwise a server could outlive
        // its test.
        _server?.DisposeAsync().AsTask().Wait();
        if (_raw is not null)
        {
            _raw.StopAsync().Wait();
            _raw.DisposeAsync().AsTask().Wait();
        }
        KVFramework.resetAll();
        _host.Dispose();
    }

    /// <summary>A moon-block divination as the enquirer and throw panels set it up, sent to <paramref name="baseUrl"/>; its one report.</summary>
    private bool Divinate(string baseUrl)
    {
        APIDataCenter.s_SVRADDRESS = baseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        // Subscribed before the request goes out, so that no report can be missed. Every report is
        // kept, which lets Assert.Single below reject a second one.
        dc.apiEvent += (ok, id, _, _, _) => _reports.Add((ok, id));
        dc.token = c_Token;
        // Both calls fill the same "poe" entry. The visitor's values sent here are the ones the
        // log is later searched for.
        dc.addDynamicAPIUrlParameter("poe", "gnd", 1, "bld", 3, "brt", "06/15/1966");
        dc.addDynamicAPIUrlParameter("poe", "poe1", 1, "poe2", 1, "poe3", 1, "res", 1);
        var id = dc.retrieveAPIData("poe", null);
        Assert.True(id > 0);
        Assert.True(_host.StepUntilAfterRealIo(() => _reports.Count > 0, TimeSpan.FromSeconds(60)), "no report");
        return Assert.Single(_reports).ok;
    }

    [Fact]
    public async Task A_failed_divination_request_is_logged_by_its_endpoint_without_the_token_or_the_visitors_details()
    {
        _server = await LoopbackServer.StartAsync((_, _) => (500, """{"res":50}"""));
        Assert.False(Divinate(_server.BaseUrl));
        Assert.Single(_server.Requests);                                          // a write, to a service that does not honour keys: not sent again
        Assert.All(_server.Requests, r => Assert.Contains("tk=" + c_Token, r)); // the service still gets everything
        var text = _log.Text();
        var failures = _log.Lines().Where(l => l.Contains("HttpAccess failed 4: ")).ToList();
        Assert.Single(failures);
        // The " #" directly after the endpoint matters: a query string logged there would break
        // the match.
        Assert.All(failures, l => Assert.Contains(_server.BaseUrl + "api/divinatePoe.php #", l));
        Assert.DoesNotContain(c_Token[4..], text);
        Assert.DoesNotContain("06/15/1966", text);
        // The year is also searched alone, because URL encoding can turn the slashes into %2F and
        // the full date would then not be found.
        Assert.DoesNotContain("1966", text);
        foreach (var field in new[] { "tk=", "gnd=", "bld=", "brt=", "divinatePoe.php?" })
            Assert.DoesNotContain(field, text);
    }

    /// <summary>
    /// Binary is not HTTP at all; StatusLine starts like a valid 500 answer but carries control
    /// characters, including an escape sequence, in its reason phrase.
    /// </summary>
    public enum Garbage { Binary, StatusLine }

    /// <summary>
    /// The binary answer steps through the byte values by 7919 modulo 256: 0, 239, 222 and so on.
    /// As 7919 is odd, each run of 256 bytes holds every value once, so 3000 bytes cover all
    /// control characters.
    /// </summary>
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
        // Port 0 lets the system pick a free port. Run puts a raw connection handler in place of
        // HTTP, so the bytes go out as they are, without the request being read.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.Run(async connection =>
        {
            await connection.Transport.Output.WriteAsync(answer);
            await connection.Transport.Output.CompleteAsync();
        })));
        _raw = builder.Build();
        await _raw.StartAsync();
        // Read only after the start, since the port is not known until the server is bound.
        var address = _raw.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();

        // The endpoint path is appended directly to the base address, so it must end in exactly
        // one slash.
        Assert.False(Divinate(address.TrimEnd('/') + "/"));
        var text = _log.Text();
        // Proves that the failure was logged at all; the checks below would also pass on an empty
        // log.
        Assert.Contains("HttpAccess failed 4: ", text);
        Assert.Equal("", LogFile.ControlCharacters(text));
        // The binary answer is 3000 bytes long, so writing it out whole on one line would exceed
        // this limit.
        Assert.DoesNotContain(_log.Lines(), l => l.Length > 1000);
    }
}

/// <summary>The temple's password in the log: never there, and never masked where its digits happen to stand.</summary>
[Collection(PlatformState.Collection)]
public class PasswordLogTests : IDisposable
{
    private const string c_Password = "Wq7391zz";
    private readonly LogFile _log = new();
    /// <summary>
    /// Left unbuilt so that a test can set the address and stored login before the boot reads them.
    /// </summary>
    private readonly KioskWorld _w = new(build: false);
    private LoopbackServer? _server;

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
    }

    [Fact]
    public void A_throw_line_whose_numbers_hold_the_pins_digits_is_logged_intact_and_replays()
    {
        _w.BuildScene();
        _w.BootToMenu();                                   // logged in with the stored PIN, 1688
        // A precondition: the line below only tests masking if the digits it holds are those of
        // the stored PIN.
        Assert.Equal(StandInService.DefaultPassword, SettingsStore.Default.GetProtectedString(KioskSettings.c_KeyPassword));
        var settings = new PoeThrowSettings().Encode();
        // The digits stand in fractions, as a whole draw (1688), inside longer ones (16881, 31688)
        // and in a negative number, so replacing them by text search would damage the line.
        var line = $"poe-throw v=1 result=1 t0=2.1688 settings={settings} "
            + "b0=0.1688,1.5,0.2,0,0,0,1|1688|16881|0.01,0.1688,-3;0.03,1.2,-16.88 b1=-0.1688,1.5,0.2,0,0,0,1|31688|1688|0.01,0.1688,-3 "
            + "frames=1.1688,2.16880,1.3 rest0=0.1688,0.05,-1688.25,0,0,0,1 rest1=1.688,0.05,0.3,0,0.1688,0,0.98";
        Log.Info("moon-block throw: " + line);              // as the throw scene logs every throw
        const string tag = "moon-block throw: ";
        var logged = _log.Lines().Single(l => l.Contains(tag));
        logged = logged[(logged.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..];
        Assert.Equal(line, logged);
        var parsed = PoeThrowLine.Parse(logged, out var error);
        Assert.Null(error);
        Assert.Equal(2.1688f, parsed!.ThrowTime);
        Assert.Equal(((ushort)1688, (ushort)16881), (parsed.Blocks[0].Draw0, parsed.Blocks[0].Draw1));
        Assert.Equal(3, parsed.Frames.Length);
    }

    public enum Login { Accepted, Refused, ServerError }

    [Theory]
    [InlineData(Login.Accepted)]
    [InlineData(Login.Refused)]
    [InlineData(Login.ServerError)]
    public async Task A_login_logs_its_account_and_never_its_password(Login login)
    {
        // The network check asks for "/", which gets 200 in every case; the boot therefore reaches
        // the login even when the login itself gets a 500.
        _server = await LoopbackServer.StartAsync((req, _) => req.Path == "/" ? (200, "ok") : login switch
        {
            Login.Accepted => (200, """{"res":1,"tk":"T","did":"D60"}"""),
            Login.Refused => (200, """{"res":0}"""),
            _ => (500, "down"),
        });
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _server.BaseUrl;
        SettingsStore.Default.SetString(KioskSettings.c_KeyAccount, "temple001");
        SettingsStore.Default.SetProtectedString(KioskSettings.c_KeyPassword, c_Password);
        _w.BuildScene();
        if (login == Login.Accepted) _w.BootToMenu();
        else
        {
            // Without a menu to wait for, the stored debug text tells that the login has ended.
            var info = login == Login.Refused ? "Login Failed!(2)" : "API Error!";
            Assert.True(_w.Host.StepUntilReal(() => SettingsStore.Default.GetString(KioskSettings.c_KeyDebugInfo) == info, TimeSpan.FromSeconds(30)));
        }
        // The password really was sent, so its absence from the log is not due to a login that
        // never ran.
        Assert.Contains(_server.Requests, r => r.Contains("pass=" + c_Password));
        var text = _log.Text();
        Assert.Contains("boot: logging in as temple001", text);
        if (login == Login.ServerError) Assert.Contains(_server.BaseUrl + "api/login.php #", text);
        Assert.DoesNotContain(c_Password, text);
        Assert.DoesNotContain("pass=", text);
        // The password must be left out entirely, not written as a mask.
        Assert.DoesNotContain("***", text);
    }
}
