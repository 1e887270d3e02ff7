using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kiosk.service;
using Microsoft.Data.Sqlite;

namespace Kiosk.Tests.Divination;

/// <summary>
/// The outbox of a kiosk that is a real process, killed with SIGKILL while it sends and started again: every
/// rating reaches the stand-in's database once, none twice, none lost.
/// </summary>
public sealed class OutboxCrashTests : IAsyncDisposable
{
    private readonly StandInService _service = StandInService.Start();
    private readonly string _data = Directory.CreateTempSubdirectory("kiosk-outbox").FullName;
    private Process? _kiosk;

    public async ValueTask DisposeAsync()
    {
        try { if (_kiosk is { HasExited: false }) _kiosk.Kill(true); } catch (InvalidOperationException) { }
        _kiosk?.Dispose();
        await _service.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static JsonNode Get(HttpClient http, string path)
    {
        var node = JsonNode.Parse(http.GetStringAsync(path).GetAwaiter().GetResult())!;
        Assert.Equal(1, node["res"]!.GetValue<int>());
        return node;
    }

    /// <summary>Real results of the stand-in and one rating call of each, with its own request key, as the outbox keeps them.</summary>
    private List<(string Call, (string, string, int) Rating)> Ratings(int n)
    {
        using var http = new HttpClient { BaseAddress = new Uri(_service.BaseUrl) };
        var login = Get(http, $"api/login.php?acc={StandInService.DefaultAccount}&pass={StandInService.DefaultPassword}&long=121.5641&lat=25.03349");
        var tk = login["tk"]!.GetValue<string>();
        var did = login["did"]!.GetValue<string>();
        var calls = new List<(string, (string, string, int))>();
        for (var i = 0; i < n; i++)
        {
            var dsid = did + "-" + (i + 1).ToString("000", CultureInfo.InvariantCulture);
            var cim = Get(http, $"api/divinateKaucim.php?tk={tk}&dsid={dsid}&gnd=1&bld=2&brt=05%2F20%2F1980");
            var drid = cim["drid"]!.GetValue<string>();
            var c = cim["data"]![0]!;
            var (dwsid, dwcid, sat) = (c["dwsid"]!.GetValue<string>(), c["dwcid"]!.GetValue<string>(), i % 5 + 1);
            var rk = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            calls.Add(($"api/enquete.php?dtype=1&drid={drid}&dwsid={dwsid}&dwcid={dwcid}&sat={sat}&rk={rk}", (drid, dwcid, sat)));
        }
        return calls;
    }

    private void WriteOutbox(IEnumerable<string> calls)
    {
        var items = new JsonArray();
        var seq = 1;
        foreach (var c in calls) items.Add(new JsonObject { ["seq"] = seq++, ["name"] = "enquete", ["call"] = c });
        Directory.CreateDirectory(Path.Combine(_data, "offline"));
        File.WriteAllText(Path.Combine(_data, ServiceOutbox.c_File), items.ToJsonString());
    }

    private int Waiting()
    {
        var path = Path.Combine(_data, ServiceOutbox.c_File);
        return File.Exists(path) ? ((JsonArray)JsonNode.Parse(File.ReadAllText(path))!).Count : 0;
    }

    private List<(string, string, int)> Stored()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_service.DataFolder, "divination.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT drid, dwcid, sat FROM enquetes";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, int)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }

    private void StartKiosk()
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "kiosk.dll"),
            "--headless", "--frames", "2000000000", "--service", _service.BaseUrl, "--data", _data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _kiosk?.Dispose();
        _kiosk = Process.Start(psi)!;
        _kiosk.OutputDataReceived += (_, _) => { };
        _kiosk.ErrorDataReceived += (_, _) => { };
        _kiosk.BeginOutputReadLine();
        _kiosk.BeginErrorReadLine();
    }

    /// <summary>Waits (on real time: the kiosk is another process) until the condition holds or the kiosk has ended.</summary>
    private bool Until(Func<bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (done()) return true;
            if (_kiosk!.HasExited) return false;
            Thread.Sleep(2);
        }
        return false;
    }

    private void KillKiosk()
    {
        _kiosk!.Kill();   // SIGKILL: nothing of the kiosk runs after it
        _kiosk.WaitForExit();
    }

    [Fact]
    public void A_rating_stored_before_the_kill_crossed_it_off_is_not_stored_again()
    {
        var calls = Ratings(3);
        // the state a SIGKILL between the send and its crossing off leaves: the service has the first rating, the outbox still lists it
        using (var http = new HttpClient { BaseAddress = new Uri(_service.BaseUrl) })
        {
            var login = Get(http, $"api/login.php?acc={StandInService.DefaultAccount}&pass={StandInService.DefaultPassword}&long=121.5641&lat=25.03349");
            Get(http, calls[0].Call + "&tk=" + login["tk"]!.GetValue<string>());
        }
        WriteOutbox(calls.Select(c => c.Call));
        StartKiosk();
        Assert.True(Until(() => Waiting() == 0), "the outbox was not sent");
        KillKiosk();
        var stored = Stored();
        Assert.Equal(calls.Select(c => c.Rating).Order(), stored.Order());
    }

    [Fact]
    public void A_kiosk_killed_again_and_again_while_it_sends_stores_every_rating_once()
    {
        var calls = Ratings(12);
        WriteOutbox(calls.Select(c => c.Call));
        var kills = 0;
        // killed as soon as the service has stored one more (the moment of a send, or just after it)
        while (Waiting() > 0 && kills < 8)
        {
            var before = Stored().Count;
            StartKiosk();
            Assert.True(Until(() => Stored().Count > before || Waiting() == 0), "nothing was sent");
            KillKiosk();
            kills++;
        }
        if (Waiting() > 0)
        {
            StartKiosk();
            Assert.True(Until(() => Waiting() == 0), "the outbox was not sent");
            KillKiosk();
        }
        Assert.True(kills >= 2);
        Assert.Equal(calls.Select(c => c.Rating).Order(), Stored().Order());
    }
}
