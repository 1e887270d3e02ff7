using System.Globalization;
using DivinationService.Content;
using DivinationService.Contracts;
using Microsoft.Data.Sqlite;

namespace DivinationService.Storage;

public sealed record TempleRow(string Account, string Name, string Did, string DName, int ShowLuck, int ShowBaguaGanzhiXiu, string? PasswordHash);

public sealed record MessageRow(string Mid, int Type, string? Dwcid, int Score, string Text);

/// <summary>
/// A divination answer as filed: the result id, its temple, its kind (0 moon blocks or daily, 1 drawn stick,
/// 2 interpreted stick), what was asked, and the scores per category (the answer itself follows from these
/// and the machine's key, so it is not stored twice).
/// </summary>
public sealed record ResultRow(string Drid, string Account, int Kind, int Res, string? Dsid, int Gender, int Blood, string Birth, string Day, long CreatedUnixMs, string Scores,
    string? Address = null);

/// <summary>A kiosk's report: its error count, the version it runs and its moon-block throws since the last report (each optional).</summary>
public sealed record ReportRow(string Account, int Errors, long CreatedUnixMs, string? Address = null, string? Version = null,
    int? Holy = null, int? Laugh = null, int? Negative = null);

public sealed record RegistrationRow(string Rid, string Channel, string Account, int DType, string Drid, bool Opened);

/// <summary>A registration with the answer it shares: what its page shows (never the visitor's details).</summary>
public sealed record ShareRow(string Rid, string Channel, string Account, long CreatedUnixMs, string Drid, int Kind, int Res, string? Dsid, string Scores);

