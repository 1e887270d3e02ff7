using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kiosk.Bench;

/// <summary>
/// A temple chain's load on the divination service, on real service processes (Release build):
/// <code>
/// bash bench/chain-load.sh [SECONDS] [CLIENTS] [KILL_RUNS]
/// </code>
/// (which starts a throw-away PostgreSQL with its durable defaults and calls
/// <c>dotnet bench/Kiosk.Bench/bin/Release/net10.0/Kiosk.Bench.dll chain-load PG_URL SERVICE_DLL SECONDS CLIENTS KILL_RUNS</c>).
/// CLIENTS kiosks (64) each send moon-block divinations one after another, with a request key each, for SECONDS:
/// first against one service on its SQLite file, then against two instances on one PostgreSQL database (the
/// clients split between them). Then, KILL_RUNS times, two fresh instances take the load and one of them is
/// killed (SIGKILL) after one to three seconds; its clients send their unanswered write again, with the same key,
/// to the other instance, as a kiosk behind the chain's address would. Afterwards every answer a client got
/// must have its row in the database, and a key answered twice must have been answered alike. Prints the
/// throughput of each, its latency (median, p99, max), the ratio of two instances on PostgreSQL to one on
/// SQLite, and the answers without a row (goal: 0).
/// </summary>
public static class ChainLoad
{
    const string Poe = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980";

    sealed class Service(Process process, string baseUrl, string data) : IDisposable
    {
        public Process Process { get; } = process;
        public string BaseUrl { get; } = baseUrl;
        public string Data { get; } = data;

