using System.Data.Common;
using System.Globalization;
using DivinationService.Content;
using DivinationService.Contracts;

namespace DivinationService.Storage;

/// <summary>
/// DName is not a column of temples; FindTemple takes it from the joined stick set. PasswordHash is
/// null until a password has been configured for the account.
/// </summary>
public sealed record TempleRow(string Account, string Name, string Did, string DName, int ShowLuck, int ShowBaguaGanzhiXiu, string? PasswordHash);

/// <summary>
/// Dwcid is null for a message stored without a word category.
/// </summary>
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

/// <summary>
/// Opened is the integer column read as a flag, where 0 is false. The time of the first opening
/// stays in opened_ms and is not carried here.
/// </summary>
public sealed record RegistrationRow(string Rid, string Channel, string Account, int DType, string Drid, bool Opened);

/// <summary>A registration with the answer it shares: what its page shows (never the visitor's details).</summary>
public sealed record ShareRow(string Rid, string Channel, string Account, long CreatedUnixMs, string Drid, int Kind, int Res, string? Dsid, string Scores);

/// <summary>
/// The service's database: the SQLite file of the data folder, or a PostgreSQL database that several service
/// instances share (<see cref="StorageBackend"/>). Every statement is written once, in SQL both understand,
/// and parameterised; values from requests never become SQL text. Content tables are refreshed from the data
/// folder at each start; accounts, tokens and filed records persist. The schema is <see cref="Migrations"/>.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string FileName = "divination.db";
    readonly StorageBackend _backend;
    DbWriter? _writer;
    DbWriter? _keysWriter;

    /// <summary>
    /// Set as the last step of Initialize, so a write attempted earlier fails here with a clear
    /// message instead of a null reference.
    /// </summary>
    DbWriter Writer => _writer ?? throw new InvalidOperationException("not initialized");

    /// <summary>
    /// The writer of the request keys' rows. Another instance must see a key the moment it is committed, but a crash
    /// of the database server may take one back without harm (the write it answers is filed by <see cref="Writer"/>,
    /// durably, and a repeat without its key is only answered as new): on a server its commits do not wait for
    /// the disk, and do not wait behind the filing of answers either. On SQLite it is the one writer.
    /// </summary>
    DbWriter KeysWriter => _keysWriter ?? throw new InvalidOperationException("not initialized");

    /// <summary>The SQLite file <see cref="FileName"/> in <paramref name="dataFolder"/>.</summary>
    public Database(string dataFolder) : this(StorageBackend.For(null, dataFolder)) { }

    public Database(StorageBackend backend) => _backend = backend;

    public StorageBackend Backend => _backend;

    /// <summary>True when other service instances may use this database at the same time (nothing of it may be kept in one process's memory).</summary>
    public bool Shared => _backend.Shared;

    public DbConnection Open() => _backend.Open();

    DbCommand Cmd(DbConnection c, string sql, params (string, object?)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = _backend.Sql(sql);
        foreach (var (n, v) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Creates or upgrades the schema, imports the content and seeds the temple accounts with the configured passwords.</summary>
    public void Initialize(Catalogue catalogue, IReadOnlyDictionary<string, string> passwords, int iterations)
    {
        if (_backend is SqliteBackend file) file.KeepToOwner();
        using var c = Open();
        _backend.Prepare(c);
        Migrations.Apply(_backend, c);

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
        // Another instance starting at the same moment imports after this one, not into the middle of it.
        _backend.LockSchema(c, tx);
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
        _writer = new DbWriter(_backend);
        _keysWriter = _backend.ConcurrentWriters ? new DbWriter(_backend, durable: false) : _writer;
    }

    /// <summary>Stops the writer (what is queued is written first); reads go on until the backend is disposed.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_keysWriter is not null && _keysWriter != _writer) await _keysWriter.DisposeAsync().ConfigureAwait(false);
        if (_writer is not null) await _writer.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The inner join makes null mean either an unknown account or a temple whose did matches no
    /// stick set. The reader's column numbers follow the order of the SELECT list.
    /// </summary>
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
        DELETE FROM tokens WHERE acc = @a AND {rowid} NOT IN
            (SELECT {rowid} FROM tokens WHERE acc = @a ORDER BY expires_ms DESC, {rowid} DESC LIMIT @n)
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
            dropped.Clear(); // a write may run twice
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

    /// <summary>
    /// Does not judge expiry: a token past its time is still returned until the sweep deletes it,
    /// so the caller must compare ExpiresMs with the current time. Null means that no such token is
    /// stored.
    /// </summary>
    public (string Account, long ExpiresMs)? FindToken(string tokenHash)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT acc, expires_ms FROM tokens WHERE token_hash = @h", ("@h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// Lets a caller tell an unknown set from a page past the end, since StickPage returns an empty
    /// list for both.
    /// </summary>
    public bool StickSetExists(string did)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT 1 FROM stick_sets WHERE did = @d", ("@d", did));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Pages count from 0: page 2 of size 10 skips 20 rows. The cast to long comes before the
    /// multiplication, because page 50,000 of size 50,000 gives 2,500,000,000, more than an int
    /// holds. The unique index on did and rnk makes the order definite, so pages neither overlap
    /// nor skip a stick.
    /// </summary>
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

    /// <summary>
    /// The flag picks one of two fixed statements and also which id is filled in: dwcid for
    /// categories, dwsid for sorts. Paging works as in StickPage.
    /// </summary>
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
    // until its own row is committed, so that no answer is given that a crash could take back. A row
    // that cannot be written fails its own answer only: its statement is tried again row by row.
    readonly System.Collections.Concurrent.ConcurrentQueue<(ResultRow Row, TaskCompletionSource Filed)> _resultQueue = new();
    int _resultFlushQueued;
    const int RowsPerStatement = 4;
    static readonly string[] ResultColumns = ["drid", "acc", "kind", "res", "dsid", "gnd", "bld", "brt", "day", "at_ms", "scores", "addr"];

    static string ResultInsert(int rows) =>
        $"INSERT INTO results({string.Join(", ", ResultColumns)}) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", ResultColumns.Select((_, i) => $"@p{r * ResultColumns.Length + i}")) + ")"));

    /// <summary>
    /// Must stay below ResultColumns: static fields are initialised in textual order, and the array
    /// would still be null if this came first.
    /// </summary>
    static readonly string s_insertMany = ResultInsert(RowsPerStatement);
    static readonly string s_insertOne = ResultInsert(1);

    /// <summary>The writer the divination answers are filed by (for tests: its commits, and a commit that fails).</summary>
    internal DbWriter ResultWriter => Writer;

    /// <summary>The divination answers waiting for the writer to take them into a commit.</summary>
    internal int QueuedResults => _resultQueue.Count;

    /// <summary>Files a divination answer; completes once its row is committed (and fails when it could not be).</summary>
    public async Task InsertResult(ResultRow row, CancellationToken ct)
    {
        var filed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _resultQueue.Enqueue((row, filed));
        if (Interlocked.Exchange(ref _resultFlushQueued, 1) == 0)
        {
            var drained = new List<(ResultRow Row, TaskCompletionSource Filed)>();
            var refused = new Dictionary<int, Exception>();
            try
            {
                await Writer.Post(w => WriteResults(w, drained, refused), ok =>
                {
                    for (int i = 0; i < drained.Count; i++)
                    {
                        var f = drained[i].Filed;
                        Exception? cause = null;
                        if (ok && !refused.TryGetValue(i, out cause)) f.TrySetResult();
                        else f.TrySetException(new IOException("the divination result was not stored", cause));
                    }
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

    void WriteResults(WriteContext w, List<(ResultRow Row, TaskCompletionSource Filed)> drained, Dictionary<int, Exception> refused)
    {
        Volatile.Write(ref _resultFlushQueued, 0);
        while (_resultQueue.TryDequeue(out var queued)) drained.Add(queued);
        refused.Clear(); // a write may run twice
        int n = ResultColumns.Length, i = 0;
        void One(int at)
        {
            var e = w.Attempt(() =>
            {
                var cmd = w.Command(s_insertOne, Enumerable.Range(0, n).Select(k => $"@p{k}"));
                Bind(cmd, 0, drained[at].Row);
                cmd.ExecuteNonQuery();
            });
            if (e is not null) refused[at] = e;
        }
        for (; i + RowsPerStatement <= drained.Count; i += RowsPerStatement)
        {
            int first = i;
            var failed = w.Attempt(() =>
            {
                var cmd = w.Command(s_insertMany, Enumerable.Range(0, RowsPerStatement * n).Select(k => $"@p{k}"));
                for (int r = 0; r < RowsPerStatement; r++) Bind(cmd, r * n, drained[first + r].Row);
                cmd.ExecuteNonQuery();
            });
            // a row of these could not be written (the statement undid them all): the others one by one
            if (failed is not null)
                for (int r = first; r < first + RowsPerStatement; r++) One(r);
        }
        for (; i < drained.Count; i++) One(i);
    }

    static void Bind(DbCommand cmd, int at, ResultRow row)
    {
        var p = cmd.Parameters;
        p[at].Value = row.Drid; p[at + 1].Value = row.Account; p[at + 2].Value = row.Kind; p[at + 3].Value = row.Res;
        p[at + 4].Value = (object?)row.Dsid ?? DBNull.Value; p[at + 5].Value = row.Gender; p[at + 6].Value = row.Blood;
        p[at + 7].Value = row.Birth; p[at + 8].Value = row.Day; p[at + 9].Value = row.CreatedUnixMs; p[at + 10].Value = row.Scores;
        p[at + 11].Value = (object?)row.Address ?? DBNull.Value;
    }

    /// <summary>
    /// Sees committed rows, so an answer can be found here as soon as its InsertResult has
    /// completed.
    /// </summary>
    public (string Account, int Kind)? FindResult(string drid)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT acc, kind FROM results WHERE drid = @d", ("@d", drid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt32(1)) : null;
    }

    /// <summary>Waits until every write queued so far is committed.</summary>
    public Task Flush() => Writer.Run(_ => { });

    /// <summary>
    /// Adds a row per call without looking for an earlier rating, so the same category can occur
    /// several times for one answer; RatedCategories folds these together.
    /// </summary>
    public Task InsertEnquete(string account, int dtype, string drid, string dwsid, string dwcid, int sat, long nowMs) =>
        Writer.Run(w => w.Exec("INSERT INTO enquetes(acc, dtype, drid, dwsid, dwcid, sat, at_ms) VALUES(@a, @t, @d, @s, @c, @v, @n)",
            ("@a", account), ("@t", dtype), ("@d", drid), ("@s", dwsid), ("@c", dwcid), ("@v", sat), ("@n", nowMs)));

    /// <summary>
    /// Each call is a row of its own holding the added amount; no running total is kept.
    /// </summary>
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

    /// <summary>
    /// The rid is the primary key, so a repeated one fails the returned task. The opened flag is
    /// left to its default of 0 and opened_ms stays NULL until MarkRegistrationOpened.
    /// </summary>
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

    /// <summary>
    /// Null when the registration is unknown, and also when its drid has no filed result, because
    /// of the inner join. The account and the creation time are those of the registration, not of
    /// the answer.
    /// </summary>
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
        // Grouping leaves one row per category, and its smallest id marks the first rating.
        // Ratings of love, work and love again with ids 1, 2 and 3 give love (1), then work (2).
        using var cmd = Cmd(c, "SELECT dwcid, MIN(id) AS first FROM enquetes WHERE drid = @d GROUP BY dwcid ORDER BY first", ("@d", drid));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// Can be repeated: COALESCE keeps the first time, so openings at 100 and then 200 leave 100
    /// stored. An unknown rid changes no row and still completes normally.
    /// </summary>
    public Task MarkRegistrationOpened(string rid, long nowMs) =>
        Writer.Run(w => w.Exec("UPDATE registrations SET opened = 1, opened_ms = COALESCE(opened_ms, @n) WHERE rid = @r", ("@r", rid), ("@n", nowMs)));

    // Failed logins, counted per scope ("account" or "address") and name, where every instance sees them.

    /// <summary>A count of failed logins: how many, and the time of the last (Unix ms).</summary>
    public (int Failures, long LastMs)? FindLoginCount(string scope, string name)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT failures, last_ms FROM login_counts WHERE scope = @s AND name = @n", ("@s", scope), ("@n", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>Counts a failed login; a count whose last failure is at or before <paramref name="forgetMs"/> starts again. Completes with the count, once committed.</summary>
    public async Task<int> CountLoginFailure(string scope, string name, long nowMs, long forgetMs)
    {
        int failures = 0;
        await Writer.Run(w =>
        {
            var cmd = w.Command("""
                INSERT INTO login_counts(scope, name, failures, last_ms) VALUES(@s, @n, 1, @t)
                ON CONFLICT(scope, name) DO UPDATE SET
                    failures = CASE WHEN login_counts.last_ms <= @f THEN 1 ELSE login_counts.failures + 1 END, last_ms = excluded.last_ms
                RETURNING failures
                """, ["@s", "@n", "@t", "@f"]);
            cmd.Parameters[0].Value = scope;
            cmd.Parameters[1].Value = name;
            cmd.Parameters[2].Value = nowMs;
            cmd.Parameters[3].Value = forgetMs;
            failures = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }).ConfigureAwait(false);
        return failures;
    }

    /// <summary>Forgets a count of fewer than <paramref name="below"/> failures (a count that holds stays).</summary>
    public Task ForgetLoginFailures(string scope, string name, int below) =>
        Writer.Run(w => w.Exec("DELETE FROM login_counts WHERE scope = @s AND name = @n AND failures < @b", ("@s", scope), ("@n", name), ("@b", below)));

    /// <summary>Remembers that <paramref name="address"/> logged in to <paramref name="account"/>; an account keeps its <paramref name="keep"/> first-seen newest.</summary>
    public Task RememberLoginAddress(string account, string address, long nowMs, int keep) =>
        Writer.Run(w =>
        {
            if (w.Exec("INSERT INTO login_addresses(acc, address, at_ms) VALUES(@a, @d, @t) ON CONFLICT(acc, address) DO NOTHING",
                    ("@a", account), ("@d", address), ("@t", nowMs)) == 0) return;
            w.Exec("""
                DELETE FROM login_addresses WHERE acc = @a AND address NOT IN
                    (SELECT address FROM login_addresses WHERE acc = @a ORDER BY at_ms DESC, address LIMIT @n)
                """, ("@a", account), ("@n", keep));
        });

    public bool IsKnownLoginAddress(string account, string address)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT 1 FROM login_addresses WHERE acc = @a AND address = @d", ("@a", account), ("@d", address));
        return cmd.ExecuteScalar() is not null;
    }

    // The answers of keyed writes (a request key and its path), where every instance finds them.

    /// <summary>A request key as stored: when it was taken, and the answer once there is one (<c>Status</c> null while the first call is answered).</summary>
    public sealed record KeptAnswer(long MadeMs, int? Status, string? ContentType, byte[]? Body, int? Res);

    public KeptAnswer? FindRequestKey(string key)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT made_ms, status, content_type, body, res FROM request_keys WHERE k = @k", ("@k", key));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new KeptAnswer(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2),
            r.IsDBNull(3) ? null : (byte[])r.GetValue(3), r.IsDBNull(4) ? null : r.GetInt32(4));
    }

    /// <summary>
    /// Takes a request key for this call: true when it was free, or when it was taken at exactly
    /// <paramref name="staleMadeMs"/> (a first call that never finished, or a key past its lifetime) and is taken over.
    /// </summary>
    public async Task<bool> TakeRequestKey(string key, long nowMs, long? staleMadeMs)
    {
        int changed = 0;
        await KeysWriter.Run(w => changed = staleMadeMs is { } stale
            ? w.Exec("UPDATE request_keys SET made_ms = @t, status = NULL, content_type = NULL, body = NULL, res = NULL WHERE k = @k AND made_ms = @m",
                ("@k", key), ("@t", nowMs), ("@m", stale))
            : w.Exec("INSERT INTO request_keys(k, made_ms) VALUES(@k, @t) ON CONFLICT(k) DO NOTHING", ("@k", key), ("@t", nowMs))).ConfigureAwait(false);
        return changed == 1;
    }

    /// <summary>Keeps the answer of a key's first call; completes once committed (before the answer is sent).</summary>
    public Task KeepRequestAnswer(string key, int status, string? contentType, byte[] body, int? res) =>
        KeysWriter.Run(w => w.Exec("UPDATE request_keys SET status = @s, content_type = @c, body = @b, res = @r WHERE k = @k",
            ("@k", key), ("@s", status), ("@c", contentType), ("@b", body), ("@r", res)));

    /// <summary>Lets a key go whose first call ended without an answer: the next call with it is answered as new.</summary>
    public Task DropRequestKey(string key) =>
        KeysWriter.Run(w => w.Exec("DELETE FROM request_keys WHERE k = @k AND status IS NULL", ("@k", key)));

    /// <summary>
    /// The periodic clean-up of what instances share: failed-login counts last counted at or before
    /// <paramref name="loginsBeforeMs"/>, and request keys taken at or before <paramref name="keysBeforeMs"/> or beyond the newest <paramref name="maxKeys"/>.
    /// </summary>
    public Task ForgetOld(long loginsBeforeMs, long keysBeforeMs, int maxKeys) =>
        Writer.Run(w =>
        {
            w.Exec("DELETE FROM login_counts WHERE last_ms <= @t", ("@t", loginsBeforeMs));
            w.Exec("DELETE FROM request_keys WHERE made_ms <= @t", ("@t", keysBeforeMs));
            w.Exec("DELETE FROM request_keys WHERE k NOT IN (SELECT k FROM request_keys ORDER BY made_ms DESC LIMIT @n)", ("@n", maxKeys));
        });

    /// <summary>
    /// A secret that every instance on this database uses (the answers' key, the update signing key): made by
    /// <paramref name="make"/> at the first start, the same for every start after it, whichever instance it is.
    /// </summary>
    public byte[] SharedSecret(string name, Func<byte[]> make)
    {
        using var c = Open();
        using (var insert = Cmd(c, "INSERT INTO secrets(name, value) VALUES(@n, @v) ON CONFLICT(name) DO NOTHING", ("@n", name), ("@v", make())))
            insert.ExecuteNonQuery();
        using var cmd = Cmd(c, "SELECT value FROM secrets WHERE name = @n", ("@n", name));
        return (byte[])cmd.ExecuteScalar()!;
    }

    /// <summary>Count of rows in a table of filed records, for tests and diagnostics.</summary>
    internal long Count(string table)
    {
        if (table is not ("results" or "enquetes" or "registrations" or "donations" or "reports" or "logins" or "tokens" or "request_keys" or "login_counts"))
            throw new ArgumentException("unknown table", nameof(table));
        using var c = Open();
        using var cmd = Cmd(c, $"SELECT COUNT(*) FROM {table}");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