/// <summary>
/// The service's SQLite file. Every statement is parameterised; values from requests never become SQL text.
/// Content tables are refreshed from the data folder at each start; accounts, tokens and filed records persist.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string FileName = "divination.db";
    readonly string _connectionString;
    DbWriter? _writer;

    DbWriter Writer => _writer ?? throw new InvalidOperationException("not initialized");

    public Database(string dataFolder)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    static SqliteCommand Cmd(SqliteConnection c, string sql, params (string, object?)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    const string Schema = """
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
        CREATE TABLE IF NOT EXISTS operators(acc TEXT PRIMARY KEY, pwd_hash TEXT NOT NULL);
        """;

    /// <summary>
    /// Columns added after the first schema: where a kiosk's calls come from (its client address, which tells
    /// a temple's kiosks apart on the operator's page), the version it runs, and its reported throws.
    /// Added to a database of an earlier start when missing; every one may be empty.
    /// </summary>
    static readonly (string Table, string Column, string Type)[] s_addedColumns =
    [
        ("logins", "addr", "TEXT"), ("logins", "ver", "TEXT"),
        ("results", "addr", "TEXT"),
        ("reports", "addr", "TEXT"), ("reports", "ver", "TEXT"),
        ("reports", "holy", "INTEGER"), ("reports", "laugh", "INTEGER"), ("reports", "neg", "INTEGER"),
    ];

    const string AddedIndexes = """
        CREATE INDEX IF NOT EXISTS results_by_account ON results(acc, at_ms);
        CREATE INDEX IF NOT EXISTS reports_by_account ON reports(acc, at_ms);
        CREATE INDEX IF NOT EXISTS logins_by_account ON logins(acc, at_ms);
        """;

    static void AddMissingColumns(SqliteConnection c)
    {
        foreach (var (table, column, type) in s_addedColumns)
        {
            bool present = false;
            using (var cmd = Cmd(c, $"SELECT name FROM pragma_table_info('{table}')"))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) present |= r.GetString(0) == column;
            if (!present) using (var cmd = Cmd(c, $"ALTER TABLE {table} ADD COLUMN {column} {type}")) cmd.ExecuteNonQuery();
        }
        using (var cmd = Cmd(c, AddedIndexes)) cmd.ExecuteNonQuery();
    }

    /// <summary>Creates the schema, imports the content and seeds the temple accounts with the configured passwords.</summary>
    public void Initialize(Catalogue catalogue, IReadOnlyDictionary<string, string> passwords, int iterations)
    {
        KeepToOwner();
        using var c = Open();
        using (var cmd = Cmd(c, Schema)) cmd.ExecuteNonQuery();
        AddMissingColumns(c);

        // Hash outside the transaction: it is the slow part, and accounts are independent.
        var existing = new Dictionary<string, string?>();
        using (var cmd = Cmd(c, "SELECT acc, pwd_hash FROM temples"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) existing[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
        var newHashes = new System.Collections.Concurrent.ConcurrentDictionary<string, string?>();
        Parallel.ForEach(catalogue.Temples, t =>
        {
            passwords.TryGetValue(t.Account, out var pwd);
            existing.TryGetValue(t.Account, out var stored);
            if (string.IsNullOrEmpty(pwd)) newHashes[t.Account] = stored; // no setting: keep what is stored (or no login)
            // Hashed anew when the password or the cost has changed: every account costs what an unknown one does.
            else if (PasswordHash.Cost(stored) != iterations || !PasswordHash.Verify(pwd, stored)) newHashes[t.Account] = PasswordHash.Create(pwd, iterations);
            else newHashes[t.Account] = stored;
        });

        using var tx = c.BeginTransaction();
        foreach (var table in new[] { "sticks", "stick_sets", "word_sorts", "word_categories", "messages" })
            using (var cmd = Cmd(c, $"DELETE FROM {table}")) { cmd.Transaction = tx; cmd.ExecuteNonQuery(); }

        void Exec(string sql, params (string, object?)[] ps)
        {
            using var cmd = Cmd(c, sql, ps);
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
        }
        foreach (var set in catalogue.Sets)
        {
            Exec("INSERT INTO stick_sets(did, dname, size) VALUES(@d, @n, @s)", ("@d", set.Did), ("@n", set.Name), ("@s", set.Sticks.Count));
            foreach (var s in set.Sticks)
                Exec("INSERT INTO sticks(dsid, did, rnk, bga, bgb, lck, poem, descr) VALUES(@id, @d, @r, @a, @b, @l, @p, @x)",
                    ("@id", s.Dsid), ("@d", s.Did), ("@r", s.Rank), ("@a", s.Bga), ("@b", s.Bgb), ("@l", s.Luck), ("@p", s.Poem), ("@x", s.Description));
        }
        for (int i = 0; i < catalogue.Sorts.Count; i++)
            Exec("INSERT INTO word_sorts(dwsid, name, ord) VALUES(@i, @n, @o)", ("@i", catalogue.Sorts[i].Dwsid), ("@n", catalogue.Sorts[i].Name), ("@o", i));
        foreach (var cat in catalogue.Categories)
            Exec("INSERT INTO word_categories(dwcid, dwsid, name, ord) VALUES(@i, @s, @n, @o)", ("@i", cat.Dwcid), ("@s", cat.Dwsid), ("@n", cat.Name), ("@o", cat.Index));
        foreach (var m in catalogue.Messages)
            Exec("INSERT INTO messages(mid, type, dwcid, score, text) VALUES(@m, @t, @c, @s, @x)", ("@m", m.Mid), ("@t", m.Type), ("@c", m.Dwcid), ("@s", m.Score), ("@x", m.Text));
        foreach (var t in catalogue.Temples)
            Exec("""
                INSERT INTO temples(acc, tname, did, shlck, shbgx, pwd_hash) VALUES(@a, @n, @d, @l, @b, @h)
                ON CONFLICT(acc) DO UPDATE SET tname = excluded.tname, did = excluded.did, shlck = excluded.shlck, shbgx = excluded.shbgx, pwd_hash = excluded.pwd_hash
                """, ("@a", t.Account), ("@n", t.Name), ("@d", t.Did), ("@l", t.ShowLuck), ("@b", t.ShowBaguaGanzhiXiu), ("@h", newHashes[t.Account]));
        tx.Commit();
        _writer = new DbWriter(Open);
    }

    /// <summary>
    /// The file holds password hashes: readable and writable by the service's user only. SQLite gives
    /// its write-ahead log, shared-memory and journal files the database file's mode, so the file is
    /// made with that mode before SQLite first opens it, and files of earlier starts are put right.
    /// </summary>
    void KeepToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var path = new SqliteConnectionStringBuilder(_connectionString).DataSource;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
            }
            catch (IOException) when (File.Exists(path)) { /* made by another start at the same moment */ }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && File.GetUnixFileMode(file) != ownerOnly) File.SetUnixFileMode(file, ownerOnly);
    }

    public ValueTask DisposeAsync() => _writer?.DisposeAsync() ?? ValueTask.CompletedTask;

    public TempleRow? FindTemple(string account)
    {
        using var c = Open();
        using var cmd = Cmd(c, """
            SELECT t.acc, t.tname, t.did, s.dname, t.shlck, t.shbgx, t.pwd_hash
            FROM temples t JOIN stick_sets s ON s.did = t.did WHERE t.acc = @a
            """, ("@a", account));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new TempleRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.IsDBNull(6) ? null : r.GetString(6));
    }

    /// <summary>
    /// The account's tokens but its <c>@n</c> newest (the latest to expire; of those issued at the same
    /// moment, the last issued), found through <c>tokens_by_account</c>.
    /// </summary>
    internal const string TokensBeyondCapDelete = """
        DELETE FROM tokens WHERE acc = @a AND rowid NOT IN
            (SELECT rowid FROM tokens WHERE acc = @a ORDER BY expires_ms DESC, rowid DESC LIMIT @n)
        RETURNING token_hash
        """;

    /// <summary>
    /// Files a login and its token, and drops the account's oldest tokens beyond <paramref name="keep"/>.
    /// Once committed, <paramref name="committed"/> is told the hashes of the dropped tokens, on the writer's
    /// thread and in the order of the logins (so that a cache of tokens can follow the table exactly);
    /// completes after that.
    /// </summary>
    public async Task RecordLogin(string account, double longitude, double latitude, string tokenHash, long nowMs, long expiresMs,
        int keep, Action<IReadOnlyList<string>> committed, string? address = null, string? version = null)
    {
        var dropped = new List<string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await Writer.Post(w =>
        {
            w.Exec("INSERT INTO logins(acc, long, lat, at_ms, addr, ver) VALUES(@a, @lo, @la, @t, @ad, @v)",
                ("@a", account), ("@lo", longitude), ("@la", latitude), ("@t", nowMs), ("@ad", address), ("@v", version));
            w.Exec("INSERT INTO tokens(token_hash, acc, expires_ms) VALUES(@h, @a, @e)", ("@h", tokenHash), ("@a", account), ("@e", expiresMs));
            var cmd = w.Command(TokensBeyondCapDelete, ["@a", "@n"]);
            cmd.Parameters[0].Value = account;
            cmd.Parameters[1].Value = keep;
            using var r = cmd.ExecuteReader();
            while (r.Read()) dropped.Add(r.GetString(0));
        }, ok =>
        {
            if (!ok)
            {
                done.TrySetException(new IOException("the login was not stored"));
                return;
            }
            try
            {
                committed(dropped);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }).ConfigureAwait(false);
        await done.Task.ConfigureAwait(false);
    }

    /// <summary>The expiry sweep's statement; it finds the expired tokens through <c>tokens_by_expiry</c>.</summary>
    internal const string ExpiredTokensDelete = "DELETE FROM tokens WHERE expires_ms <= @t";

    /// <summary>Deletes the tokens expired at <paramref name="atMs"/> (the periodic sweep, never a request).</summary>
    public Task DeleteExpiredTokens(long atMs) => Writer.Run(w => w.Exec(ExpiredTokensDelete, ("@t", atMs)));

    public (string Account, long ExpiresMs)? FindToken(string tokenHash)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT acc, expires_ms FROM tokens WHERE token_hash = @h", ("@h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    public bool StickSetExists(string did)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT 1 FROM stick_sets WHERE did = @d", ("@d", did));
        return cmd.ExecuteScalar() is not null;
    }

    public List<StickData> StickPage(string did, int page, int pageSize)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT dsid, rnk, bga, bgb, lck, poem, descr FROM sticks WHERE did = @d ORDER BY rnk LIMIT @n OFFSET @o",
            ("@d", did), ("@n", pageSize), ("@o", (long)page * pageSize));
        using var r = cmd.ExecuteReader();
        var list = new List<StickData>();
        while (r.Read())
            list.Add(new StickData { dsid = r.GetString(0), rnk = r.GetInt32(1), bga = r.GetInt32(2), bgb = r.GetInt32(3), lck = r.GetInt32(4), poem = r.GetString(5), desc = r.GetString(6) });
        return list;
    }

    public List<WordData> WordPage(bool categories, int page, int pageSize)
    {
        using var c = Open();
        using var cmd = Cmd(c, categories
                ? "SELECT dwcid, name FROM word_categories ORDER BY ord LIMIT @n OFFSET @o"
                : "SELECT dwsid, name FROM word_sorts ORDER BY ord LIMIT @n OFFSET @o",
            ("@n", pageSize), ("@o", (long)page * pageSize));
        using var r = cmd.ExecuteReader();
        var list = new List<WordData>();
        while (r.Read())
            list.Add(categories ? new WordData { dwcid = r.GetString(0), name = r.GetString(1) } : new WordData { dwsid = r.GetString(0), name = r.GetString(1) });
        return list;
    }

    public MessageRow? FindMessage(string mid)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT mid, type, dwcid, score, text FROM messages WHERE mid = @m", ("@m", mid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new MessageRow(r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3), r.GetString(4)) : null;
    }

    // Answers gather in a queue that the writer empties in one go, many rows to a statement and many
    // statements to a commit, so that bursts of divinations cost little; each caller still waits
    // until its own row is committed, so that no answer is given that a crash could take back.
    readonly System.Collections.Concurrent.ConcurrentQueue<(ResultRow Row, TaskCompletionSource Filed)> _resultQueue = new();
    int _resultFlushQueued;
    const int RowsPerStatement = 4;
    static readonly string[] ResultColumns = ["drid", "acc", "kind", "res", "dsid", "gnd", "bld", "brt", "day", "at_ms", "scores", "addr"];

    static string ResultInsert(int rows) =>
        $"INSERT INTO results({string.Join(", ", ResultColumns)}) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", ResultColumns.Select((_, i) => $"@p{r * ResultColumns.Length + i}")) + ")"));

    static readonly string s_insertMany = ResultInsert(RowsPerStatement);
    static readonly string s_insertOne = ResultInsert(1);

    /// <summary>Files a divination answer; completes once its row is committed (and fails when it could not be).</summary>
    public async Task InsertResult(ResultRow row, CancellationToken ct)
    {
        var filed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _resultQueue.Enqueue((row, filed));
        if (Interlocked.Exchange(ref _resultFlushQueued, 1) == 0)
        {
            var drained = new List<(ResultRow Row, TaskCompletionSource Filed)>();
            try
            {
                await Writer.Post(w => WriteResults(w, drained), ok =>
                {
                    foreach (var (_, f) in drained)
                        if (ok) f.TrySetResult();
                        else f.TrySetException(new IOException("the divination result was not stored"));
                }, ct).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The writer is gone (the service is stopping): nobody will write what is queued.
                Volatile.Write(ref _resultFlushQueued, 0);
                while (_resultQueue.TryDequeue(out var queued)) queued.Filed.TrySetException(e);
                throw;
            }
        }
        await filed.Task.ConfigureAwait(false);
    }

    void WriteResults(WriteContext w, List<(ResultRow Row, TaskCompletionSource Filed)> drained)
    {
        Volatile.Write(ref _resultFlushQueued, 0);
        while (_resultQueue.TryDequeue(out var queued)) drained.Add(queued);
        int n = ResultColumns.Length, i = 0;
        for (; i + RowsPerStatement <= drained.Count; i += RowsPerStatement)
        {
            var cmd = w.Command(s_insertMany, Enumerable.Range(0, RowsPerStatement * n).Select(k => $"@p{k}"));
            for (int r = 0; r < RowsPerStatement; r++) Bind(cmd, r * n, drained[i + r].Row);
            cmd.ExecuteNonQuery();
        }
        for (; i < drained.Count; i++)
        {
            var cmd = w.Command(s_insertOne, Enumerable.Range(0, n).Select(k => $"@p{k}"));
            Bind(cmd, 0, drained[i].Row);
            cmd.ExecuteNonQuery();
        }
    }

    static void Bind(SqliteCommand cmd, int at, ResultRow row)
    {
        var p = cmd.Parameters;
        p[at].Value = row.Drid; p[at + 1].Value = row.Account; p[at + 2].Value = row.Kind; p[at + 3].Value = row.Res;
        p[at + 4].Value = (object?)row.Dsid ?? DBNull.Value; p[at + 5].Value = row.Gender; p[at + 6].Value = row.Blood;
        p[at + 7].Value = row.Birth; p[at + 8].Value = row.Day; p[at + 9].Value = row.CreatedUnixMs; p[at + 10].Value = row.Scores;
        p[at + 11].Value = (object?)row.Address ?? DBNull.Value;
    }

    public (string Account, int Kind)? FindResult(string drid)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT acc, kind FROM results WHERE drid = @d", ("@d", drid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt32(1)) : null;
    }

    /// <summary>Waits until every write queued so far is committed.</summary>
    public Task Flush() => Writer.Run(_ => { });

    public Task InsertEnquete(string account, int dtype, string drid, string dwsid, string dwcid, int sat, long nowMs) =>
        Writer.Run(w => w.Exec("INSERT INTO enquetes(acc, dtype, drid, dwsid, dwcid, sat, at_ms) VALUES(@a, @t, @d, @s, @c, @v, @n)",
            ("@a", account), ("@t", dtype), ("@d", drid), ("@s", dwsid), ("@c", dwcid), ("@v", sat), ("@n", nowMs)));

    public Task InsertDonation(string account, int gender, int blood, string birth, int add, long nowMs) =>
        Writer.Run(w => w.Exec("INSERT INTO donations(acc, gnd, bld, brt, add_count, at_ms) VALUES(@a, @g, @b, @br, @n, @t)",
            ("@a", account), ("@g", gender), ("@b", blood), ("@br", birth), ("@n", add), ("@t", nowMs)));

    public Task InsertReport(ReportRow row) =>
        Writer.Run(w => w.Exec("INSERT INTO reports(acc, err, at_ms, addr, ver, holy, laugh, neg) VALUES(@a, @e, @t, @ad, @v, @h, @l, @n)",
            ("@a", row.Account), ("@e", row.Errors), ("@t", row.CreatedUnixMs), ("@ad", row.Address), ("@v", row.Version),
            ("@h", row.Holy), ("@l", row.Laugh), ("@n", row.Negative)));

    /// <summary>The stored hash of a temple's operator password (its page at "admin/"), or null when none is set.</summary>
    public string? OperatorHash(string account)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT pwd_hash FROM operators WHERE acc = @a", ("@a", account));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Stores the configured operator passwords of known temples as hashes, hashing anew only a password or a
    /// cost that changed; an account without a setting keeps what is stored (a password set by the command).
    /// </summary>
    public void SeedOperators(IEnumerable<string> temples, IReadOnlyDictionary<string, string> passwords, int iterations)
    {
        foreach (var account in temples)
        {
            if (!passwords.TryGetValue(account, out var pwd) || string.IsNullOrEmpty(pwd)) continue;
            var stored = OperatorHash(account);
            if (PasswordHash.Cost(stored) != iterations || !PasswordHash.Verify(pwd, stored)) SetOperatorHash(account, PasswordHash.Create(pwd, iterations));
        }
    }

    /// <summary>Stores a temple's operator password hash (replacing an earlier one).</summary>
    public void SetOperatorHash(string account, string hash)
    {
        using var c = Open();
        using var cmd = Cmd(c, "INSERT INTO operators(acc, pwd_hash) VALUES(@a, @h) ON CONFLICT(acc) DO UPDATE SET pwd_hash = excluded.pwd_hash",
            ("@a", account), ("@h", hash));
        cmd.ExecuteNonQuery();
    }

    public Task InsertRegistration(string rid, string channel, string account, int dtype, string drid, long nowMs) =>
        Writer.Run(w => w.Exec("INSERT INTO registrations(rid, channel, acc, dtype, drid, at_ms) VALUES(@r, @c, @a, @t, @d, @n)",
            ("@r", rid), ("@c", channel), ("@a", account), ("@t", dtype), ("@d", drid), ("@n", nowMs)));

    public RegistrationRow? FindRegistration(string rid)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT rid, channel, acc, dtype, drid, opened FROM registrations WHERE rid = @r", ("@r", rid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RegistrationRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5) != 0) : null;
    }

    public ShareRow? FindShare(string rid)
    {
        using var c = Open();
        using var cmd = Cmd(c, """
            SELECT g.rid, g.channel, g.acc, g.at_ms, r.drid, r.kind, r.res, r.dsid, r.scores
            FROM registrations g JOIN results r ON r.drid = g.drid WHERE g.rid = @r
            """, ("@r", rid));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new ShareRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6),
                r.IsDBNull(7) ? null : r.GetString(7), r.GetString(8))
            : null;
    }

    /// <summary>The word categories rated for an answer (the interpretations the visitor read), in the order first rated.</summary>
    public List<string> RatedCategories(string drid)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT dwcid, MIN(id) AS first FROM enquetes WHERE drid = @d GROUP BY dwcid ORDER BY first", ("@d", drid));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public Task MarkRegistrationOpened(string rid, long nowMs) =>
        Writer.Run(w => w.Exec("UPDATE registrations SET opened = 1, opened_ms = COALESCE(opened_ms, @n) WHERE rid = @r", ("@r", rid), ("@n", nowMs)));

    /// <summary>Count of rows in a table of filed records, for tests and diagnostics.</summary>
    internal long Count(string table)
    {
        if (table is not ("results" or "enquetes" or "registrations" or "donations" or "reports" or "logins" or "tokens"))
            throw new ArgumentException("unknown table", nameof(table));
        using var c = Open();
        using var cmd = Cmd(c, $"SELECT COUNT(*) FROM {table}");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
