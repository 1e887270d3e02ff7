using System.Data.Common;
using System.Globalization;

namespace DivinationService.Storage;

/// <summary>The kinds of visit the operator's page counts.</summary>
public enum VisitKind
{
    MoonBlocks = 0,
    StickDraw = 1,
    StickNumber = 2,
    DailyFortune = 3,
}

/// <summary>One day's count of a kiosk's reported errors: the highest count it reported that day, and how many reports came.</summary>
public sealed record ErrorDay(DateOnly Day, long HighestCount, long Reports);

/// <summary>What the operator's page shows of one kiosk, over the days asked for (last seen and version: ever).</summary>
public sealed class KioskFigures
{
    /// <summary>The client address its calls come from (null: rows filed before addresses were kept).</summary>
    public string? Address { get; init; }
    public long? LastSeenMs { get; set; }
    public string? Version { get; set; }
    public long VersionAtMs { get; set; } = long.MinValue;
    /// <summary>Visits per day, indexed by <see cref="VisitKind"/>.</summary>
    public SortedDictionary<DateOnly, long[]> Visits { get; } = [];
    public long Holy { get; set; }
    public long Laugh { get; set; }
    public long Negative { get; set; }
    /// <summary>Ratings 1 to 5: their counts at index 0 to 4.</summary>
    public long[] Ratings { get; } = new long[5];
    public List<ErrorDay> Errors { get; } = [];

    public long Throws => Holy + Laugh + Negative;
    public long RatingCount => Ratings.Sum();
    public double? MeanRating => RatingCount == 0 ? null : Ratings.Select((n, i) => n * (i + 1.0)).Sum() / RatingCount;
    public long VisitTotal(VisitKind kind) => Visits.Values.Sum(v => v[(int)kind]);
}

/// <summary>
/// The read queries of the operator's page, over the filed logins, results, surveys and reports of one temple.
/// Plain SQL of the common subset (no functions of one database; day numbers by integer division of the
/// time), every value bound as a parameter, so that they run unchanged on another database behind
/// <see cref="DbConnection"/>. A kiosk is told apart by the client address its calls come from.
/// </summary>
public sealed class OperatorQueries(Func<DbConnection> open)
{
    const long DayMs = 86_400_000;

    /// <summary>The day (in the time zone <paramref name="offsetMs"/> ahead of UTC) a moment falls on.</summary>
    public static DateOnly DayOf(long unixMs, long offsetMs) => DateOnly.FromDayNumber(s_epochDay + (int)Math.Floor((unixMs + offsetMs) / (double)DayMs));

    /// <summary>The first moment (UTC ms) of a day in the time zone <paramref name="offsetMs"/> ahead of UTC.</summary>
    public static long StartOf(DateOnly day, long offsetMs) => (day.DayNumber - s_epochDay) * DayMs - offsetMs;

    static readonly int s_epochDay = new DateOnly(1970, 1, 1).DayNumber;

    internal const string SeenQuery = """
        SELECT addr, MAX(at_ms) FROM (
            SELECT addr, at_ms FROM logins WHERE acc = @a
            UNION ALL SELECT addr, at_ms FROM results WHERE acc = @a
            UNION ALL SELECT addr, at_ms FROM reports WHERE acc = @a) seen
        GROUP BY addr
        """;

    /// <summary>The newest version each address told, from logins and from reports.</summary>
    internal const string VersionQuery = """
        SELECT r.addr, r.ver, r.at_ms FROM reports r WHERE r.acc = @a AND r.ver IS NOT NULL AND r.at_ms =
            (SELECT MAX(x.at_ms) FROM reports x WHERE x.acc = @a AND x.ver IS NOT NULL AND (x.addr = r.addr OR (x.addr IS NULL AND r.addr IS NULL)))
        UNION ALL
        SELECT l.addr, l.ver, l.at_ms FROM logins l WHERE l.acc = @a AND l.ver IS NOT NULL AND l.at_ms =
            (SELECT MAX(x.at_ms) FROM logins x WHERE x.acc = @a AND x.ver IS NOT NULL AND (x.addr = l.addr OR (x.addr IS NULL AND l.addr IS NULL)))
        """;

