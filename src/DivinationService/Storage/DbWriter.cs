using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace DivinationService.Storage;

/// <summary>
/// The one writer of the database. Writes from all requests are queued and run on one connection,
/// many to a transaction (group commit): a burst of divinations costs one commit per batch, writers
/// never fight over SQLite's write lock, and each caller's task completes once its write is committed.
/// </summary>
public sealed class DbWriter : IAsyncDisposable
{
    const int BatchSize = 1000;

    sealed record Op(Action<WriteContext> Work, TaskCompletionSource? Done, Action<bool>? Finished);

    readonly Channel<Op> _queue = Channel.CreateBounded<Op>(new BoundedChannelOptions(50_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Func<SqliteConnection> _open;
    readonly Task _loop;

    public DbWriter(Func<SqliteConnection> open)
    {
        _open = open;
        _loop = Task.Factory.StartNew(Loop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Runs <paramref name="work"/> inside a write transaction; completes when it is committed.</summary>
    public async Task Run(Action<WriteContext> work, CancellationToken ct = default)
    {
        var op = new Op(work, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);
        await _queue.Writer.WriteAsync(op, ct).ConfigureAwait(false);
        await op.Done!.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// Queues <paramref name="work"/> without waiting for its commit (completes once queued); <paramref name="finished"/>
    /// is called on the writer's thread afterwards with true when it was committed. Lets bursts fill whole batches.
    /// </summary>
    public ValueTask Post(Action<WriteContext> work, Action<bool> finished, CancellationToken ct = default) =>
        _queue.Writer.WriteAsync(new Op(work, null, finished), ct);

    static void Finish(Op op, Exception? error)
    {
        if (error is null) op.Done?.TrySetResult();
        else op.Done?.TrySetException(error);
        try { op.Finished?.Invoke(error is null); }
        catch (Exception) { /* a callback must not stop the writer */ }
    }

    async Task Loop()
    {
        var batch = new List<Op>(BatchSize);
        var failed = new List<(Op, Exception)>();
        var reader = _queue.Reader;
        WriteContext? c = null;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < BatchSize && reader.TryRead(out var op)) batch.Add(op);
                try
                {
                    c ??= new WriteContext(OpenWriter());
                    using (var tx = c.Connection.BeginTransaction())
                    {
                        c.Transaction = tx;
                        foreach (var op in batch)
                        {
                            // A failing statement is undone by SQLite on its own; the rest of the batch goes on.
                            try { op.Work(c); }
                            catch (Exception e) { failed.Add((op, e)); }
                        }
                        tx.Commit();
                        c.Transaction = null;
                    }
                    foreach (var op in batch)
                    {
                        var f = failed.FindIndex(x => ReferenceEquals(x.Item1, op));
                        Finish(op, f < 0 ? null : failed[f].Item2);
                    }
                }
                catch (Exception e)
                {
                    foreach (var op in batch) Finish(op, e);
                    c?.Dispose();
                    c = null;
                }
                batch.Clear();
                failed.Clear();
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    SqliteConnection OpenWriter()
    {
        var c = _open();
        using var cmd = c.CreateCommand();
        // FULL: a commit is on the disk (the write-ahead log synced) before anyone is told it is done, so
        // what was answered survives a crash or a power cut; with group commit that is one sync per batch.
        cmd.CommandText = "PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}

/// <summary>The writer's connection inside a batch, with its statements prepared once and kept.</summary>
public sealed class WriteContext(SqliteConnection connection) : IDisposable
{
    readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;
    internal SqliteTransaction? Transaction { get; set; }

    /// <summary>Runs a parameterised statement; the same SQL text reuses its prepared statement.</summary>
    public void Exec(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = Command(sql, ps.Select(p => p.Name));
        // The same SQL text always comes with the same parameter names in the same order.
        for (int i = 0; i < ps.Length; i++) cmd.Parameters[i].Value = ps[i].Value ?? DBNull.Value;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The prepared command of <paramref name="sql"/>, with its parameters (in order) made on first use.</summary>
    public SqliteCommand Command(string sql, IEnumerable<string> parameterNames)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in parameterNames) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            _commands[sql] = cmd;
        }
        cmd.Transaction = Transaction;
        return cmd;
    }

    public void Dispose()
    {
        foreach (var cmd in _commands.Values) cmd.Dispose();
        Connection.Dispose();
    }
}
