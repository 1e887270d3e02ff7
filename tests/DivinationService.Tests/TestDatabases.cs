using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace DivinationService.Tests;

/// <summary>
/// Which database the suite's services use. <c>scripts/test.sh</c> runs the suite twice side by side: on SQLite
/// (the default) and with <see cref="BackendVariable"/>=postgres on the throw-away PostgreSQL server it started,
/// whose connection string it passes in <see cref="ServerVariable"/>. On PostgreSQL every data folder gets a
/// database of its own (a service started again on a folder finds its database again, as it would its file).
/// With <see cref="RequireVariable"/> set (the test script) a missing server fails the tests that need it;
/// without, they are skipped with the reason.
/// </summary>
public static class TestDatabases
{
    public const string ServerVariable = "DIVINATION_TEST_POSTGRES";
    public const string BackendVariable = "DIVINATION_TEST_BACKEND";
    public const string RequireVariable = "DIVINATION_TEST_REQUIRE_POSTGRES";

    static readonly ConcurrentDictionary<string, Lazy<string>> s_databases = new(StringComparer.Ordinal);
    static readonly SemaphoreSlim s_creating = new(1, 1);

    /// <summary>True when the suite's services run on PostgreSQL.</summary>
    public static bool OnPostgres => string.Equals(Environment.GetEnvironmentVariable(BackendVariable), "postgres", StringComparison.Ordinal);

    /// <summary>The server's connection string (its "postgres" database), or null.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : null;

    /// <summary>True when a test that needs PostgreSQL must fail without it rather than be skipped.</summary>
    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) is { Length: > 0 } v && v != "0";

    /// <summary>Why a test that needs PostgreSQL cannot run, or null when it can (or must fail trying).</summary>
    public static string? SkipWithoutServer =>
        Server is null && !Required ? $"PostgreSQL is not running here: {ServerVariable} is not set (bash scripts/test.sh starts a server)" : null;

    static string ServerOrFail => Server ?? throw new InvalidOperationException(
        $"PostgreSQL could not start: {ServerVariable} is not set, so the tests on PostgreSQL cannot run (see the test script's output above)");

    /// <summary>The connection setting a service on <paramref name="dataFolder"/> gets: empty on SQLite, a database of the folder's own on PostgreSQL.</summary>
    public static string ForFolder(string dataFolder) => OnPostgres ? PostgresFor(dataFolder) : "";

    /// <summary>A PostgreSQL database of <paramref name="name"/>'s own (made at the first ask, empty), as a connection string.</summary>
    public static string PostgresFor(string name) =>
        s_databases.GetOrAdd(Path.GetFullPath(name), n => new Lazy<string>(() => Create(n))).Value;

    static string Create(string name)
    {
        var server = new NpgsqlConnectionStringBuilder(ServerOrFail);
        var db = "t_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..24];
        s_creating.Wait();
        try
        {
            using var c = new NpgsqlConnection(server.ConnectionString);
            c.Open();
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    using var cmd = new NpgsqlCommand($"CREATE DATABASE {db}", c);
                    cmd.ExecuteNonQuery();
                    break;
                }
                // another test process makes one at the same moment from the same template: try again
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectInUse && attempt < 50)
                {
                    Thread.Sleep(50);
                }
            }
        }
        finally
        {
            s_creating.Release();
        }
        server.Database = db;
        // Small pools: many services of the suite share one server.
        server.MaxPoolSize = 20;
        return server.ConnectionString;
    }
}

/// <summary>A fact that needs a PostgreSQL server (<see cref="TestDatabases"/>): skipped with the reason without one, unless the run requires it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.SkipWithoutServer is { } why) Skip = why;
    }
}

/// <summary>A fact about the SQLite file itself (its modes, its query plans): skipped in the suite's run on PostgreSQL.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestDatabases.OnPostgres) Skip = "about the SQLite file; this run is on PostgreSQL";
    }
}

/// <inheritdoc cref="SqliteFactAttribute"/>
public sealed class SqliteTheoryAttribute : TheoryAttribute
{
    public SqliteTheoryAttribute()
    {
        if (TestDatabases.OnPostgres) Skip = "about the SQLite file; this run is on PostgreSQL";
    }
}
