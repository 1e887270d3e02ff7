using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DivinationService;
using Microsoft.Data.Sqlite;

namespace Kiosk.Bench;

/// <summary>
/// Logins per second on the stand-in divination service (embedded, real Kestrel on loopback), with
/// a fresh tokens table and with <see cref="Tokens"/> live tokens already stored, as a busy service
/// gathers them over the 24 hours a token lives (spread over a thousand accounts: an account keeps at
/// most its cap of live tokens, its oldest dropped by each login past it). Password hashing is cut to one PBKDF2 round so that
/// what is left is the service's own work per login: the call, the token and its row, the login
/// record. Each invocation is 400 logins from 8 clients at once; the figure printed is logins per second.
/// Run: dotnet run -c Release --project bench/Kiosk.Bench -- --filter '*ServiceLoginBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ServiceLoginBench
{
    private const int c_Logins = 400;
    private const int c_Clients = 8;

    private string m_Folder = "";
    private EmbeddedDivinationService? m_Service;
    private HttpClient? m_Http;

    [Params(0, 30_000)]
    public int Tokens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "login-bench-" + Guid.NewGuid().ToString("N"));
        var options = new EmbeddedServiceOptions { Port = 0, DataFolder = m_Folder, Configure = s => s.PasswordIterations = 1 };
        // A first start makes the database; the tokens are put in while it is stopped.
        EmbeddedDivinationService.StartAsync(options).GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
        if (Tokens > 0)
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(m_Folder, "divination.db")}");
            c.Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO tokens(token_hash, acc, expires_ms) VALUES(@h, @a, @e)";
            var h = cmd.Parameters.Add("@h", SqliteType.Text);
            var a = cmd.Parameters.Add("@a", SqliteType.Text);
            var e = cmd.Parameters.Add("@e", SqliteType.Integer);
            var expires = DateTimeOffset.UtcNow.AddHours(12).ToUnixTimeMilliseconds();
            for (var i = 0; i < Tokens; i++)
            {
                h.Value = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
                a.Value = $"account{i % 1000:000}";
                e.Value = expires + i;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        m_Service = EmbeddedDivinationService.StartAsync(options).GetAwaiter().GetResult();
        m_Http = new HttpClient { BaseAddress = new Uri(m_Service.BaseUrl) };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Http?.Dispose();
        m_Service?.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = c_Logins)]
    public int Logins()
    {
        var wall = Stopwatch.StartNew();
        var ok = 0;
        var clients = new Task[c_Clients];
        for (var k = 0; k < c_Clients; k++)
            clients[k] = Task.Run(async () =>
            {
                for (var i = 0; i < c_Logins / c_Clients; i++)
                {
                    var text = await m_Http!.GetStringAsync("api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349").ConfigureAwait(false);
                    if (text.Contains("\"tk\":", StringComparison.Ordinal)) Interlocked.Increment(ref ok);
                }
            });
        Task.WaitAll(clients);
        Console.WriteLine($"// ServiceLoginBench {Tokens} tokens stored: {ok} of {c_Logins} logins in {wall.Elapsed.TotalMilliseconds:0} ms = {c_Logins / wall.Elapsed.TotalSeconds:0}/s");
        return ok;
    }
}
