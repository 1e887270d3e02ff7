using System.Net;
using System.Net.Sockets;
using DivinationService;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.service;
using Microsoft.Data.Sqlite;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Visits on a dead network, walked by taps and swipes as the self-test walks them: the stand-in (a real Kestrel,
/// stopped and started again on its port) behind a proxy that breaks the calls chosen. The stick texts kept at
/// login carry a stick visit; the visits that need the service say so; ratings wait in the outbox until it answers.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class OfflineVisitTests : IDisposable
{
    private const string Login = "/api/login.php";
    private const string Sticks = "/api/getDivinationStick.php";
    private const string Enquete = "/api/enquete.php";
    /// <summary>What the proxy puts before every poem of the service's stick list: the texts shown are the kept ones.</summary>
    private const string Marker = "廟";

    private readonly string _serviceFolder = Directory.CreateTempSubdirectory("standin").FullName;
    private readonly int _port = FreePort();
    private EmbeddedDivinationService? _service;
    private FaultProxy? _proxy;
    private KioskWorld? _w;

    public OfflineVisitTests() => StartService();

    public void Dispose()
    {
        _w?.Dispose();
        _proxy?.DisposeAsync().AsTask().Wait();
        _service?.DisposeAsync().AsTask().Wait();
        try { Directory.Delete(_serviceFolder, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void StartService() =>
        _service = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = _serviceFolder,
            Port = _port,
            Configure = StandInService.FastPasswordHashes,
        }).GetAwaiter().GetResult();

    private void StopService()
    {
        _service!.DisposeAsync().AsTask().Wait();
        _service = null;
    }

    private static string MarkPoems(string path, string body) =>
        path.EndsWith(Sticks, StringComparison.Ordinal) ? body.Replace("\"poem\":\"", "\"poem\":\"" + Marker, StringComparison.Ordinal) : body;

    /// <summary>The kiosk booted to its main menu against the stand-in behind the proxy; its data folder kept from an earlier world when given.</summary>
    private void Boot(Func<FaultRequest, Fault> choose, string? dataFolder = null)
    {
        _proxy ??= FaultProxy.Start("http://127.0.0.1:" + _port + "/", choose);
        _proxy.Override = choose;
        _proxy.EditAnswer = MarkPoems;
        _w?.Dispose();
        _w = new KioskWorld(build: false, dataFolder: dataFolder);
        APIDataCenter.s_SVRADDRESS = _proxy.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _proxy.BaseUrl;
        _w.BuildScene();
        _w.BootToMenu();
    }

    /// <summary>Visits walked as a visitor walks them (each kind twice in a row).</summary>
    private (string? Failed, SelfTest Walk, string Output) Visit(params string[] kinds)
    {
        var output = new StringWriter();
        var walk = new SelfTest(_w!.Host, _w.Scene!, output);
        var failed = walk.run(kinds);
        return (failed, walk, output.ToString());
    }

    private List<string> Rows(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_serviceFolder, "divination.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetValue(0).ToString()!);
        return rows;
    }

    private string KeptFile => Path.Combine(_w!.DataFolder, APIDataCenter.c_StickTextFile);

    /// <summary>Only the login is answered: every other call of the service is refused (after the client's own retries).</summary>
    private static Fault LoginOnly(FaultRequest r) => r.Path.EndsWith(Login, StringComparison.Ordinal) || r.Path == "/" ? Fault.None : Fault.Refuse;

    [Fact]
    public void The_stick_texts_kept_at_login_carry_stick_visits_when_the_service_stops_answering()
    {
        Boot(_ => Fault.None);
        // the login's refresh of the kept texts: the service's stick list as it came, on the disk
        Assert.True(_w!.Host.StepUntilReal(() => File.Exists(KeptFile), TimeSpan.FromSeconds(30)), "the stick texts were not kept");
        Assert.Contains(Marker, File.ReadAllText(KeptFile));
        var results = Rows("SELECT COUNT(*) FROM results").Single();

        _proxy!.Override = LoginOnly;
        var (failed, walk, output) = Visit("kaucim", "gaaicim");
        Assert.True(failed is null, output);
        // both kinds, twice each, from the kept texts; the line that the personal reading needs the network was shown
        Assert.Equal(4, walk.offline.Count);
        Assert.All(walk.offline, l => Assert.Contains("kept stick texts", l));
        Assert.Contains("the personal reading needs the network", output);
        Assert.Equal(results, Rows("SELECT COUNT(*) FROM results").Single());
        Assert.StartsWith(Marker, divinationPanel.instance!.m_LabPoem!.Text);
        // the sharing page was never offered, nor asked of the service
        Assert.DoesNotContain(_proxy.Seen, s => s.Request.Path.Contains("register", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stick_from_the_kept_texts_prints_its_slip_without_a_QR_code()
    {
        Boot(_ => Fault.None);
        Assert.True(_w!.Host.StepUntilReal(() => File.Exists(KeptFile), TimeSpan.FromSeconds(30)), "the stick texts were not kept");
        SlipPrinter.configure(SlipPrinter.c_StandIn, _w.DataFolder);
        try
        {
            _proxy!.Override = LoginOnly;
            var (failed, walk, output) = Visit("gaaicim");
            Assert.True(failed is null, output);
            Assert.Equal(2, walk.offline.Count);
            Assert.Contains("print the slip ... ok", output);
            var printed = File.ReadAllBytes(Path.Combine(SlipPrinter.standIn!.folder, Kelvane.Printer.DesktopPrinter.c_PrintedFile));
            var slips = Kelvane.Printer.EscPosDecoder.decode(printed, 384);
            Assert.Equal(2, slips.Count);
            foreach (var slip in slips)
                Assert.Null(new ZXing.BarcodeReaderGeneric { Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }
                    .Decode(slip.toRgba(), slip.width, slip.height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32));
            Assert.DoesNotContain(_proxy.Seen, x => x.Request.Path.Contains("register", StringComparison.Ordinal));
        }
        finally
        {
            SlipPrinter.shutdown();
        }
    }

    [Fact]
    public void A_kiosk_started_again_shows_the_texts_kept_at_an_earlier_login()
    {
        Boot(_ => Fault.None);
        Assert.True(_w!.Host.StepUntilReal(() => File.Exists(KeptFile), TimeSpan.FromSeconds(30)), "the stick texts were not kept");
        var data = Directory.CreateTempSubdirectory("kioskkept").FullName;
        try
        {
            File.Copy(Path.Combine(_w.DataFolder, "settings.db"), Path.Combine(data, "settings.db"));
            Directory.CreateDirectory(Path.Combine(data, "offline"));
            File.Copy(KeptFile, Path.Combine(data, APIDataCenter.c_StickTextFile));
            // started again, the service's stick list out of reach from the first login on
            var seen = _proxy!.Seen.Count;
            Boot(LoginOnly, data);
            var (failed, walk, output) = Visit("kaucim");
            Assert.Contains(_proxy.Seen.Skip(seen), x => x.Request.Path == Sticks && x.Fault == Fault.Refuse);
            Assert.DoesNotContain(_proxy.Seen.Skip(seen), x => x.Request.Path == Sticks && x.Fault == Fault.None);
            Assert.True(failed is null, output);
            Assert.Equal(2, walk.offline.Count);
            Assert.StartsWith(Marker, divinationPanel.instance!.m_LabPoem!.Text);
        }
        finally
        {
            _w?.Dispose();
            _w = null;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("today", "offline.dailyNeedsNetwork")]
    [InlineData("poe", "offline.poeNeedsNetwork")]
    public void A_visit_that_needs_the_service_says_so_plainly_and_offers_a_stick(string kind, string text)
    {
        Boot(_ => Fault.None);
        var results = Rows("SELECT COUNT(*) FROM results").Single();
        _proxy!.Override = LoginOnly;
        var (failed, walk, output) = Visit(kind);
        Assert.True(failed is null, output);
        Assert.Equal(2, walk.offline.Count);
        Assert.All(walk.offline, l => Assert.Contains("needs the network", l));
        Assert.Equal(KioskText.get(text), dialogPanel2.s_Content);
        Assert.DoesNotContain("網路錯誤", output);
        Assert.Equal(results, Rows("SELECT COUNT(*) FROM results").Single());

        // the offer taken: a stick visit starts from the same dialog
        _proxy.Override = LoginOnly;
        var output2 = new StringWriter();
        var once = new SelfTest(_w!.Host, _w.Scene!, output2) { rounds = 1, takeStickOffer = true };
        Assert.True(once.run([kind]) is null, output2.ToString());
        Assert.True(_w.Settled(CalendarPanel));
        Assert.Equal("kaucim", APIDataCenter.defaultManager.apiVerb);
    }

    [Fact]
    public void The_self_test_against_a_service_that_answers_only_the_login_passes_with_every_visit_as_it_should_be()
    {
        Boot(_ => Fault.None);
        Assert.True(_w!.Host.StepUntilReal(() => File.Exists(KeptFile), TimeSpan.FromSeconds(30)), "the stick texts were not kept");
        _proxy!.Override = LoginOnly;
        var (failed, walk, output) = Visit(SelfTest.c_Visits);
        Assert.True(failed is null, output);
        // the stick kinds from the kept texts, the moon blocks and the three fortunes refused plainly, twice each; the lamp needs nothing
        Assert.Equal(2 * 6, walk.offline.Count);
        Assert.Equal(4, walk.offline.Count(l => l.Contains("kept stick texts", StringComparison.Ordinal)));
        Assert.Equal(8, walk.offline.Count(l => l.Contains("needs the network, said so", StringComparison.Ordinal)));
        Assert.EndsWith(SelfTest.c_Passed, output.TrimEnd());
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(2, 2)]
    public void Ratings_the_service_did_not_take_are_sent_once_each_oldest_first_when_it_is_back(int cap, int kept)
    {
        Boot(_ => Fault.None);
        APIDataCenter.defaultManager.outbox.cap = cap;
        var before = int.Parse(Rows("SELECT COUNT(*) FROM enquetes").Single());
        // the service answers everything but the ratings
        _proxy!.Override = r => r.Path.EndsWith(Enquete, StringComparison.Ordinal) ? Fault.Refuse : Fault.None;
        var (failed, _, output) = Visit("today", "kaucim");
        Assert.True(failed is null, output);
        Assert.Contains("kept to be sent later", output);
        var outbox = APIDataCenter.defaultManager.outbox;
        Assert.Equal(kept, outbox.count);
        var file = File.ReadAllText(Path.Combine(_w!.DataFolder, ServiceOutbox.c_File));
        Assert.DoesNotContain("tk=", file);   // no token on the disk
        var keys = System.Text.RegularExpressions.Regex.Matches(file, "rk=([0-9a-f]+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(kept, keys.Count);
        Assert.Equal(before, int.Parse(Rows("SELECT COUNT(*) FROM enquetes").Single()));

        // the service stops altogether, and is started again
        StopService();
        var seen = _proxy.Seen.Count;
        _proxy.Override = null;
        _w.Host.StepSeconds(25);
        Assert.Equal(kept, outbox.count);
        Assert.False(APIDataCenter.defaultManager.serviceUp);
        StartService();
        Assert.True(_w.Host.StepUntilReal(() => outbox.count == 0, TimeSpan.FromSeconds(60)), "the outbox was not sent");
        Assert.Equal(before + kept, int.Parse(Rows("SELECT COUNT(*) FROM enquetes").Single()));
        // oldest first, one request each once the service answered
        var sent = _proxy.Seen.Skip(seen).Where(s => s.Request.Path == Enquete && s.Fault == Fault.None).Select(s => s.Request.Target).ToList();
        var answered = sent.Select(t => System.Text.RegularExpressions.Regex.Match(t, "rk=([0-9a-f]+)").Groups[1].Value).Distinct().ToList();
        Assert.Equal(keys, answered);
        Assert.True(APIDataCenter.defaultManager.serviceUp);
        Assert.Contains("Outbox: 0", debugPanel.serviceStatus());
    }
}
