using System.Data.Common;
using System.Threading.Channels;

namespace DivinationService.Storage;

/// <summary>
/// The one writer of the database. Writes from all requests are queued and run on one connection,
/// many to a transaction (group commit): a burst of divinations costs one commit per batch, writers
/// never fight over SQLite's write lock, and each caller's task completes once its write is committed.
/// On PostgreSQL each write of a batch runs under a savepoint of its own, so that one failing write does
/// not take the others of its batch with it.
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
    readonly StorageBackend _backend;
    readonly bool _durable;
    readonly Task _loop;
    long _commits;

    /// <summary>The commits made so far (each one sync to the disk, for all the writes of its batch).</summary>
    internal long Commits => Interlocked.Read(ref _commits);

    /// <summary>For tests: runs on the writer's thread just before each commit; a throw fails the commit, as a failing disk would.</summary>
    internal Action? BeforeCommit { get; set; }

    /// <param name="durable">
    /// False: a commit is visible to every instance at once but may wait for the disk (PostgreSQL's asynchronous
    /// commit), for what a crash of the database server may take back without harm.
    /// </param>
    public DbWriter(StorageBackend backend, bool durable = true)
    {
        _backend = backend;
        _durable = durable;
        _loop = Task.Factory.StartNew(Loop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside a write transaction; completes when it is committed. A write may run
    /// twice (the first run undone, when another write of its batch failed on PostgreSQL): it begins from nothing.
    /// </summary>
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
                    c ??= new WriteContext(OpenWriter(), _backend);
                    for (bool savepoints = false; ; savepoints = true)
                    {
                        failed.Clear();
                        bool spoilt = false;
                        using var tx = c.Connection.BeginTransaction();
                        c.Transaction = tx;
                        c.Savepoints = savepoints;
                        _backend.BeginBatch(c.Connection, tx, _durable);
                        foreach (var op in batch)
                        {
                            // A failing statement is undone by SQLite on its own (by its savepoint on PostgreSQL's
                            // second try); the rest of the batch goes on.
                            if (savepoints) tx.Save("w");
                            try
                            {
                                op.Work(c);
                                if (savepoints) tx.Release("w");
                            }
                            catch (Exception e)
                            {
                                failed.Add((op, e));
                                if (savepoints) tx.Rollback("w");
                                else if (_backend.FailureAbortsTransaction)
                                {
                                    spoilt = true;
                                    break;
                                }
                            }
                        }
                        c.Transaction = null;
                        if (!spoilt)
                        {
                            BeforeCommit?.Invoke();
                            tx.Commit();
                            Interlocked.Increment(ref _commits);
                            break;
                        }
                        // On PostgreSQL a failed statement spoils its transaction: the batch again, each write under a
                        // savepoint of its own (two more round trips a write, so only then), and the others commit. A batch
                        // of one write runs again too: the write may hold many rows, each under a savepoint (WriteContext.Attempt).
                        tx.Rollback();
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

    DbConnection OpenWriter()
    {
        var c = _backend.Open();
        _backend.PrepareWriter(c);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}

/// <summary>The writer's connection inside a batch, with its statements prepared once and kept.</summary>
public sealed class WriteContext(DbConnection connection, StorageBackend backend) : IDisposable
{
    readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;
    internal DbTransaction? Transaction { get; set; }
    /// <summary>True on the second run of a batch on PostgreSQL, where each write runs under a savepoint of its own.</summary>
    internal bool Savepoints { get; set; }

    /// <summary>
    /// Runs one statement of a write so that its failure undoes only itself and the write goes on: returns the failure,
    /// or null. On SQLite a failing statement is undone on its own; on PostgreSQL, where it spoils the transaction, the
    /// statement runs under a savepoint of its own once the batch is run again with savepoints (on the first run the
    /// failure is thrown, and the batch is run again).
    /// </summary>
    public Exception? Attempt(Action statement)
    {
        if (!backend.FailureAbortsTransaction || Savepoints)
        {
            var tx = backend.FailureAbortsTransaction ? Transaction : null;
            tx?.Save("s");
            try
            {
                statement();
                tx?.Release("s");
                return null;
            }
            catch (DbException e)
            {
                tx?.Rollback("s");
                return e;
            }
        }
        statement();
        return null;
    }

    /// <summary>Runs a parameterised statement; the same SQL text reuses its prepared statement.</summary>
    /// <returns>The rows the statement changed.</returns>
    public int Exec(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = Command(sql, ps.Select(p => p.Name));
        // The same SQL text always comes with the same parameter names in the same order.
        for (int i = 0; i < ps.Length; i++) cmd.Parameters[i].Value = ps[i].Value ?? DBNull.Value;
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The prepared command of <paramref name="sql"/>, with its parameters (in order) made on first use.</summary>
    public DbCommand Command(string sql, IEnumerable<string> parameterNames)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = backend.Sql(sql);
            foreach (var n in parameterNames)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = n;
                cmd.Parameters.Add(p);
            }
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