    /// <summary>Visits per address, day number and kind (kind 0 with res 1 is moon blocks, with another res a daily fortune).</summary>
    internal const string VisitsQuery = """
        SELECT addr, (at_ms + @o) / 86400000,
            CASE WHEN kind = 1 THEN 1 WHEN kind = 2 THEN 2 WHEN res = 1 THEN 0 ELSE 3 END, COUNT(*)
        FROM results WHERE acc = @a AND at_ms >= @f AND at_ms < @t
        GROUP BY 1, 2, 3
        """;

    /// <summary>Ratings per address (of the rated answer) and score.</summary>
    internal const string RatingsQuery = """
        SELECT r.addr, e.sat, COUNT(*) FROM enquetes e LEFT JOIN results r ON r.drid = e.drid
        WHERE e.acc = @a AND e.at_ms >= @f AND e.at_ms < @t
        GROUP BY 1, 2
        """;

    internal const string ThrowsQuery = """
        SELECT addr, SUM(holy), SUM(laugh), SUM(neg) FROM reports
        WHERE acc = @a AND at_ms >= @f AND at_ms < @t AND (holy IS NOT NULL OR laugh IS NOT NULL OR neg IS NOT NULL)
        GROUP BY addr
        """;

    internal const string ErrorsQuery = """
        SELECT addr, (at_ms + @o) / 86400000, MAX(err), COUNT(*) FROM reports
        WHERE acc = @a AND at_ms >= @f AND at_ms < @t
        GROUP BY 1, 2
        """;

    /// <summary>
    /// The temple's kiosks (every address it was seen from, ever), each with its figures of the days
    /// <paramref name="from"/> to <paramref name="to"/> (both included) in the time zone <paramref name="offsetMs"/>
    /// ahead of UTC; most recently seen first.
    /// </summary>
    public List<KioskFigures> Kiosks(string account, DateOnly from, DateOnly to, long offsetMs)
    {
        long f = StartOf(from, offsetMs), t = StartOf(to.AddDays(1), offsetMs);
        var kiosks = new Dictionary<string, KioskFigures>(StringComparer.Ordinal);
        KioskFigures Of(object addr)
        {
            var a = addr as string;
            var key = a ?? "";
            if (!kiosks.TryGetValue(key, out var k)) kiosks[key] = k = new KioskFigures { Address = a };
            return k;
        }
        DateOnly Day(object dayNumber) => DateOnly.FromDayNumber(s_epochDay + (int)Long(dayNumber));

        using var c = open();
        Read(c, SeenQuery, [("@a", account)], r => Of(r[0]).LastSeenMs = Long(r[1]));
        Read(c, VersionQuery, [("@a", account)], r =>
        {
            var k = Of(r[0]);
            var at = Long(r[2]);
            if (at < k.VersionAtMs) return;
            k.VersionAtMs = at;
            k.Version = (string)r[1];
        });
        (string, object)[] range = [("@a", account), ("@f", f), ("@t", t), ("@o", offsetMs)];
        Read(c, VisitsQuery, range, r =>
        {
            var visits = Of(r[0]).Visits;
            var day = Day(r[1]);
            if (!visits.TryGetValue(day, out var counts)) visits[day] = counts = new long[4];
            counts[(int)Long(r[2])] += Long(r[3]);
        });
        (string, object)[] plain = [("@a", account), ("@f", f), ("@t", t)];
        Read(c, RatingsQuery, plain, r =>
        {
            var sat = Long(r[1]);
            if (sat is >= 1 and <= 5) Of(r[0]).Ratings[sat - 1] += Long(r[2]);
        });
        Read(c, ThrowsQuery, plain, r =>
        {
            var k = Of(r[0]);
            k.Holy += Long(r[1]);
            k.Laugh += Long(r[2]);
            k.Negative += Long(r[3]);
        });
        Read(c, ErrorsQuery, range, r => Of(r[0]).Errors.Add(new ErrorDay(Day(r[1]), Long(r[2]), Long(r[3]))));
        foreach (var k in kiosks.Values) k.Errors.Sort((x, y) => x.Day.CompareTo(y.Day));
        return [.. kiosks.Values.OrderByDescending(k => k.LastSeenMs ?? long.MinValue).ThenBy(k => k.Address, StringComparer.Ordinal)];
    }

    static long Long(object value) => value is DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    static void Read(DbConnection c, string sql, (string Name, object Value)[] parameters, Action<object[]> row)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        using var r = cmd.ExecuteReader();
        var values = new object[r.FieldCount];
        while (r.Read())
        {
            r.GetValues(values);
            row(values);
        }
    }
}