        public void Dispose()
        {
            try { if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(); } } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    sealed record Outcome(long Answers, double Seconds, List<double> LatenciesMs, Dictionary<string, string> AnswerByKey, long RetriedElsewhere, long Mismatched);

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: chain-load PG_URL SERVICE_DLL [SECONDS] [CLIENTS] [KILL_RUNS]");
            return 2;
        }
        var pg = args[1];
        var dll = args[2];
        int seconds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        int clients = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 64;
        int killRuns = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 3;
        var root = Directory.CreateTempSubdirectory("chain-load-").FullName;
        try
        {
            Console.WriteLine($"{clients} clients, {seconds} s a run, {Environment.ProcessorCount} cores");

            // one service on its SQLite file
            Outcome sqlite;
            using (var one = Start(dll, Path.Combine(root, "sqlite"), null))
            {
                sqlite = Load([one], clients, TimeSpan.FromSeconds(seconds), killAfter: null);
            }
            long missingSqlite = Missing(sqlite, SqliteDrids(Path.Combine(root, "sqlite", "divination.db")));
            Print("1 instance, SQLite", sqlite, missingSqlite);

            // two instances on one PostgreSQL database
            var db = NewDatabase(pg, "chain_load");
            Outcome shared;
            using (var a = Start(dll, Path.Combine(root, "pg-a"), db))
            using (var b = Start(dll, Path.Combine(root, "pg-b"), db))
            {
                shared = Load([a, b], clients, TimeSpan.FromSeconds(seconds), killAfter: null);
            }
            long missingShared = Missing(shared, PostgresDrids(db));
            Print("2 instances, PostgreSQL", shared, missingShared);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"throughput ratio, 2 instances on PostgreSQL / 1 on SQLite: {shared.Answers / shared.Seconds / (sqlite.Answers / sqlite.Seconds):0.00}"));

            // one of two instances killed under load, again and again
            long answeredBeforeKills = 0, lost = 0, retried = 0, mismatched = 0;
            var random = new Random(11);
            for (int r = 1; r <= killRuns; r++)
            {
                var killDb = NewDatabase(pg, "chain_kill_" + r.ToString(CultureInfo.InvariantCulture));
                Outcome run;
                using (var a = Start(dll, Path.Combine(root, $"kill{r}-a"), killDb))
                using (var b = Start(dll, Path.Combine(root, $"kill{r}-b"), killDb))
                {
                    var killAt = TimeSpan.FromMilliseconds(1000 + random.Next(2000));
                    run = Load([a, b], clients, killAt + TimeSpan.FromSeconds(2), killAfter: killAt);
                }
                long missing = Missing(run, PostgresDrids(killDb));
                Console.WriteLine($"kill run {r}: {run.Answers} answers, {run.RetriedElsewhere} writes sent again to the other instance, " +
                    $"{run.Mismatched} keys answered differently, {missing} answers without their row");
                answeredBeforeKills += run.Answers;
                lost += missing;
                retried += run.RetriedElsewhere;
                mismatched += run.Mismatched;
            }
            Console.WriteLine($"{killRuns} kill runs: {answeredBeforeKills} answers given, {retried} sent again elsewhere, {mismatched} keys answered differently, {lost} answered and not stored");
            return missingSqlite + missingShared + lost + mismatched == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Print(string what, Outcome run, long missing)
    {
        var l = run.LatenciesMs;
        l.Sort();
        double P(double q) => l.Count == 0 ? 0 : l[Math.Min(l.Count - 1, (int)(q * l.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {run.Answers} answers in {run.Seconds:0.0} s = {run.Answers / run.Seconds:0} /s; latency median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, max {(l.Count == 0 ? 0 : l[^1]):0.0} ms; {missing} answers without their row"));
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static Service Start(string dll, string data, string? db)
    {
        Directory.CreateDirectory(data);
        for (int attempt = 0; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--urls", url, "--data", data }) info.ArgumentList.Add(a);
            if (db is not null)
            {
                info.ArgumentList.Add("--db");
                info.ArgumentList.Add(db);
            }
            var p = Process.Start(info)!;
            // the call log goes to the console: read and drop it, so that the service never waits on a full pipe
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var service = new Service(p, url + "/", data);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            for (int i = 0; i < 600 && !p.HasExited; i++)
            {
                try
                {
                    if (http.GetAsync(service.BaseUrl).Result.IsSuccessStatusCode) return service;
                }
                catch (AggregateException) { Thread.Sleep(100); }
            }
            service.Dispose();
            if (attempt == 2) throw new InvalidOperationException("the service did not start on " + url);
        }
    }

    static string NewDatabase(string server, string name)
    {
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            drop.ExecuteNonQuery();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    static HashSet<string> SqliteDrids(string file)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT drid FROM results";
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }

    static HashSet<string> PostgresDrids(string db)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        using var c = new NpgsqlConnection(db);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT drid FROM results", c);
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }

    static long Missing(Outcome run, HashSet<string> stored) => run.AnswerByKey.Values.Count(d => !stored.Contains(d));

    static string? Drid(string body)
    {
        const string mark = "\"drid\":\"";
        if (!body.StartsWith("{\"res\":1,", StringComparison.Ordinal) || !body.EndsWith('}')) return null;
        int at = body.IndexOf(mark, StringComparison.Ordinal);
        if (at < 0) return null;
        at += mark.Length;
        int end = body.IndexOf('"', at);
        return end < 0 ? null : body[at..end];
    }

    /// <summary>
    /// The clients' load on the instances for <paramref name="length"/>; with <paramref name="killAfter"/>, the
    /// last instance is killed then, and its clients go on with the others (their write in flight sent again with its key).
    /// </summary>
    static Outcome Load(Service[] services, int clients, TimeSpan length, TimeSpan? killAfter)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // one login: its token is good on every instance of the database
        var login = http.GetStringAsync(services[0].BaseUrl + "api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349").Result;
        var tk = login.Split("\"tk\":\"")[1].Split('"')[0];
        var latencies = new List<double>[clients];
        var answers = new Dictionary<string, string>[clients];
        var retried = new long[clients];
        var mismatched = new long[clients];
        var alive = new bool[services.Length];
        Array.Fill(alive, true);
        var stop = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            latencies[i] = new List<double>(100_000);
            answers[i] = new Dictionary<string, string>(StringComparer.Ordinal);
            int n = 0;
            while (stop.Elapsed < length)
            {
                var key = $"c{i}-{n++}";
                string? first = null;
                bool elsewhere = false;
                for (int attempt = 0; attempt < 20 && first is null; attempt++)
                {
                    int s = i % services.Length;
                    if (!Volatile.Read(ref alive[s]))
                    {
                        s = Array.FindIndex(alive, x => x);
                        elsewhere = attempt > 0;
                    }
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        var body = await http.GetStringAsync($"{services[s].BaseUrl}{Poe}&tk={tk}&rk={key}").ConfigureAwait(false);
                        var drid = Drid(body);
                        if (drid is null) continue;
                        latencies[i].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        first = drid;
                    }
                    catch (HttpRequestException)
                    {
                        elsewhere = true;
                        await Task.Delay(20).ConfigureAwait(false);
                    }
                }
                if (first is null) continue;
                answers[i][key] = first;
                if (!elsewhere) continue;
                // a write sent again elsewhere: once more, the same key must get the same answer
                retried[i]++;
                try
                {
                    var again = Drid(await http.GetStringAsync($"{services[Array.FindIndex(alive, x => x)].BaseUrl}{Poe}&tk={tk}&rk={key}").ConfigureAwait(false));
                    if (again != first) mismatched[i]++;
                }
                catch (HttpRequestException)
                {
                    mismatched[i]++;
                }
            }
        })).ToArray();
        if (killAfter is { } k)
        {
            Thread.Sleep(k);
            var victim = services[^1];
            victim.Process.Kill(); // SIGKILL
            victim.Process.WaitForExit();
            Volatile.Write(ref alive[^1], false);
        }
        Task.WaitAll(tasks);
        double elapsed = stop.Elapsed.TotalSeconds;
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var d in answers) foreach (var (key, drid) in d) all[key] = drid;
        return new Outcome(all.Count, elapsed, latencies.SelectMany(l => l).ToList(), all, retried.Sum(), mismatched.Sum());
    }
}
