using System.Text.Json;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Platform.Log;
using Platform.Loop;

namespace Kiosk.Tests.Service;

[Collection(PlatformState.Collection)]
public class FlushAPIsTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _lines = [];

    public FlushAPIsTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 60);
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        KVFramework.resetAll();
        _host.Dispose();
        FlushAPIs.s_YearA = 1900;
        FlushAPIs.s_YearB = 2018;
    }

    private FlushAPIs Run(string baseUrl, string account, string password)
    {
        FlushAPIs.s_SVRADDRESS = baseUrl;
        HttpAccessManager.defaultManager.initialize();
        var sweep = FlushAPIs.defaultManager;
        sweep.start(account, password, testapi.c_Longitude, testapi.c_Latitude);
        Assert.True(_host.StepUntilReal(() => sweep.done, TimeSpan.FromSeconds(120)), "the sweep did not finish");
        return sweep;
    }

    [Fact]
    public void The_dates_of_the_full_sweep()
    {
        var dates = FlushAPIs.sweepDates().ToList();
        Assert.Equal(118 * (11 * 30 + 28), dates.Count);
        Assert.Equal("01/01/1900", dates[0]);
        Assert.Equal("12/30/2017", dates[^1]);
        Assert.DoesNotContain("02/29/2000", dates);
        Assert.DoesNotContain(dates, d => d.StartsWith("01/31", StringComparison.Ordinal));
    }

    [Fact]
    public async Task One_year_against_the_stand_in_ends_with_done_and_no_deviation()
    {
        FlushAPIs.s_YearA = 2016;
        FlushAPIs.s_YearB = 2017;
        var service = StandInService.Start();
        try
        {
            var sweep = Run(service.BaseUrl, StandInService.TestAccount, StandInService.TestPassword);
            Assert.Equal(0, sweep.errorCount);
            Assert.Equal(0, sweep.deviationCount);
            Assert.Equal(60, sweep.stickCount);                 // six full pages, then an empty seventh
            Assert.Equal(358, sweep.poeAnswers);
            Assert.Equal(358, sweep.kaucimAnswers);
            Assert.Equal(358, sweep.gaaicimAnswers);
            lock (_lines)
            {
                Assert.Contains(_lines, l => l.StartsWith("Login: time:", StringComparison.Ordinal) && l.Contains("did:D60"));
                Assert.Contains("Sticks: num:60", _lines);
                Assert.Contains("Categories: num:14", _lines);
                Assert.Equal("Done", _lines.Last(l => l == "Done" || l.StartsWith("Error", StringComparison.Ordinal)));
                Assert.DoesNotContain(_lines, l => l.Contains("pass=" + StandInService.TestPassword));
            }
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_refused_login_ends_the_sweep_with_an_error_and_done()
    {
        var service = StandInService.Start();
        try
        {
            var sweep = Run(service.BaseUrl, StandInService.TestAccount, "9999");
            Assert.Equal(1, sweep.errorCount);
            lock (_lines)
            {
                Assert.Contains(_lines, l => l.StartsWith("Error Occurred! S:1 \nurl:", StringComparison.Ordinal) && l.Contains("pass=***"));
                Assert.Equal("Done", _lines[^1]);
            }
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_short_answer_is_logged_and_the_sweep_goes_on()
    {
        FlushAPIs.s_YearA = 2001;
        FlushAPIs.s_YearB = 2002;
        var entries = Enumerable.Range(1, 13).Select(i => new { dwsid = "S1", dwcid = "C" + i, scra = 1, scrb = new[] { 3 }, mida = "m", midb = new[] { "r" } }).ToArray();
        var sticks = Enumerable.Range(1, 10).Select(i => (object)new { dsid = "s" + i, rnk = i }).ToArray();
        var server = await LoopbackServer.StartAsync((req, _) => req.Path.Value switch
        {
            "/api/login.php" => (200, """{"res":1,"tk":"T","did":"D"}"""),
            "/api/getDivinationStick.php" => (200, JsonSerializer.Serialize(new { res = 1, data = req.Query["p"] == "0" ? sticks : [] })),
            "/api/getDivinationWord.php" => (200, req.Query["class"] == "0"
                ? """{"res":1,"data":[{"dwsid":"S1","name":"x"}]}"""
                : """{"res":1,"data":[{"dwcid":"C1","name":"y"}]}"""),
            _ => (200, JsonSerializer.Serialize(new { res = 1, drid = "r", data = entries })),
        });
        try
        {
            var sweep = Run(server.BaseUrl, "acc", "pw");
            Assert.Equal(10, sweep.stickCount);
            Assert.Contains("/api/getDivinationStick.php?tk=T&did=D&p=1", server.Requests);   // ten sticks need an empty page
            Assert.Equal(3 * 358, sweep.deviationCount);
            lock (_lines)
            {
                Assert.Contains(_lines, l => l.StartsWith("Poe Wrong Category Amount: 13 url:", StringComparison.Ordinal));
                Assert.Contains(_lines, l => l.StartsWith("Gaaicim Wrong Category Amount: 13 url:", StringComparison.Ordinal));
                Assert.Equal("Done", _lines[^1]);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Sweep_with_a_service_url_sweeps_that_service_and_keeps_the_token_out_of_the_log()
    {
        const string token = "5f0c3a9e7b214d6c8e90a1b2c3d4e5f6";
        var server = await LoopbackServer.StartAsync((req, _) => req.Path.Value switch
        {
            "/api/login.php" => (200, $$"""{"res":1,"tk":"{{token}}","did":"D"}"""),
            _ => (200, """{"res":0}"""),                                   // the stick list fails: error, then done
        });
        var data = Directory.CreateTempSubdirectory("kiosk-sweep-").FullName;
        try
        {
            // the real program: --service is one of its global options, parsed before the sweep sees its words
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet",
                [Path.Combine(AppContext.BaseDirectory, "kiosk.dll"), "--data", data, "sweep", "--service", server.BaseUrl, "--account", "acc", "--password", "pw"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.Environment.Remove("KIOSK_SERVICE_URL");
            using var kiosk = System.Diagnostics.Process.Start(psi)!;
            var output = kiosk.StandardOutput.ReadToEndAsync();
            _ = kiosk.StandardError.ReadToEndAsync();
            using (var ended = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                await kiosk.WaitForExitAsync(ended.Token);
            Assert.Equal(1, kiosk.ExitCode);
            Assert.Contains(server.Requests, r => r.StartsWith("/api/login.php?", StringComparison.Ordinal));
            Assert.Contains(server.Requests, r => r.StartsWith("/api/getDivinationStick.php?tk=" + token, StringComparison.Ordinal));
            Assert.False(Directory.Exists(Path.Combine(data, "service")), "a private stand-in was started");
            var logged = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText)) + await output;
            Assert.Contains("token:5f0c... (32 characters)", logged);
            Assert.Matches(@"Error Occurred! S:\d+ \nurl:[^\n]*tk=5f0c…&", logged);
            Assert.DoesNotContain(token, logged);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
