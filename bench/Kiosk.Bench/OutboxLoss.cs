using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DivinationService;
using Kiosk.service;
using Microsoft.Data.Sqlite;

namespace Kiosk.Bench;

/// <summary>
/// The outbox through a dead service and crashes: VISITS stick visits are filed at the stand-in, the service is
/// stopped and their ratings wait in the kiosk's outbox (as the kiosk keeps them), the service is started again on
/// its port and the kiosk, a child process, sends them; it is killed with SIGKILL KILLS times at random moments of
/// the sending (between a send and its crossing off too) and started again each time, until the outbox is empty.
/// Then the stand-in's database is counted: sent, duplicates (a rating stored twice) and lost (one never stored).
/// Exit 0 when both are 0.
///   dotnet Kiosk.Bench.dll outbox [VISITS] [--kills K] --kiosk KIOSK_DLL
/// </summary>
public static class OutboxLoss
{
    public static int Run(string[] args)
    {
        var visits = 50;
        var kills = 10;
        string? kiosk = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--kills": kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--kiosk": kiosk = Path.GetFullPath(args[++i]); break;
                default: visits = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        if (kiosk is null)
        {
            Console.Error.WriteLine("outbox: --kiosk KIOSK_DLL is needed");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("outboxloss").FullName;
        try
        {
            return run(visits, kills, kiosk, root);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int freePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static EmbeddedDivinationService start(string folder, int port) =>
        EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            DataFolder = folder,
            Port = port,
            Configure = s => s.PasswordIterations = 1000,
        }).GetAwaiter().GetResult();

    private static int run(int visits, int kills, string kiosk, string root)
    {
        var serviceFolder = Path.Combine(root, "service");
        var data = Path.Combine(root, "kiosk");
        Directory.CreateDirectory(Path.Combine(data, "offline"));
        var port = freePort();
        var url = $"http://127.0.0.1:{port}/";
        var service = start(serviceFolder, port);
        var ratings = Ratings.file(url, visits);
        Console.WriteLine($"outbox: {visits} stick visits filed; the service stops and their ratings wait in the outbox");
        service.StopAsync().GetAwaiter().GetResult();
        File.WriteAllText(Path.Combine(data, ServiceOutbox.c_File), ratings.outbox);
        service = start(serviceFolder, port);
        Console.WriteLine("outbox: the service is started again");
        var rng = new Random(1);
        var killed = 0;
        var runs = 0;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            runs++;
            using var p = child(kiosk, url, data);
            var last = runs > kills;
            var limit = Stopwatch.StartNew();
            var killAt = last ? -1 : Ratings.stored(serviceFolder) + rng.Next(1, Math.Max(2, visits / kills + 1));
            while (!p.HasExited && limit.Elapsed < TimeSpan.FromSeconds(120))
            {
                if (Ratings.waiting(data) == 0) break;
                if (!last && Ratings.stored(serviceFolder) >= killAt) break;
                Thread.Sleep(rng.Next(1, 15));
            }
            if (!p.HasExited)
            {
                p.Kill();   // SIGKILL: nothing of the kiosk runs after it
                p.WaitForExit();
                if (!last) killed++;
            }
            if (Ratings.waiting(data) == 0 || runs > kills + 3) break;
        }
        var (rows, distinct) = Ratings.count(serviceFolder, ratings.keys);
        var duplicates = rows - distinct;
        var lost = visits - distinct;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"outbox: {runs} kiosk runs, {killed} killed with SIGKILL while sending, {watch.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sent {distinct}, duplicates {duplicates}, lost {lost}, still waiting {Ratings.waiting(data)}"));
        service.StopAsync().GetAwaiter().GetResult();
        return duplicates == 0 && lost == 0 ? 0 : 1;
    }

    private static Process child(string kiosk, string url, string data)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { kiosk, "--headless", "--frames", "100000000", "--service", url, "--data", data }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}

/// <summary>Ratings of real results of the stand-in, and what its database and the kiosk's outbox hold of them.</summary>
public static class Ratings
{
    /// <summary>Files <paramref name="n"/> stick visits at the service; the outbox file of their ratings (each with its own request key), and the keys' ratings.</summary>
    public static (string outbox, List<(string drid, string dwcid, int sat)> keys) file(string url, int n)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var login = get(http, "api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349");
        var tk = login["tk"]!.GetValue<string>();
        var did = login["did"]!.GetValue<string>();
        var items = new JsonArray();
        var keys = new List<(string, string, int)>();
        for (var i = 0; i < n; i++)
        {
            var dsid = did + "-" + (i % 20 + 1).ToString("000", CultureInfo.InvariantCulture);
            var rk = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var cim = get(http, $"api/divinateKaucim.php?tk={tk}&dsid={dsid}&gnd=1&bld=2&brt=05%2F20%2F1980&rk={rk}");
            var drid = cim["drid"]!.GetValue<string>();
            var first = cim["data"]![0]!;
            var dwsid = first["dwsid"]!.GetValue<string>();
            var dwcid = first["dwcid"]!.GetValue<string>();
            var sat = i % 5 + 1;
            var erk = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            items.Add(new JsonObject
            {
                ["seq"] = i + 1,
                ["name"] = "enquete",
                ["call"] = $"api/enquete.php?dtype=1&drid={drid}&dwsid={dwsid}&dwcid={dwcid}&sat={sat}&rk={erk}",
            });
            keys.Add((drid, dwcid, sat));
        }
        return (items.ToJsonString(), keys);
    }

    private static JsonNode get(HttpClient http, string path)
    {
        var text = http.GetStringAsync(path).GetAwaiter().GetResult();
        var node = JsonNode.Parse(text)!;
        if (node["res"]?.GetValue<int>() != 1) throw new InvalidOperationException("the stand-in refused " + path.Split('?')[0] + ": " + text);
        return node;
    }

    /// <summary>Ratings the service has stored.</summary>
    public static int stored(string serviceFolder)
    {
        using var db = open(serviceFolder);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM enquetes";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The service's rows of these ratings, and how many of them are different.</summary>
    public static (int rows, int distinct) count(string serviceFolder, List<(string drid, string dwcid, int sat)> keys)
    {
        using var db = open(serviceFolder);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT drid, dwcid, sat FROM enquetes";
        using var r = cmd.ExecuteReader();
        var ours = keys.ToHashSet();
        var rows = 0;
        var seen = new HashSet<(string, string, int)>();
        while (r.Read())
        {
            var k = (r.GetString(0), r.GetString(1), r.GetInt32(2));
            if (!ours.Contains(k)) continue;
            rows++;
            seen.Add(k);
        }
        return (rows, seen.Count);
    }

    /// <summary>Calls waiting in the kiosk's outbox file (read as the kiosk would, the old or the new content whole).</summary>
    public static int waiting(string data)
    {
        try
        {
            var path = Path.Combine(data, ServiceOutbox.c_File);
            return File.Exists(path) ? (JsonNode.Parse(File.ReadAllText(path)) as JsonArray)?.Count ?? 0 : 0;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private static SqliteConnection open(string serviceFolder)
    {
        var db = new SqliteConnection($"Data Source={Path.Combine(serviceFolder, "divination.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        return db;
    }
}
