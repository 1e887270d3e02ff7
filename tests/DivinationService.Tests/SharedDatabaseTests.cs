using System.Security.Cryptography;
using DivinationService.Settings;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>
/// Two service instances on one PostgreSQL database, each with a data folder of its own, serve the same
/// kiosks (a temple chain behind one address): whichever instance a call reaches, it is answered as the other
/// would answer it.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class SharedDatabaseTests(ServiceFixture f) : IAsyncLifetime
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
    readonly List<EmbeddedDivinationService> m_services = [];
    readonly List<HttpClient> m_clients = [];

    string Packages => Path.Combine(m_root, "packages");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Packages);
        File.WriteAllBytes(Path.Combine(Packages, "20190301"), PackageA);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in m_clients) c.Dispose();
        foreach (var s in m_services) await s.DisposeAsync();
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Two instances on the test's database, on the same clock and packages folder.</summary>
    async Task<(HttpClient A, HttpClient B)> TwoInstances(Action<ServiceSettings>? more = null, bool together = false)
    {
        var database = TestDatabases.PostgresFor(Path.Combine(m_root, "database"));
        var time = new ManualTime(f.Time.Now);
        async Task<HttpClient> Start(string name)
        {
            var options = f.Options(Path.Combine(m_root, name), time);
            var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = Path.Combine(m_root, name),
                PackagesFolder = Packages,
                Clock = options.Clock,
                Time = time,
                Configure = s =>
                {
                    options.Configure!(s);
                    s.Database = database;
                    more?.Invoke(s);
                },
            });
            m_services.Add(svc);
            var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            m_clients.Add(http);
            return http;
        }
        if (!together) return (await Start("a"), await Start("b"));
        var both = await Task.WhenAll(Task.Run(() => Start("a")), Task.Run(() => Start("b"))); // a start is synchronous up to its listening
        return (both[0], both[1]);
    }

    [PostgresFact]
    public async Task The_call_log_names_the_database_but_never_its_password()
    {
        const string password = "pw-never-logged-7Qx";
        var lines = new List<string>();
        var folder = Path.Combine(m_root, "logged");
        var options = f.Options(folder);
        // the test server trusts its local users: the password is not asked for, only carried
        var setting = new Npgsql.NpgsqlConnectionStringBuilder(TestDatabases.PostgresFor(Path.Combine(m_root, "database"))) { Password = password }.ConnectionString;
        await using (var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            Port = 0,
            DataFolder = folder,
            Time = options.Time,
            Log = line => { lock (lines) lines.Add(line); },
            Configure = s =>
            {
                options.Configure!(s);
                s.Database = setting;
            },
        }))
        {
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            await f.Login(http: http);
        }
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains(" storage: PostgreSQL 127.0.0.1:", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(password, StringComparison.Ordinal));
        }
        Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(folder, Storage.CallLog.FileName)), StringComparison.Ordinal);
    }

    [PostgresFact]
    public async Task Two_instances_starting_at_once_on_a_new_database_make_one_schema_and_serve_alike()
    {
        // each start migrates and imports the content while the other's waits: neither sees the other's half-done work
        var (a, b) = await TwoInstances(together: true);
        var tk = await f.Login(http: a);
        Assert.Equal(await a.GetStringAsync($"api/getDivinationStick.php?did=D60&p=5&tk={tk}"), await b.GetStringAsync($"api/getDivinationStick.php?did=D60&p=5&tk={tk}"));
        using var c = m_services[0].Host.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
        Assert.Equal((long)Storage.Migrations.Steps.Count, Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    const string Poe = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980";

    [PostgresFact]
    public async Task A_token_of_one_instance_is_good_on_the_other_until_a_login_on_the_other_drops_it()
    {
        var (a, b) = await TwoInstances(s => s.MaxTokensPerAccount = 2);
        var first = await f.Login(http: a);
        Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={first}", b)));
        Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={first}", a)));
        // two more logins on the other instance: the account's oldest token is dropped, on both
        await f.Login(http: b);
        var third = await f.Login(http: b);
        Assert.Equal(21, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={first}", a)));
        Assert.Equal(21, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={first}", b)));
        Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={third}", a)));
    }

    [PostgresFact]
    public async Task Failed_logins_on_either_instance_count_together()
    {
        var (a, b) = await TwoInstances();
        async Task<int> Try(HttpClient http, string pin) =>
            Res(await f.GetJson($"api/login.php?acc=temple101&pass={pin}&long=121.5&lat=25.0", http));
        // the free failures, spread over both instances: the next try is held on either
        for (int i = 0; i < Api.LoginThrottle.FreeFailuresPerAccount; i++) Assert.Equal(20, await Try(i % 2 == 0 ? a : b, $"{i:0000}"));
        Assert.Equal(23, await Try(a, "1011"));
        Assert.Equal(23, await Try(b, "1011"));
    }

    [PostgresFact]
    public async Task Answers_sharing_pages_and_packages_are_the_same_from_either_instance()
    {
        var (a, b) = await TwoInstances();
        var tka = await f.Login(http: a);
        var tkb = await f.Login(http: b);
        // the same visitor asking the same thing: the same answer (one answer key)
        var onA = await f.GetJson($"{Poe}&tk={tka}", a);
        var onB = await f.GetJson($"{Poe}&tk={tkb}", b);
        Assert.Equal(onA.GetProperty("data").GetRawText(), onB.GetProperty("data").GetRawText());

        // an answer of one, shared through the other: its page is the same from both, and opening it on one completes it on the other
        var drid = onA.GetProperty("drid").GetString();
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tkb}&dtype=0&drid={drid}&dwsid=S01&dwcid=C01&sat=5", b)));
        var reg = await f.GetJson($"api/registerFB.php?tk={tkb}&dtype=0&drid={drid}", b);
        var rid = reg.GetProperty("fbrid").GetString();
        Assert.Equal(2, Res(await f.GetJson($"api/queryFB.php?tk={tka}&fbrid={rid}", a)));
        var pageA = await a.GetStringAsync($"share/fb/{rid}");
        Assert.Equal(pageA, await b.GetStringAsync($"share/fb/{rid}"));
        Assert.Equal(1, Res(await f.GetJson($"api/queryFB.php?tk={tkb}&fbrid={rid}", b)));

        // one list of packages, each signed with the one key of the database
        var list = await a.GetStringAsync("ato/info");
        Assert.Equal($"20190301,{PackageA.Length},{Convert.ToHexStringLower(SHA256.HashData(PackageA))}\n", list);
        Assert.Equal(list, await b.GetStringAsync("ato/info"));
        Assert.Equal(m_services[0].UpdatePublicKeyPem, m_services[1].UpdatePublicKeyPem);
        using var key = ECDsa.Create();
        key.ImportFromPem(m_services[0].UpdatePublicKeyPem);
        var signature = Convert.FromBase64String(await b.GetStringAsync("ato/20190301.sig"));
        Assert.True(key.VerifyData(PackageA, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [PostgresFact]
    public async Task A_write_sent_again_to_the_other_instance_gets_the_first_answer_and_is_stored_once()
    {
        var (a, b) = await TwoInstances();
        var tk = await f.Login(http: a);
        var db = m_services[0].Host.Database;
        var before = db.Count("results");
        var url = $"{Poe}&tk={tk}&rk={Guid.NewGuid():N}";
        var first = await a.GetStringAsync(url);
        Assert.Equal(first, await b.GetStringAsync(url));
        // and a new key sent to both at once: one of them answers it, the other gives that answer again
        var url2 = $"{Poe}&tk={tk}&rk={Guid.NewGuid():N}";
        var both = await Task.WhenAll(a.GetStringAsync(url2), b.GetStringAsync(url2));
        Assert.Equal(both[0], both[1]);
        await db.Flush();
        Assert.Equal(before + 2, db.Count("results"));
    }
}
