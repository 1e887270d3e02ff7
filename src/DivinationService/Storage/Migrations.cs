using System.Data.Common;
using System.Globalization;

namespace DivinationService.Storage;

/// <summary>
/// The schema, as the steps that made it: one list for SQLite and PostgreSQL alike (the few words that differ
/// are <see cref="StorageBackend.Sql"/> tokens). The table <c>schema_version</c> holds the steps a database
/// has had; a start runs the ones it lacks, in order, in one transaction (so a start that fails leaves the
/// database as it was) while other instances' starts wait. A database of the first release, which has its
/// tables but no <c>schema_version</c>, is at step 1: its statements only create what is missing. A step is
/// never changed once released; a change of the schema is a new step at the end.
/// </summary>
public static class Migrations
{
    public sealed record Step(int Version, string What, string Sql);

    public static readonly IReadOnlyList<Step> Steps =
    [
        new(1, "the first release's tables", """
            CREATE TABLE IF NOT EXISTS stick_sets(did TEXT PRIMARY KEY, dname TEXT NOT NULL, size INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sticks(dsid TEXT PRIMARY KEY, did TEXT NOT NULL, rnk INTEGER NOT NULL, bga INTEGER NOT NULL,
                bgb INTEGER NOT NULL, lck INTEGER NOT NULL, poem TEXT NOT NULL, descr TEXT NOT NULL);
            CREATE UNIQUE INDEX IF NOT EXISTS sticks_by_set ON sticks(did, rnk);
            CREATE TABLE IF NOT EXISTS word_sorts(dwsid TEXT PRIMARY KEY, name TEXT NOT NULL, ord INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS word_categories(dwcid TEXT PRIMARY KEY, dwsid TEXT NOT NULL, name TEXT NOT NULL, ord INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS messages(mid TEXT PRIMARY KEY, type INTEGER NOT NULL, dwcid TEXT, score INTEGER NOT NULL, text TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS temples(acc TEXT PRIMARY KEY, tname TEXT NOT NULL, did TEXT NOT NULL, shlck INTEGER NOT NULL,
                shbgx INTEGER NOT NULL, pwd_hash TEXT);
            CREATE TABLE IF NOT EXISTS logins(id {id}, acc TEXT NOT NULL, long {real} NOT NULL, lat {real} NOT NULL, at_ms {ms} NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens(token_hash TEXT PRIMARY KEY, acc TEXT NOT NULL, expires_ms {ms} NOT NULL{rowid_column});
            CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_ms);
            CREATE INDEX IF NOT EXISTS tokens_by_account ON tokens(acc, expires_ms);
            CREATE TABLE IF NOT EXISTS results(drid TEXT PRIMARY KEY, acc TEXT NOT NULL, kind INTEGER NOT NULL, res INTEGER NOT NULL,
                dsid TEXT, gnd INTEGER NOT NULL, bld INTEGER NOT NULL, brt TEXT NOT NULL, day TEXT NOT NULL, at_ms {ms} NOT NULL, scores TEXT NOT NULL){without_rowid};
            CREATE TABLE IF NOT EXISTS enquetes(id {id}, acc TEXT NOT NULL, dtype INTEGER NOT NULL, drid TEXT NOT NULL,
                dwsid TEXT NOT NULL, dwcid TEXT NOT NULL, sat INTEGER NOT NULL, at_ms {ms} NOT NULL);
            CREATE INDEX IF NOT EXISTS enquetes_by_result ON enquetes(drid);
            CREATE TABLE IF NOT EXISTS registrations(rid TEXT PRIMARY KEY, channel TEXT NOT NULL, acc TEXT NOT NULL, dtype INTEGER NOT NULL,
                drid TEXT NOT NULL, opened INTEGER NOT NULL DEFAULT 0, at_ms {ms} NOT NULL, opened_ms {ms});
            CREATE TABLE IF NOT EXISTS donations(id {id}, acc TEXT NOT NULL, gnd INTEGER NOT NULL, bld INTEGER NOT NULL,
                brt TEXT NOT NULL, add_count INTEGER NOT NULL, at_ms {ms} NOT NULL);
            CREATE TABLE IF NOT EXISTS reports(id {id}, acc TEXT NOT NULL, err INTEGER NOT NULL, at_ms {ms} NOT NULL);
            """),
        new(2, "what service instances on one database share: failed logins, request keys, keys", """
            CREATE TABLE login_counts(scope TEXT NOT NULL, name TEXT NOT NULL, failures INTEGER NOT NULL, last_ms {ms} NOT NULL,
                PRIMARY KEY(scope, name));
            CREATE INDEX login_counts_by_last ON login_counts(last_ms);
            CREATE TABLE login_addresses(acc TEXT NOT NULL, address TEXT NOT NULL, at_ms {ms} NOT NULL, PRIMARY KEY(acc, address));
            CREATE TABLE request_keys(k TEXT PRIMARY KEY, made_ms {ms} NOT NULL, status INTEGER, content_type TEXT, body {blob}, res INTEGER);
            CREATE INDEX request_keys_by_age ON request_keys(made_ms);
            CREATE TABLE secrets(name TEXT PRIMARY KEY, value {blob} NOT NULL);
            """),
        new(3, "the operator's page: where calls come from, the version a kiosk runs, its throws, the temples' operators", """
            ALTER TABLE logins ADD COLUMN addr TEXT;
            ALTER TABLE logins ADD COLUMN ver TEXT;
            ALTER TABLE results ADD COLUMN addr TEXT;
            ALTER TABLE reports ADD COLUMN addr TEXT;
            ALTER TABLE reports ADD COLUMN ver TEXT;
            ALTER TABLE reports ADD COLUMN holy INTEGER;
            ALTER TABLE reports ADD COLUMN laugh INTEGER;
            ALTER TABLE reports ADD COLUMN neg INTEGER;
            CREATE TABLE operators(acc TEXT PRIMARY KEY, pwd_hash TEXT NOT NULL);
            CREATE INDEX results_by_account ON results(acc, at_ms);
            CREATE INDEX reports_by_account ON reports(acc, at_ms);
            CREATE INDEX logins_by_account ON logins(acc, at_ms);
            """),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>The steps the database has had (0: none, a new database).</summary>
    public static int Version(StorageBackend backend, DbConnection c, DbTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = backend.Sql("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER PRIMARY KEY, applied_ms {ms} NOT NULL)");
        cmd.ExecuteNonQuery();
        cmd.CommandText = "SELECT MAX(version) FROM schema_version";
        var v = cmd.ExecuteScalar();
        if (v is not null and not DBNull) return Convert.ToInt32(v, CultureInfo.InvariantCulture);
        // The first release kept no version: its tables say it is at step 1.
        cmd.CommandText = "SELECT COUNT(*) FROM " + (backend is SqliteBackend
            ? "sqlite_master WHERE type = 'table' AND name = 'results'"
            : "information_schema.tables WHERE table_schema = current_schema() AND table_name = 'results'");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0 ? 1 : 0;
    }

    /// <summary>Brings the database to <paramref name="upTo"/> (default: the latest step); refuses one made by a newer service.</summary>
    public static void Apply(StorageBackend backend, DbConnection c, int? upTo = null)
    {
        int target = upTo ?? Latest;
        using var tx = c.BeginTransaction();
        backend.LockSchema(c, tx);
        int have = Version(backend, c, tx);
        if (have > Latest)
            throw new InvalidOperationException($"the database has schema version {have}, newer than this service's {Latest}: run the newer service");
        foreach (var step in Steps)
        {
            if (step.Version <= have || step.Version > target) continue;
            StorageBackend.Exec(c, tx, backend.Sql(step.Sql));
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO schema_version(version, applied_ms) VALUES(@v, @t)";
            var v = cmd.CreateParameter();
            v.ParameterName = "@v";
            v.Value = step.Version;
            cmd.Parameters.Add(v);
            var t = cmd.CreateParameter();
            t.ParameterName = "@t";
            t.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            cmd.Parameters.Add(t);
            cmd.ExecuteNonQuery();
        }
        // A database of the first release gets its version row for step 1 too.
        if (have == 1 && !HasRow(c, tx, 1))
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO schema_version(version, applied_ms) VALUES(1, 0)";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    static bool HasRow(DbConnection c, DbTransaction tx, int version)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM schema_version WHERE version = " + version.ToString(CultureInfo.InvariantCulture);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }
}
