/*
 * Checks what a start of the service does with a database whose schema is older or newer than its
 * own. MakeFirstRelease builds an old database directly through a StorageBackend, with one token
 * and one result in it. The service is then started on the same folder, used over HTTP, and its
 * tables are read back with Scalar. For the newer case, a row with a higher version is added to a
 * current database and the start must fail. Each backend or service is disposed before the next
 * one opens the folder.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Storage;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>A new service upgrades the database of an older one in place, keeping what it holds (on SQLite and, in the suite's run there, PostgreSQL).</summary>
[Collection(ServiceCollection.Name)]
public sealed class MigrationTests(ServiceFixture f)
{
    /// <summary>The schema of the first release, word for word as it made its SQLite file (it kept no version).</summary>
    const string FirstReleaseSqlite = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS stick_sets(did TEXT PRIMARY KEY, dname TEXT NOT NULL, size INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sticks(dsid TEXT PRIMARY KEY, did TEXT NOT NULL, rnk INTEGER NOT NULL, bga INTEGER NOT NULL,
            bgb INTEGER NOT NULL, lck INTEGER NOT NULL, poem TEXT NOT NULL, descr TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS sticks_by_set ON sticks(did, rnk);
        CREATE TABLE IF NOT EXISTS word_sorts(dwsid TEXT PRIMARY KEY, name TEXT NOT NULL, ord INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS word_categories(dwcid TEXT PRIMARY KEY, dwsid TEXT NOT NULL, name TEXT NOT NULL, ord INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS messages(mid TEXT PRIMARY KEY, type INTEGER NOT NULL, dwcid TEXT, score INTEGER NOT NULL, text TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS temples(acc TEXT PRIMARY KEY, tname TEXT NOT NULL, did TEXT NOT NULL, shlck INTEGER NOT NULL,
            shbgx INTEGER NOT NULL, pwd_hash TEXT);
        CREATE TABLE IF NOT EXISTS logins(id INTEGER PRIMARY KEY, acc TEXT NOT NULL, long REAL NOT NULL, lat REAL NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens(token_hash TEXT PRIMARY KEY, acc TEXT NOT NULL, expires_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_ms);
        CREATE INDEX IF NOT EXISTS tokens_by_account ON tokens(acc, expires_ms);
        CREATE TABLE IF NOT EXISTS results(drid TEXT PRIMARY KEY, acc TEXT NOT NULL, kind INTEGER NOT NULL, res INTEGER NOT NULL,
            dsid TEXT, gnd INTEGER NOT NULL, bld INTEGER NOT NULL, brt TEXT NOT NULL, day TEXT NOT NULL, at_ms INTEGER NOT NULL, scores TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS enquetes(id INTEGER PRIMARY KEY, acc TEXT NOT NULL, dtype INTEGER NOT NULL, drid TEXT NOT NULL,
            dwsid TEXT NOT NULL, dwcid TEXT NOT NULL, sat INTEGER NOT NULL, at_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS enquetes_by_result ON enquetes(drid);
        CREATE TABLE IF NOT EXISTS registrations(rid TEXT PRIMARY KEY, channel TEXT NOT NULL, acc TEXT NOT NULL, dtype INTEGER NOT NULL,
            drid TEXT NOT NULL, opened INTEGER NOT NULL DEFAULT 0, at_ms INTEGER NOT NULL, opened_ms INTEGER);
        CREATE TABLE IF NOT EXISTS donations(id INTEGER PRIMARY KEY, acc TEXT NOT NULL, gnd INTEGER NOT NULL, bld INTEGER NOT NULL,
            brt TEXT NOT NULL, add_count INTEGER NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS reports(id INTEGER PRIMARY KEY, acc TEXT NOT NULL, err INTEGER NOT NULL, at_ms INTEGER NOT NULL);
        """;

    /// <summary>
    /// Inserted as a result before the upgrade and named in the enquete call after it, which can
    /// only succeed if the row is still found.
    /// </summary>
    const string Drid = "0190000000000000aaaaaaaaaaaaaaaa";
    /// <summary>
    /// The plain token, as a client would send it; the database gets only its hash.
    /// </summary>
    const string Token = "a-token-of-the-first-release";

    /// <summary>
    /// Works on the provider-neutral DbConnection, so that the same helper serves SQLite and
    /// PostgreSQL. Names are passed with their @, and the count of changed rows is dropped.
    /// </summary>
    static void Exec(DbConnection c, string sql, params (string Name, object Value)[] ps)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads one whole number. Providers return COUNT and MAX as different integer types, which
    /// Convert evens out. MAX over an empty table gives a null that Convert refuses with an
    /// exception, so a missing version row fails the test instead of reading as 0.
    /// </summary>
    static long Scalar(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A database as the first release left it (SQLite: its own statements; PostgreSQL, which it did not know:
    /// step 1 without the version table), holding a live token and a filed answer.
    /// </summary>
    void MakeFirstRelease(StorageBackend backend)
    {
        using var c = backend.Open();
        // On PostgreSQL the starting schema is the first migration step itself, so a change to
        // that step also changes what this test upgrades from. The SQLite text above does not
        // depend on the steps.
        if (backend is SqliteBackend) Exec(c, FirstReleaseSqlite);
        else Exec(c, backend.Sql(Migrations.Steps[0].Sql));
        // Must match the form the service looks tokens up by: SHA-256 of the UTF-8 bytes in
        // lower-case hex. With any other form the calls after the upgrade would be answered as
        // having an unknown token.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Token)));
        // The expiry is an hour ahead on the fixture's clock, not on the real one, as virtual time
        // may be days away from it.
        Exec(c, "INSERT INTO tokens(token_hash, acc, expires_ms) VALUES(@h, 'temple001', @e)",
            ("@h", hash), ("@e", (f.Time.Now + TimeSpan.FromHours(1)).ToUnixTimeMilliseconds()));
        // The result belongs to the same account as the token, since the enquete call below uses
        // the two together.
        Exec(c, "INSERT INTO results(drid, acc, kind, res, dsid, gnd, bld, brt, day, at_ms, scores) " +
            "VALUES(@d, 'temple001', 0, 1, NULL, 1, 0, '03/15/1980', '2026-06-01', 0, '1,2,3,4,0,1,2,3,4,0,1,2,3,4')", ("@d", Drid));
    }

    [Fact]
    public async Task A_database_of_the_first_release_is_upgraded_in_place_and_keeps_its_rows()
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        // The backend is opened here before any service has run on the folder, so the test makes
        // the folder itself.
        Directory.CreateDirectory(folder);
        try
        {
            var setting = TestDatabases.ForFolder(folder);
            // Closed again before the service starts, so the upgrade finds a database that nobody
            // else has open.
            using (var backend = StorageBackend.For(setting, folder)) MakeFirstRelease(backend);

            // The upgrade happens inside StartAsync; once it returns, the calls below run on the
            // new schema.
            await using (var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder)))
            using (var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) })
            {
                // the token and the answer filed before the upgrade are still good
                Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?class=0&p=0&tk={Token}", http)));
                Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={Token}&dtype=0&drid={Drid}&dwsid=S01&dwcid=C01&sat=4", http)));
                // and what came with the upgrade works: a keyed write, a failed login counted
                var url = $"api/report.php?tk={Token}&err=1&rk=upgraded";
                // The same URL with the same rk is sent twice. The answers must be equal to the
                // letter, and the count of reports below must be 1: the second call repeats the
                // first answer and stores nothing.
                Assert.Equal(await http.GetStringAsync(url), await http.GetStringAsync(url));
                // One wrong PIN makes the service write to login_counts, a table the first release
                // did not have.
                Assert.Equal(20, Res(await f.GetJson("api/login.php?acc=temple001&pass=0000&long=121.5&lat=25.0", http)));
                using var c = svc.Host.Database.Open();
                Assert.Equal(Migrations.Latest, Scalar(c, "SELECT MAX(version) FROM schema_version"));
                // One row per step, also for the first step, whose tables were there already.
                // Together with the maximum above, this shows that no step was left out or
                // recorded twice.
                Assert.Equal(Migrations.Steps.Count, Scalar(c, "SELECT COUNT(*) FROM schema_version"));
                Assert.Equal(1, Scalar(c, "SELECT COUNT(*) FROM reports"));
                Assert.Equal(1, Scalar(c, "SELECT COUNT(*) FROM results"));
                Assert.Equal(1, Scalar(c, "SELECT COUNT(*) FROM login_counts WHERE scope = 'account'"));
            }
            // a start on the upgraded database changes nothing more
            await using (var again = await EmbeddedDivinationService.StartAsync(f.Options(folder)))
            {
                // The second start must neither record steps again nor lose the failed login
                // counted before it.
                using var c = again.Host.Database.Open();
                Assert.Equal(Migrations.Steps.Count, Scalar(c, "SELECT COUNT(*) FROM schema_version"));
                Assert.Equal(1, Scalar(c, "SELECT COUNT(*) FROM login_counts WHERE scope = 'account'"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_of_a_newer_service_is_refused_and_left_as_it_is()
    {
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Starting and stopping the service once is the simplest way to get a complete
            // database at the latest version.
            await (await EmbeddedDivinationService.StartAsync(f.Options(folder))).StopAsync();
            // Only the version row is added and the tables stay as they are, so the refusal can
            // rest on nothing but the number. The backend is closed before the service tries to
            // start.
            using (var backend = StorageBackend.For(TestDatabases.ForFolder(folder), folder))
            using (var c = backend.Open())
                Exec(c, "INSERT INTO schema_version(version, applied_ms) VALUES(@v, 0)", ("@v", Migrations.Latest + 1));
            // ThrowsAsync accepts exactly this exception type, not a derived one. The message must
            // name both versions, so that an operator can see which side is behind.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedDivinationService.StartAsync(f.Options(folder)));
            Assert.Contains($"schema version {Migrations.Latest + 1}, newer than this service's {Migrations.Latest}", e.Message);
            // Read through a backend of its own, as there is no running service to ask. The higher
            // version must still be the maximum, so the refused start has not replaced or removed
            // it.
            using (var backend = StorageBackend.For(TestDatabases.ForFolder(folder), folder))
            using (var c = backend.Open())
                Assert.Equal(Migrations.Latest + 1, Scalar(c, "SELECT MAX(version) FROM schema_version"));
        }
        finally
        {
            // Deleting the folder also needs the failed start to have closed its database files,
            // as Windows does not delete open ones.
            Directory.Delete(folder, recursive: true);
        }
    }
}
