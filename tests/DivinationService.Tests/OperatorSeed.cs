using DivinationService.Storage;

namespace DivinationService.Tests;

/// <summary>
/// Filed rows of a temple's kiosks, as the service files them, for the operator page's figures: temple001 has
/// four kiosks (A busy and reporting, B with a few stick numbers and its version told at login, C only ever
/// logged in, D silent for the last thirty days), and temple101 has visits from A's address too, which temple001 must never see.
/// </summary>
public sealed class OperatorSeed
{
    public const string Temple = "temple001";
    public const string OtherTemple = "temple101";
    public const string KioskA = "192.0.2.10";
    public const string KioskB = "192.0.2.11";
    public const string KioskC = "192.0.2.12";
    public const string KioskD = "2001:db8::d";

    public DateOnly Today { get; }
    public long OffsetMs { get; }
    int m_id;

    public OperatorSeed(DateOnly today, long offsetMs)
    {
        Today = today;
        OffsetMs = offsetMs;
    }

    /// <summary>A moment of the day <paramref name="daysAgo"/> before today, <paramref name="hour"/> hours into it.</summary>
    public long At(int daysAgo, double hour) => OperatorQueries.StartOf(Today.AddDays(-daysAgo), OffsetMs) + (long)(hour * 3_600_000);

    /// <summary>Expected of kiosk A: visits of today and yesterday by kind (moon blocks, stick draw, stick number, daily).</summary>
    public static readonly long[] ATodayVisits = [3, 2, 1, 2];
    public static readonly long[] AYesterdayVisits = [1, 4, 0, 0];
    public static readonly long[] ARatings = [0, 1, 0, 1, 3];
    public const long AHoly = 50, ALaugh = 25, ANegative = 25;
    public const string AVersion = "20190101";
    public const string BVersion = "20181110";

    public void Fill(Database db)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        void Exec(string sql, params (string, object?)[] ps)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (n, v) in ps)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = n;
                p.Value = v ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            cmd.ExecuteNonQuery();
        }
        string Result(string acc, string? addr, int kind, int res, long at)
        {
            var drid = "seed-" + (++m_id).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Exec("INSERT INTO results(drid, acc, kind, res, dsid, gnd, bld, brt, day, at_ms, scores, addr) VALUES(@d, @a, @k, @r, @s, 0, 0, '01/01/1800', '2026-01-01', @t, '0', @ad)",
                ("@d", drid), ("@a", acc), ("@k", kind), ("@r", res), ("@s", kind == 0 ? null : "D60-1"), ("@t", at), ("@ad", addr));
            return drid;
        }
        void Rate(string acc, string drid, int sat, long at) =>
            Exec("INSERT INTO enquetes(acc, dtype, drid, dwsid, dwcid, sat, at_ms) VALUES(@a, 0, @d, 'S1', 'C1', @s, @t)", ("@a", acc), ("@d", drid), ("@s", sat), ("@t", at));
        void Login(string acc, string addr, string? ver, long at) =>
            Exec("INSERT INTO logins(acc, long, lat, at_ms, addr, ver) VALUES(@a, 121.5, 25.0, @t, @ad, @v)", ("@a", acc), ("@t", at), ("@ad", addr), ("@v", ver));
        void Report(string acc, string addr, int err, string? ver, int? holy, int? laugh, int? neg, long at) =>
            Exec("INSERT INTO reports(acc, err, at_ms, addr, ver, holy, laugh, neg) VALUES(@a, @e, @t, @ad, @v, @h, @l, @n)",
                ("@a", acc), ("@e", err), ("@t", at), ("@ad", addr), ("@v", ver), ("@h", holy), ("@l", laugh), ("@n", neg));

        // Kiosk A, today: 3 moon blocks, 2 drawn sticks, 1 stick number, 2 daily fortunes (today's and the month's)
        Login(Temple, KioskA, null, At(0, 7));
        var moon = new[] { Result(Temple, KioskA, 0, 1, At(0, 8)), Result(Temple, KioskA, 0, 1, At(0, 9)), Result(Temple, KioskA, 0, 1, At(0, 10)) };
        var draw = Result(Temple, KioskA, 1, 1, At(0, 11));
        Result(Temple, KioskA, 1, 1, At(0, 12));
        Result(Temple, KioskA, 2, 1, At(0, 13));
        Result(Temple, KioskA, 0, 0, At(0, 14));
        Result(Temple, KioskA, 0, 3, At(0, 15));
        // yesterday: 1 moon block, 4 drawn sticks
        Result(Temple, KioskA, 0, 1, At(1, 9));
        for (int i = 0; i < 4; i++) Result(Temple, KioskA, 1, 1, At(1, 10 + i));
        // twenty days ago: outside the page's fourteen days
        for (int i = 0; i < 5; i++) Result(Temple, KioskA, 0, 1, At(20, 10 + i));
        // ratings 5, 5, 5, 4, 2 (mean 4.2), and one of twenty days ago that does not count
        Rate(Temple, moon[0], 5, At(0, 8.1));
        Rate(Temple, moon[1], 5, At(0, 9.1));
        Rate(Temple, moon[2], 5, At(0, 10.1));
        Rate(Temple, draw, 4, At(0, 11.1));
        Rate(Temple, draw, 2, At(0, 11.2));
        Rate(Temple, moon[0], 1, At(20, 10));
        // reports: yesterday without errors on the old version, today three errors on the new one; 50/25/25 throws
        Report(Temple, KioskA, 0, "20181110", 10, 5, 6, At(1, 20));
        Report(Temple, KioskA, 3, AVersion, 40, 20, 19, At(0, 16));
        Report(Temple, KioskA, 1, AVersion, 0, 0, 0, At(0, 15));

        // Kiosk B: two stick numbers two days ago; its version told at login only
        Login(Temple, KioskB, BVersion, At(2, 8));
        Result(Temple, KioskB, 2, 1, At(2, 9));
        Result(Temple, KioskB, 2, 1, At(2, 10));

        // Kiosk C: logged in three days ago, nothing else
        Login(Temple, KioskC, null, At(3, 8));

        // Kiosk D: nothing in the last thirty days
        Login(Temple, KioskD, "20180101", At(30, 8));
        Result(Temple, KioskD, 1, 1, At(30, 9));

        // The other temple, from kiosk A's address: never on temple001's page
        Login(OtherTemple, KioskA, "99999999", At(0, 17));
        for (int i = 0; i < 7; i++) Rate(OtherTemple, Result(OtherTemple, KioskA, 0, 1, At(0, 17)), 1, At(0, 17));
        Report(OtherTemple, KioskA, 42, "99999999", 100, 0, 0, At(0, 18));
        tx.Commit();
    }

    /// <summary>A database of a fresh data folder with the content's temples, for the queries alone.</summary>
    public static Database NewDatabase(string folder)
    {
        Directory.CreateDirectory(folder);
        var catalogue = Content.Catalogue.Load(Hosting.ServiceHost.DefaultContentFolder);
        var db = new Database(folder);
        db.Initialize(catalogue, new Dictionary<string, string>(), 1000);
        return db;
    }
}
