using Kiosk.kiosk;
using Kiosk.service;
using Microsoft.Data.Sqlite;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Whole visits, walked by taps and swipes as the self-test walks them, against the stand-in behind a proxy
/// that breaks chosen requests: what a visitor sees of each fault, and what the service stored.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class FaultyNetworkTests : IDisposable
{
    private readonly StandInService _service = StandInService.Start();
    private FaultProxy? _proxy;
    private KioskWorld? _w;

    public void Dispose()
    {
        _w?.Dispose();
        _proxy?.DisposeAsync().AsTask().Wait();
        _service.DisposeAsync().AsTask().Wait();
    }

    private const string Detail = "/api/getDivinationWordDetail.php";
    private const string Enquete = "/api/enquete.php";

    /// <summary>The endpoint a visit of this kind submits its divination to, and the service client's entry for it.</summary>
    private static (string Path, string Entry) Divination(string kind) => kind switch
    {
        "kaucim" => ("/api/divinateKaucim.php", "kaucim"),
        "gaaicim" => ("/api/divinateGaaicim.php", "gaaicim"),
        _ => ("/api/divinatePoe.php", "poe"),
    };

    private static string PathOf(string kind, string endpoint) => endpoint switch
    {
        "detail" => Detail,
        "enquete" => Enquete,
        "port" => Divination(kind).Path,
        _ => Divination(kind).Path,
    };

    /// <summary>The kiosk booted to its main menu against the stand-in behind a proxy that faults by <paramref name="choose"/>.</summary>
    private void Boot(Func<FaultRequest, Fault> choose, Func<string, string, string>? edit = null)
    {
        _proxy = FaultProxy.Start(_service.BaseUrl, choose);
        _proxy.EditAnswer = edit;
        _w = new KioskWorld(build: false);
        APIDataCenter.s_SVRADDRESS = _proxy.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _proxy.BaseUrl;
        _w.BuildScene();
        _w.BootToMenu();
    }

    /// <summary>One visit of the kind, walked as a visitor walks it: null when it reached its result, the rating and the menu, else the failed step.</summary>
    private (string? Failed, SelfTest Walk, string Output) Visit(string kind)
    {
        var output = new StringWriter();
        var walk = new SelfTest(_w!.Host, _w.Scene!, output);
        var failed = walk.run([kind]);
        return (failed, walk, output.ToString());
    }

    private List<string> Rows(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_service.DataFolder, "divination.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetValue(0).ToString()!);
        return rows;
    }

    private int Requests(string path) => _proxy!.Seen.Count(s => s.Request.Path == path);

    public static TheoryData<Fault, string, string, int, string> Cases()
    {
        var data = new TheoryData<Fault, string, string, int, string>();
        string[] kinds = ["poe", "kaucim", "gaaicim", "today"];
        // fault, visit kind, endpoint it hits, how many attempts in a row it hits (0: all), what the visitor sees
        foreach (var kind in kinds)
        {
            // one fault on a read: tried again, unseen
            foreach (var f in new[] { Fault.Refuse, Fault.Reset, Fault.Cut, Fault.Garbage, Fault.Timeout, Fault.Drip, Fault.ServerError, Fault.SlowStart })
                data.Add(f, kind, "detail", 1, "result");
            // one fault on the divination, a write: tried again with its key, stored once
            foreach (var f in new[] { Fault.Cut, Fault.Reset, Fault.Garbage, Fault.Timeout })
                data.Add(f, kind, "divination", 1, "result");
            // a fault that outlasts the retries: a service out of reach (a stick from the kept texts, or the plain
            // word that the visit needs the network), and the visit again once it answers
            data.Add(Fault.ServerError, kind, "detail", 0, "offline");
            data.Add(Fault.Reset, kind, "divination", 0, "offline");
            // an answer that is not one, past the retries: the dialog, the way home, and the visit again
            data.Add(Fault.Garbage, kind, "divination", 0, "網路錯誤！(E 1)");
        }
        data.Add(Fault.Refuse, "poe", "divination", 1, "result");
        // the service out of reach (its port closed) from the visit's first call until the dialog
        foreach (var kind in kinds)
            data.Add(Fault.Refuse, kind, "port", 0, "offline");
        data.Add(Fault.ServerError, "kaucim", "divination", 1, "result");
        data.Add(Fault.Drip, "gaaicim", "divination", 1, "result");
        data.Add(Fault.Cut, "today", "enquete", 1, "result");
        data.Add(Fault.Refuse, "poe", "detail", 2, "result");           // two in a row are within the retries too
        data.Add(Fault.Cut, "kaucim", "divination", 3, "result");
        // an attempt without an answer is given up after its limit, so two held answers in a row are within the retries
        data.Add(Fault.Timeout, "poe", "detail", 2, "result");
        data.Add(Fault.Drip, "kaucim", "detail", 2, "result");
        // every attempt held: the dialog once the call has had its attempts
        data.Add(Fault.Timeout, "poe", "detail", 0, "offline");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_visitor_sees_of_a_faulty_network(Fault fault, string kind, string endpoint, int times, string seen)
    {
        var path = PathOf(kind, endpoint);
        var port = endpoint == "port";
        Boot(port ? _ => Fault.None : times == 0 ? FaultProxy.Always(path, fault) : FaultProxy.OnPath(path, Enumerable.Repeat(fault, times).ToArray()));
        _proxy!.Refusing = port;
        var results = Rows("SELECT drid FROM results").Count;
        var enquetes = Rows("SELECT COUNT(*) FROM enquetes").Single();
        var (failed, walk, output) = Visit(kind);
        var entry = Divination(kind).Entry;
        if (seen == "result")
        {
            Assert.True(failed is null, output);
            // the self-test walks the kind twice: each divination answered once, and what the visitor was shown
            // is what the service filed, once
            var shown = walk.answers.Where(a => a.name == entry).ToList();
            Assert.Equal(2, shown.Count);
            Assert.All(shown, a => Assert.True(a.status));
            var drids = shown.Select(a => a.obj switch
            {
                APIDivinatePoe p => p.drid,
                APIDivinateCim c => c.drid,
                _ => null,
            }).ToList();
            var stored = Rows("SELECT drid FROM results");
            Assert.Equal(results + 2, stored.Count);
            Assert.All(drids, d => Assert.Contains(d, stored));
            Assert.Equal(2, drids.Distinct().Count());
            Assert.Equal(int.Parse(enquetes) + 2, int.Parse(Rows("SELECT COUNT(*) FROM enquetes").Single()));
            if (fault == Fault.SlowStart) return;       // slow, but answered: nothing to try again
            // the faulted attempts, then the same request again, which went through
            var attempts = _proxy!.Seen.Where(x => x.Request.Path == path).Take(times + 1).ToList();
            Assert.Equal([.. Enumerable.Repeat(fault, times), Fault.None], attempts.Select(x => x.Fault));
            Assert.Single(attempts.Select(x => x.Request.Target).Distinct());
            if (endpoint != "detail")
            {
                // a write: every attempt carried the one key of its call, and no more were made
                Assert.Contains("rk=", attempts[0].Request.Target);
                Assert.Equal(times + 2, Requests(path));
            }
            return;
        }
        if (seen == "offline")
        {
            // both rounds carried on or refused plainly, never the error dialog
            Assert.True(failed is null, output);
            Assert.Equal(2, walk.offline.Count);
            Assert.DoesNotContain("網路錯誤", output);
            Assert.Equal(port ? 0 : 2 * (1 + APIDataCenter.apiEntry.s_Retry), Requests(path));
            // a divination the service took is filed once per visit, however often it was sent; one never sent, not at all
            Assert.Equal(results + (port ? 0 : 2), Rows("SELECT drid FROM results").Count);
            _proxy!.Refusing = false;
            _proxy.Override = _ => Fault.None;
            var back = Visit(kind);
            Assert.True(back.Failed is null, back.Output);
            Assert.Empty(back.Walk.offline);
            return;
        }
        Assert.NotNull(failed);
        Assert.Contains(seen, failed);
        if (port)
        {
            // back within reach: the kiosk's login again behind its cover gets through
            _proxy.Refusing = false;
            Assert.Equal(0, Requests(path));
        }
        // the dialog closes, the kiosk logs in again behind its cover and comes home
        Assert.True(_w!.Host.StepUntilReal(() => _w.Settled(MenuPanel) && !_w.Scene!.Dialog.isOpen, TimeSpan.FromSeconds(30)), "not home after the dialog");
        if (!port)
        {
            Assert.Equal(times == 0 ? 1 + APIDataCenter.apiEntry.s_Retry : times, Requests(path));
            // the divination was filed once, however often it was sent
            Assert.Equal(results + 1, Rows("SELECT drid FROM results").Count);
        }
        // the network mended, the same kind of visit goes through
        _proxy!.Override = _ => Fault.None;
        var again = Visit(kind);
        Assert.True(again.Failed is null, again.Output);
    }

    [Fact]
    public void A_write_is_not_sent_again_to_a_service_that_does_not_say_it_honours_keys()
    {
        var (path, entry) = Divination("poe");
        // the proxy takes the stand-in's word for it out of the login answers
        Boot(FaultProxy.OnPath(path, Fault.Cut), (p, body) => p.EndsWith("/login.php", StringComparison.Ordinal) ? body.Replace(",\"rk\":1", "", StringComparison.Ordinal) : body);
        var results = Rows("SELECT drid FROM results").Count;
        var (failed, walk, output) = Visit("poe");
        // the first visit's answer lost on the way, not sent again: the visitor reads that it needs the network
        Assert.True(failed is null, output);
        Assert.Single(walk.offline);
        Assert.Equal(2, Requests(path));
        // stored once each, the first never shown: nothing was filed twice
        Assert.Equal(results + 2, Rows("SELECT drid FROM results").Count);
        Assert.False(walk.answers.First(a => a.name == entry).status);
    }
}
