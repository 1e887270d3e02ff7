/*
 * Checks logins and the tokens they hand out by calling the HTTP API and comparing the numeric res
 * of each JSON answer. Plain request checks go to the service shared through the fixture. Tests
 * that count rows, restart the service or change its settings start an embedded service on a
 * temporary folder and pass their own HttpClient to the fixture's helpers. Time is virtual: a test
 * adds to a ManualTime instead of waiting. Log and database state are read only after polling or a
 * Flush, since a reply can arrive before either is up to date.
 */
using DivinationService.Storage;
using Microsoft.Data.Sqlite;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, also across classes. That lets a test
/// move the shared clock f.Time without disturbing a neighbour in mid-run. The clock is not set
/// back, so a test has to log in for itself and not keep a token from another.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class LoginAndTokenTests(ServiceFixture f)
{
    /// <summary>
    /// The last two rows have shlck and shbgx differing in opposite ways (0, 1 and 1, 0), so
    /// swapping the two flags would fail here although the rows with 1, 1 would still pass.
    /// </summary>
    [Theory]
    [InlineData("temple001", "1688", "福德宮", "D60", "六十甲子籤", 1, 1)]
    [InlineData("test01", "1234", "測試宮", "D60", "六十甲子籤", 1, 1)]
    [InlineData("temple101", "1011", "百籤測試廟", "D101", "百首籤", 1, 1)]
    [InlineData("temple033", "3303", "觀音測試亭", "D33", "三十三籤", 0, 1)]
    [InlineData("temple029", "2902", "星宿測試堂", "D29", "二十八宿籤", 1, 0)]
    public async Task Good_login_answers_the_temple_and_a_fresh_token(string acc, string pass, string tname, string did, string dname, int shlck, int shbgx)
    {
        var e = await f.GetJson($"api/login.php?acc={acc}&pass={pass}&long=121.5641&lat=25.03349");
        Assert.Equal(1, Res(e));
        Assert.Equal(tname, e.GetProperty("tname").GetString());
        Assert.Equal(did, e.GetProperty("did").GetString());
        Assert.Equal(dname, e.GetProperty("dname").GetString());
        Assert.Equal(shlck, e.GetProperty("shlck").GetInt32());
        Assert.Equal(shbgx, e.GetProperty("shbgx").GetInt32());
        var tk = e.GetProperty("tk").GetString()!;
        Assert.True(tk.Length >= 32);
        // Other tests paste the token into a query string as it is. A character such as + or &
        // would change meaning there, so only letters, digits, - and _ may occur.
        Assert.All(tk, ch => Assert.True(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_', "token must travel unescaped"));
        // A second login with the same credentials must give another token, not repeat the first.
        Assert.NotEqual(tk, await f.Login(acc, pass));
    }

    /// <summary>
    /// The codes sort the failures: 10 for a parameter that is missing or empty, 11 for one that is
    /// malformed or given twice, 12 for a number out of range, 20 for credentials that match no
    /// account. NaN counts as malformed (11), while 181 parses and then fails the range (12).
    /// </summary>
    [Theory]
    [InlineData("acc=temple001&pass=1689&long=121.5641&lat=25.03349", 20)] // wrong password
    [InlineData("acc=temple002&pass=1688&long=121.5641&lat=25.03349", 20)] // unknown account
    [InlineData("acc=TEMPLE001&pass=1688&long=121.5641&lat=25.03349", 20)] // accounts are case-sensitive
    [InlineData("acc=temple001'--&pass=1688&long=121.5641&lat=25.03349", 20)]
    [InlineData("acc=temple001&long=121.5641&lat=25.03349", 10)]
    [InlineData("acc=temple001&pass=&long=121.5641&lat=25.03349", 10)]
    [InlineData("pass=1688&long=121.5641&lat=25.03349", 10)]
    [InlineData("acc=temple001&pass=1688&lat=25.03349", 10)]
    [InlineData("acc=temple001&pass=1688&long=121,5641&lat=25.03349", 11)]
    [InlineData("acc=temple001&pass=1688&long=NaN&lat=25.03349", 11)]
    [InlineData("acc=temple001&pass=1688&long=181&lat=25.03349", 12)]
    [InlineData("acc=temple001&pass=1688&long=121.5641&lat=-90.5", 12)]
    [InlineData("acc=temple001&pass=1688&pass=1688&long=121.5641&lat=25.03349", 11)]
    public async Task Bad_login_is_a_service_error_without_a_token(string query, int res)
    {
        var e = await f.GetJson("api/login.php?" + query);
        Assert.Equal(res, Res(e));
        Assert.False(e.TryGetProperty("tk", out _));
    }

    /// <summary>
    /// Each path already has a query, because the test appends "&amp;tk=..." to it. A new call that
    /// needs a token belongs in this list, or its token check goes untested.
    /// </summary>
    public static TheoryData<string> TokenPaths => new()
    {
        "api/getDivinationStick.php?did=D60&p=0",
        "api/getDivinationWord.php?class=0&p=0",
        "api/getDivinationWordDetail.php?type=0&dwsid=S01&dwcid=C01&scr=1&mid=K013",
        "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=01/01/1800",
        "api/divinateKaucim.php?dsid=D60-001&gnd=1&bld=0&brt=01/01/1800",
        "api/divinateGaaicim.php?dsid=D60-001&gnd=1&bld=0&brt=01/01/1800",
        "api/enquete.php?dtype=0&drid=00&dwsid=S01&dwcid=C01&sat=5",
        "api/registerFB.php?dtype=0&drid=00",
        "api/queryFB.php?fbrid=00",
        "api/registerLine.php?dtype=0&drid=00",
        "api/queryLine.php?lnrid=00",
        "api/donate.php?gnd=1&bld=0&brt=01/01/1800&add=1",
        "api/report.php?err=0",
    };

    [Theory]
    [MemberData(nameof(TokenPaths))]
    public async Task Every_call_but_the_login_checks_the_token(string path)
    {
        // Several paths carry ids such as drid=00, yet the answer must be about the token: 21 for
        // one the service does not know.
        Assert.Equal(21, Res(await f.GetJson(path + "&tk=notatoken")));
        Assert.Equal(10, Res(await f.GetJson(path)));
        // An empty token counts as a missing one (10), not as an unknown one (21).
        Assert.Equal(10, Res(await f.GetJson(path + "&tk=")));
        var tk = await f.Login();
        // The token is valid and both copies are equal, but a repeated parameter is still refused
        // as malformed.
        Assert.Equal(11, Res(await f.GetJson(path + $"&tk={tk}&tk={tk}")));
    }

    [Fact]
    public async Task A_token_expires_after_a_day_and_a_new_login_works()
    {
        var tk = await f.Login();
        var path = $"api/getDivinationWord.php?class=0&p=0&tk={tk}";
        Assert.Equal(1, Res(await f.GetJson(path)));
        // The two steps straddle the 24-hour life: 23.9 h is still inside it, 23.9 + 0.2 = 24.1 h
        // is past it. The answer is then 22, expired, and not 21, unknown.
        f.Time.Now += TimeSpan.FromHours(23.9);
        Assert.Equal(1, Res(await f.GetJson(path)));
        f.Time.Now += TimeSpan.FromHours(0.2);
        Assert.Equal(22, Res(await f.GetJson(path)));
        var fresh = await f.Login();
        Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={fresh}")));
    }

    [Fact]
    public async Task Expired_tokens_are_swept_on_the_clock_without_any_login()
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        // A clock of its own, started at the shared clock's present time, so that the days added
        // below do not age the tokens of the shared service.
        var time = new ManualTime(f.Time.Now);
        try
        {
            // Declared inside the try, so the service is disposed before the finally block deletes
            // the folder its database is in.
            await using var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder, time));
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            var db = svc.Host.Database;
            var early = await f.Login(http: http);
            // The logins are 12 hours apart, so early ends at hour 24 and late at hour 36. That
            // gap lets one be swept while the other is still good.
            time.Now += TimeSpan.FromHours(12);
            var late = await f.Login(http: http);
            await db.Flush();
            Assert.Equal(2, db.Count("tokens"));

            // The first token has just expired: it is kept a while, and answered as expired.
            time.Now += TimeSpan.FromHours(12) + TimeSpan.FromMinutes(1);
            await db.Flush();
            Assert.Equal(2, db.Count("tokens"));
            Assert.Equal(22, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={early}", http)));

            // By now early has been expired for longer than KeptExpired and a sweep has come due,
            // so its row is gone and the answer turns from 22 to 21. The clock stands at 24 h 1
            // min plus both constants, which must stay below 36 h together or late would have
            // expired too and the check for 1 below would fail.
            time.Now += TokenStore.KeptExpired + TokenStore.SweepPeriod;
            await db.Flush();
            Assert.Equal(1, db.Count("tokens"));
            Assert.Equal(21, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={early}", http)));
            Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={late}", http)));

            // This takes late past its own expiry by the same margin, and the table empties
            // although nobody has logged in since hour 12.
            time.Now += TimeSpan.FromHours(12);
            await db.Flush();
            Assert.Equal(0, db.Count("tokens"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SqliteTheory]
    [InlineData(Database.ExpiredTokensDelete, "tokens_by_expiry")] // the expiry sweep
    [InlineData(Database.TokensBeyondCapDelete, "tokens_by_account")] // every login: the account's tokens beyond its cap
    public void Tokens_are_deleted_through_an_index_not_a_scan(string statement, string index)
    {
        // EXPLAIN QUERY PLAN is SQLite's own statement, hence the cast to its connection type. It
        // reports how the statement would run and deletes nothing.
        using var c = (SqliteConnection)f.Service.Host.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN " + f.Service.Host.Database.Backend.Sql(statement);
        // One set of parameters serves both statements. SQLite's provider ignores a name the
        // statement does not use but throws when one it uses is missing, so a new parameter in
        // either statement has to be added here.
        cmd.Parameters.AddWithValue("@t", 0L);
        cmd.Parameters.AddWithValue("@a", "temple001");
        cmd.Parameters.AddWithValue("@n", 32);
        using var r = cmd.ExecuteReader();
        // Column 3 of each row is the readable detail, which starts with SEARCH or SCAN.
        var plan = new List<string>();
        while (r.Read()) plan.Add(r.GetString(3));
        Assert.Contains(plan, p => p.Contains(index, StringComparison.Ordinal));
        // Naming the index is not enough, since SQLite can also walk a whole index and reports
        // that as a SCAN using it.
        Assert.DoesNotContain(plan, p => p.StartsWith("SCAN", StringComparison.Ordinal));
    }

    /// <summary>
    /// However many logins an account makes, at most its cap of tokens live: each login past the cap
    /// drops the account's oldest token, which is answered as unknown from then on.
    /// </summary>
    [Fact]
    public async Task A_flood_of_logins_leaves_an_account_its_newest_tokens_only()
    {
        const int cap = 4;
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = f.Options(folder, new ManualTime(f.Time.Now));
            // The options are built anew to wrap Configure: the fixture's settings are applied
            // first and the cap after them, so the cap wins.
            await using var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = folder,
                Time = options.Time,
                Configure = s =>
                {
                    options.Configure!(s);
                    s.MaxTokensPerAccount = cap;
                },
            });
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            async Task<int> Use(string tk) => Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={tk}", http));

            var other = await f.Login("test01", "1234", http);
            var oldest = await f.Login(http: http);
            // With the logins before and after it, the flood makes 42 for one account. They run
            // side by side, so the test cannot know which of the 40 are the latest.
            var flood = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => f.Login(http: http)));
            var newest = await f.Login(http: http);
            await svc.Host.Database.Flush();

            // Four tokens of the flooded account and one of test01 make five rows.
            Assert.Equal(cap + 1, svc.Host.Database.Count("tokens"));
            Assert.Equal(1, await Use(newest));
            Assert.Equal(21, await Use(oldest));
            var used = await Task.WhenAll(flood.Select(Use));
            // The newest login takes one of the four places, which leaves three for the flood.
            // Only their number is checked, as their order is unknown.
            Assert.Equal(cap - 1, used.Count(r => r == 1));
            Assert.All(used, r => Assert.True(r is 1 or 21));
            Assert.Equal(1, await Use(other)); // another account's token is not one of them
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An unknown account is checked against a hash of the same cost as the accounts' own, so that it
    /// answers in the time of a wrong PIN: also after the cost is changed, which rehashes the accounts.
    /// </summary>
    [Fact]
    public async Task An_unknown_account_costs_what_a_wrong_pin_costs_also_after_the_hashing_cost_changed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start creates the accounts with the fixture's hashing cost. Stopping it
            // leaves the database for the second start, which finds hashes of another cost.
            await (await EmbeddedDivinationService.StartAsync(f.Options(folder))).StopAsync();
            var options = f.Options(folder);
            await using var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = folder,
                Time = options.Time,
                Configure = s =>
                {
                    // This Configure replaces the fixture's and does not call it, so it must name
                    // the folder's database itself.
                    s.PasswordIterations = 1500;
                    s.Database = TestDatabases.ForFolder(folder);
                },
            });
            var db = svc.Host.Database;
            Assert.Equal(1500, svc.Host.Api.UnknownAccountCost);
            foreach (var acc in new[] { "temple001", "test01", "temple101", "temple033", "temple029" })
                Assert.Equal(1500, PasswordHash.Cost(db.FindTemple(acc)!.PasswordHash));
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            // The rehashed account must still accept its PIN, which the cost alone would not show.
            await f.Login(http: http);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_token_survives_a_restart_of_the_service()
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            string tk;
            // The first service is disposed at the end of this statement, before the second one
            // starts on the same folder. The token can then reach the second only through the
            // database.
            await using (var a = await EmbeddedDivinationService.StartAsync(f.Options(folder)))
            using (var http = new HttpClient { BaseAddress = new Uri(a.BaseUrl) })
                tk = await f.Login(http: http);
            await using var b = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            using var http2 = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };
            Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=1&p=0&tk={tk}", http2)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_call_log_has_every_call_but_never_the_password_or_the_whole_token()
    {
        var tk = await f.Login();
        // The path holds an encoded line feed and carriage return. Written decoded, they would
        // start a false line in the log, which the check for control characters at the end would
        // catch.
        await f.Http.GetAsync("api/x%0A2026-01-01T00:00:00.000Z%20forged%0D");
        await f.GetJson($"api/report.php?tk={tk}&err=3");
        string[] lines;
        for (int i = 0; ; i++)
        {
            // Copied under the lock, because requests may still be adding lines. The loop gives up
            // after about 500 waits of 20 ms, roughly ten seconds, and leaves it to the asserts
            // below to report what is missing.
            lock (f.LogLines) lines = [.. f.LogLines];
            // other tests share this service's log: wait for this call's own line, not any report
            if (lines.Any(l => l.Contains($"/api/report.php?tk={tk[..4]}…&err=3 ", StringComparison.Ordinal)) || i > 500) break;
            await Task.Delay(20);
        }
        Assert.Contains(lines, l => l.Contains("/api/login.php?acc=temple001&pass=***&long=121.5641", StringComparison.Ordinal));
        // Only the first four characters of the token are logged, enough to tell calls apart.
        Assert.Contains(lines, l => l.Contains($"/api/report.php?tk={tk[..4]}…&err=3 200 res=1", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("pass=1688", StringComparison.Ordinal) || l.Contains(tk, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain(l, ch => char.IsControl(ch)));
    }
}
