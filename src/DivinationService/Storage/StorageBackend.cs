using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DivinationService.Storage;

/// <summary>
/// Where the database lives and what its SQL differs in: the embedded SQLite file of the data folder
/// (<c>Data Source=...</c>, the default) or a PostgreSQL database (<c>Host=...</c>) that several service
/// instances share. <see cref="Database"/> writes its statements once, in the SQL both understand; the few
/// words that differ are written as tokens that <see cref="Sql"/> fills in (<c>{id}</c>, <c>{ms}</c> ...).
/// </summary>
public abstract class StorageBackend : IDisposable
{
    /// <summary>
    /// The backend of a connection setting: empty for the SQLite file in <paramref name="dataFolder"/>,
    /// <c>Data Source=...</c> for another SQLite file, <c>Host=...</c> for PostgreSQL.
    /// </summary>
    public static StorageBackend For(string? connectionString, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(connectionString)) return new SqliteBackend(Path.Combine(dataFolder, Database.FileName));
        var keys = connectionString.Split(';').Select(part => part.Split('=')[0].Trim().ToLowerInvariant()).ToHashSet();
        if (keys.Contains("host") || keys.Contains("server")) return new PostgresBackend(connectionString);
        if (keys.Contains("data source") || keys.Contains("datasource") || keys.Contains("filename"))
        {
            var path = new SqliteConnectionStringBuilder(connectionString).DataSource;
            // a relative file is the data folder's, as the default one is
            return new SqliteBackend(Path.IsPathRooted(path) ? path : Path.Combine(dataFolder, path));
        }
        throw new ArgumentException("the database setting is neither \"Data Source=FILE\" (SQLite) nor \"Host=...\" (PostgreSQL)");
    }

    /// <summary>True when other service instances may use the same database at the same time.</summary>
    public abstract bool Shared { get; }

    /// <summary>The database as the call log names it: never with a password.</summary>
    public abstract string Describe { get; }

    /// <summary>A new open connection (pooled).</summary>
    public abstract DbConnection Open();

    /// <summary>The statement in this backend's words: fills in the tokens <c>{id}</c>, <c>{ms}</c>, <c>{real}</c>, <c>{blob}</c>, <c>{rowid}</c>, <c>{rowid_column}</c>, <c>{without_rowid}</c>.</summary>
    public abstract string Sql(string statement);

    /// <summary>Before the schema is looked at, outside any transaction (the file's modes, its journal).</summary>
    public virtual void Prepare(DbConnection connection) { }

    /// <summary>Inside the transaction that migrates and imports: keeps other instances' starts out until it ends.</summary>
    public virtual void LockSchema(DbConnection connection, DbTransaction transaction) { }

    /// <summary>Once for the writer's connection.</summary>
    public virtual void PrepareWriter(DbConnection connection) { }

    /// <summary>At the start of each of a writer's transactions; <paramref name="durable"/> false: its commit need not wait for the disk.</summary>
    public virtual void BeginBatch(DbConnection connection, DbTransaction transaction, bool durable) { }

    /// <summary>True when a second writer beside the first one runs at once (a server), false when they would take turns (one file).</summary>
    public abstract bool ConcurrentWriters { get; }

    /// <summary>
    /// True when a failed statement spoils its whole transaction (PostgreSQL): each write of a batch then
    /// runs under a savepoint of its own, so that the others still commit.
    /// </summary>
    public abstract bool FailureAbortsTransaction { get; }

    public virtual void Dispose() { }

    internal static void Exec(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The service's own SQLite file: one service process at a time, write-ahead log, every commit synced.</summary>
public sealed class SqliteBackend : StorageBackend
{
    readonly string _connectionString;

    public SqliteBackend(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override bool Shared => false;
    public override string Describe => "SQLite " + Path;
    public override bool FailureAbortsTransaction => false;

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public override string Sql(string statement) => statement
        .Replace("{id}", "INTEGER PRIMARY KEY", StringComparison.Ordinal)
        .Replace("{ms}", "INTEGER", StringComparison.Ordinal)
        .Replace("{real}", "REAL", StringComparison.Ordinal)
        .Replace("{blob}", "BLOB", StringComparison.Ordinal)
        .Replace("{rowid_column}", "", StringComparison.Ordinal)
        .Replace("{rowid}", "rowid", StringComparison.Ordinal)
        .Replace("{without_rowid}", " WITHOUT ROWID", StringComparison.Ordinal);

    public override void Prepare(DbConnection connection) => Exec(connection, null, "PRAGMA journal_mode=WAL;");

    // FULL: a commit is on the disk (the write-ahead log synced) before anyone is told it is done, so
    // what was answered survives a crash or a power cut; with group commit that is one sync per batch.
    public override void PrepareWriter(DbConnection connection) => Exec(connection, null, "PRAGMA synchronous=FULL;");

    public override bool ConcurrentWriters => false;

    /// <summary>
    /// The file holds password hashes: readable and writable by the service's user only. SQLite gives
    /// its write-ahead log, shared-memory and journal files the database file's mode, so the file is
    /// made with that mode before SQLite first opens it, and files of earlier starts are put right.
    /// </summary>
    public void KeepToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(Path))
        {
            try
            {
                using var _ = new FileStream(Path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
            }
            catch (IOException) when (File.Exists(Path)) { /* made by another start at the same moment */ }
        }
        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm", Path + "-journal" })
            if (File.Exists(file) && File.GetUnixFileMode(file) != ownerOnly) File.SetUnixFileMode(file, ownerOnly);
    }
}

/// <summary>
/// A PostgreSQL database shared by the service instances of a temple chain. The password comes from the
/// connection setting, or from PGPASSWORD or ~/.pgpass (read by Npgsql): it is never written into the call log.
/// </summary>
public sealed class PostgresBackend : StorageBackend
{
    // The key of the advisory lock that one start at a time holds while it migrates and imports the content.
    const long SchemaLock = 0x4B56_4449_5653_4331;
    readonly NpgsqlDataSource _source;

    public PostgresBackend(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements over and over: prepared on the server once per connection.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "DivinationService";
        // Nothing here changes a connection's session for longer than a transaction: no reset needed between uses.
        b.NoResetOnClose = true;
        Describe = $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username ?? Environment.UserName} as {b.Username ?? Environment.UserName}";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override bool Shared => true;
    public override string Describe { get; }
    public override bool FailureAbortsTransaction => true;

    public override DbConnection Open() => _source.OpenConnection();

    public override string Sql(string statement) => statement
        .Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
        .Replace("{ms}", "BIGINT", StringComparison.Ordinal)
        .Replace("{real}", "DOUBLE PRECISION", StringComparison.Ordinal)
        .Replace("{blob}", "BYTEA", StringComparison.Ordinal)
        .Replace("{rowid_column}", ", seq BIGINT GENERATED ALWAYS AS IDENTITY", StringComparison.Ordinal)
        .Replace("{rowid}", "seq", StringComparison.Ordinal)
        .Replace("{without_rowid}", "", StringComparison.Ordinal);

    public override void Dispose() => _source.Dispose();

    public override bool ConcurrentWriters => true;

    // A commit is durable once PostgreSQL has flushed its write-ahead log (its default); an asynchronous one is
    // visible at once and flushed a moment later.
    // (for this transaction only: the connection goes back to the pool as it came)
    public override void BeginBatch(DbConnection connection, DbTransaction transaction, bool durable)
    {
        if (!durable) Exec(connection, transaction, "SET LOCAL synchronous_commit TO off");
    }

    public override void LockSchema(DbConnection connection, DbTransaction transaction) =>
        Exec(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock})");
}
