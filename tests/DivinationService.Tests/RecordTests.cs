/*
 * Sends divinations, surveys, share registrations, donations and error reports over HTTP, then
 * checks the res code of the answers and the rows that reach the database. The tests use the
 * collection's shared service unless they must break a table or change an option; those start a
 * service of their own in a temporary folder. The shared database keeps the rows of earlier tests,
 * so row checks compare a count taken before the calls with one taken after. The drid of a
 * divination ties the steps together: surveys and registrations name it, along with a dtype that
 * must fit the divination it came from.
 */
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class RecordTests(ServiceFixture f)
{
    /// <summary>
    /// Logs in and makes one divination of each kind; the three ids come back in the order of dtype
    /// 0, 1 and 2, which is what surveys and registrations must send with them. The stick must
    /// belong to the account's temple: D60-005 suits the default account but is refused to
    /// temple101.
    /// </summary>
    async Task<(string Tk, string PoeDrid, string KauDrid, string GaaDrid)> Divine(string acc = DefaultAccount, string pass = DefaultPassword, string dsid = "D60-005")
    {
        var tk = await f.Login(acc, pass);
        var poe = await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980");
        var kau = await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid={dsid}&gnd=1&bld=0&brt=03/15/1980");
        var gaa = await f.GetJson($"api/divinateGaaicim.php?tk={tk}&dsid={dsid}&gnd=1&bld=0&brt=03/15/1980");
        return (tk, poe.GetProperty("drid").GetString()!, kau.GetProperty("drid").GetString()!, gaa.GetProperty("drid").GetString()!);
    }

    [Fact]
    public async Task Divinations_and_surveys_are_filed()
    {
        // Tests of one xunit collection do not run side by side, so no other test of the
        // collection adds rows between the two counts.
        var db = f.Service.Host.Database;
        long results = db.Count("results"), enquetes = db.Count("enquetes");
        var (tk, poe, kau, gaa) = await Divine();
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=4")));
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=1&drid={kau}&dwsid=S02&dwcid=C05&sat=5")));
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=2&drid={gaa}&dwsid=S02&dwcid=C05&sat=1")));
        // Flush comes before the counts, so that the result does not depend on when the rows reach
        // the tables.
        await db.Flush();
        Assert.Equal(results + 3, db.Count("results"));
        Assert.Equal(enquetes + 3, db.Count("enquetes"));
    }

    [Fact]
    public async Task A_burst_of_answers_is_filed_and_each_can_be_rated_at_once()
    {
        var db = f.Service.Host.Database;
        var tk = await f.Login();
        long before = db.Count("results");
        var drids = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Sixteen requests run at a time. Each i has its own birth date, from 1 January 1960 for 0
        // to 3 February 1961 for 399, while gnd runs over 0 to 1, bld over 0 to 3 and sat over the
        // permitted 1 to 5 (399 gives 1, 3 and 5).
        await Parallel.ForEachAsync(Enumerable.Range(0, 400), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var brt = Brt(new DateTime(1960, 1, 1).AddDays(i));
            var a = await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd={i % 2}&bld={i % 4}&brt={brt}");
            var drid = a.GetProperty("drid").GetString()!;
            // Rated straight away, whether or not the answer has reached the file yet.
            Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=0&drid={drid}&dwsid=S03&dwcid=C09&sat={1 + i % 5}")));
            drids.Add(drid);
        });
        // A drid given out twice under load would make this fewer than 400.
        Assert.Equal(400, drids.Distinct().Count());
        await db.Flush();
        Assert.Equal(before + 400, db.Count("results"));
    }

    [Fact]
    public async Task An_answer_is_given_only_once_it_is_filed()
    {
        // This test renames a table, which would break the other tests if it were done in the
        // shared service's database.
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the service is stopped before the finally block deletes
            // the folder it works in.
            await using var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            var tk = await f.Login(http: http);
            // The token comes last so that it can simply be appended.
            const string Poe = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980&tk=";
            // a connection of its own, beside the service's
            using var other = svc.Host.Database.Open();
            void Sql(string sql)
            {
                using var cmd = other.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            // Counts over the second connection, so a row is found only if it can be seen from
            // outside the service's own connections. Convert.ToInt64 accepts whichever integer
            // type the database provider returns.
            long Filed(string drid)
            {
                using var cmd = other.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM results WHERE drid = @d";
                var p = cmd.CreateParameter();
                p.ParameterName = "@d";
                p.Value = drid;
                cmd.Parameters.Add(p);
                return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }

            // The results cannot be written: the answer must not be given (a "drid" nobody has filed).
            Sql("ALTER TABLE results RENAME TO results_away");
            var refused = await f.GetJson(Poe + tk, http);
            Sql("ALTER TABLE results_away RENAME TO results");
            // The failure is told by res 50 alone: GetJson has already required HTTP status 200.
            Assert.Equal(50, Res(refused));
            Assert.False(refused.TryGetProperty("drid", out _));

            // Every answer given is in the file when it arrives, without waiting for anything else.
            var drids = await Task.WhenAll(Enumerable.Range(0, 40).Select(async _ => (await f.GetJson(Poe + tk, http)).GetProperty("drid").GetString()!));
            // There is no Flush before this, unlike in the tests above, because the row must
            // already be there when its answer arrives.
            Assert.All(drids, d => Assert.Equal(1, Filed(d)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so {poe} stands for a drid that exists only once the
    /// test runs. The codes expected are 34 for a drid that is unknown or of another dtype, 32 for
    /// S01 paired with C05 (which goes with S02), 12 for a value out of range and 10 for a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("dtype=1&drid={poe}&dwsid=S01&dwcid=C01&sat=4", 34)]  // a moon-block answer filed as a drawn stick
    [InlineData("dtype=0&drid=0123456789abcdef0123456789abcdef&dwsid=S01&dwcid=C01&sat=4", 34)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C05&sat=4", 32)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=0", 12)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=6", 12)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01", 10)]
    [InlineData("dtype=3&drid={poe}&dwsid=S01&dwcid=C01&sat=4", 12)]
    public async Task Bad_surveys_are_refused(string query, int res)
    {
        var (tk, poe, _, _) = await Divine();
        Assert.Equal(res, Res(await f.GetJson($"api/enquete.php?tk={tk}&" + query.Replace("{poe}", poe))));
    }

    /// <summary>
    /// The second temple gets 34 for the first one's drid, the same code as for an unknown id, and
    /// 31 for a stick outside its own set. The last call differs from the refused one in its dsid
    /// alone, which shows that the stick was the reason.
    /// </summary>
    [Fact]
    public async Task A_temple_cannot_touch_another_temples_answers_or_sticks()
    {
        var (_, poe, _, _) = await Divine();
        var other = await f.Login("temple101", "1011");
        Assert.Equal(34, Res(await f.GetJson($"api/enquete.php?tk={other}&dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=4")));
        Assert.Equal(34, Res(await f.GetJson($"api/registerFB.php?tk={other}&dtype=0&drid={poe}")));
        Assert.Equal(31, Res(await f.GetJson($"api/divinateKaucim.php?tk={other}&dsid=D60-005&gnd=1&bld=0&brt=03/15/1980")));
        Assert.Equal(1, Res(await f.GetJson($"api/divinateKaucim.php?tk={other}&dsid=D101-101&gnd=1&bld=0&brt=03/15/1980")));
    }

    /// <summary>
    /// Both channels follow the same course, so the paths and the name of the id field are
    /// parameters. The query answers 2 until the registered address has been opened and 1 from then
    /// on.
    /// </summary>
    [Theory]
    [InlineData("registerFB.php", "queryFB.php", "fbrid", "fb")]
    [InlineData("registerLine.php", "queryLine.php", "lnrid", "line")]
    public async Task A_registration_waits_until_its_url_is_opened(string register, string query, string idName, string channel)
    {
        var (tk, poe, kau, _) = await Divine();
        foreach (var (dtype, drid) in new[] { (0, poe), (1, kau) })
        {
            var reg = await f.GetJson($"api/{register}?tk={tk}&dtype={dtype}&drid={drid}");
            Assert.Equal(1, Res(reg));
            var rid = reg.GetProperty(idName).GetString()!;
            var url = reg.GetProperty("url").GetString()!;
            Assert.StartsWith(f.Service.BaseUrl + $"share/{channel}/", url);
            Assert.Equal(2, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
            // Asked twice on purpose: the query itself must not complete the registration.
            Assert.Equal(2, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
            using (var page = await f.Http.GetAsync(url))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
                Assert.Contains("感謝", await page.Content.ReadAsStringAsync());
            }
            Assert.Equal(1, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
        }
        // An id nobody registered gives res 35 from the query, while its page gives a real HTTP
        // 404.
        Assert.Equal(35, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}=ffffffffffffffffffffffffffffffff")));
        using var missing = await f.Http.GetAsync($"share/{channel}/ffff");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// With an empty public base the address must start with the one the service listens on;
    /// otherwise it must start with the configured base. The Host header of the request must not
    /// matter in either case.
    /// </summary>
    [Theory]
    [InlineData("registerFB.php", "")]
    [InlineData("registerLine.php", "")]
    [InlineData("registerFB.php", "https://temple.example/divination")]
    public async Task A_registration_url_is_the_services_own_whatever_host_the_client_names(string register, string publicBase)
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = f.Options(folder);
            // The options are built anew so that Configure can run the fixture's settings first
            // and then add the public base address.
            await using var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = folder,
                Clock = options.Clock,
                Time = options.Time,
                Configure = s => { options.Configure!(s); s.PublicBaseUrl = publicBase; },
            });
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            var tk = await f.Login(http: http);
            var poe = await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980", http);
            // A request message is needed to set the Host header; the connection still goes to the
            // client's base address.
            using var req = new HttpRequestMessage(HttpMethod.Get, $"api/{register}?tk={tk}&dtype=0&drid={poe.GetProperty("drid").GetString()}");
            req.Headers.Host = "phish.example:8080";
            using var resp = await http.SendAsync(req);
            var url = System.Text.Json.JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString()!;
            // The service's BaseUrl ends in a slash and the configured base does not, hence the
            // two forms of the expected start.
            Assert.StartsWith(publicBase == "" ? svc.BaseUrl + "share/" : publicBase + "/share/", url);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The lnrid does exist, yet the other channel's query answers 35, just as for an id nobody
    /// registered.
    /// </summary>
    [Fact]
    public async Task The_facebook_query_does_not_answer_for_a_line_registration()
    {
        var (tk, poe, _, _) = await Divine();
        var reg = await f.GetJson($"api/registerLine.php?tk={tk}&dtype=0&drid={poe}");
        Assert.Equal(35, Res(await f.GetJson($"api/queryFB.php?tk={tk}&fbrid={reg.GetProperty("lnrid").GetString()}")));
    }

    /// <summary>
    /// The counts are read after all four calls, so plus one proves two things: the accepted call
    /// stored a row, and the one refused with 12 for its negative value stored none.
    /// </summary>
    [Fact]
    public async Task Donations_and_error_reports_are_filed()
    {
        var db = f.Service.Host.Database;
        long donations = db.Count("donations"), reports = db.Count("reports");
        var tk = await f.Login();
        Assert.Equal(1, Res(await f.GetJson($"api/donate.php?tk={tk}&gnd=0&bld=0&brt=01/01/1800&add=3")));
        Assert.Equal(1, Res(await f.GetJson($"api/report.php?tk={tk}&err=2")));
        Assert.Equal(12, Res(await f.GetJson($"api/donate.php?tk={tk}&gnd=0&bld=0&brt=01/01/1800&add=-1")));
        Assert.Equal(12, Res(await f.GetJson($"api/report.php?tk={tk}&err=-1")));
        Assert.Equal(donations + 1, db.Count("donations"));
        Assert.Equal(reports + 1, db.Count("reports"));
    }
}
