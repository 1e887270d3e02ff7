/*
 * Checks the figures that OperatorQueries reads from the database and the HTML that OperatorPages
 * makes of them, without a web server. xunit creates the class anew for each test, so every test
 * starts with an empty database in its own folder and fills in what it needs, from the seed or by
 * its own SQL. The Kiosks helper then reads the fourteen days that end on the fixed day. The day
 * offset given to the seed and to the query must be the same, or rows fall on other days than
 * expected.
 */
using DivinationService.Api;
using DivinationService.Storage;

namespace DivinationService.Tests;

/// <summary>The figures of the operator's page, read from a seeded database.</summary>
public sealed class OperatorQueriesTests : IAsyncLifetime
{
    static readonly DateOnly s_today = new(2026, 6, 1);
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "opq-" + Guid.NewGuid().ToString("N"));
    Database m_db = null!;

    public Task InitializeAsync()
    {
        m_db = OperatorSeed.NewDatabase(m_folder);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Disposing the database is not enough to free its file: Microsoft.Data.Sqlite keeps closed
    /// connections open in a pool. The pools are emptied first, for the whole process, so that the
    /// folder can be deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await m_db.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Both ends count, so 13 days back and the day itself make fourteen. The queries get m_db.Open
    /// as the way to open their connections.
    /// </summary>
    List<KioskFigures> Kiosks(string account, long offsetMs) =>
        new OperatorQueries(m_db.Open).Kiosks(account, s_today.AddDays(-13), s_today, offsetMs);

    /// <summary>
    /// The offset moves the borders of the days. As the seed moves with it, the same figures must
    /// come out at UTC, east of it and west of it.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(8 * 3_600_000L)] // Taiwan: a day starts at 16:00 UTC of the day before
    [InlineData(-5 * 3_600_000L)]
    public void Each_kiosk_has_its_own_figures_of_the_fourteen_days(long offsetMs)
    {
        var seed = new OperatorSeed(s_today, offsetMs);
        seed.Fill(m_db);
        var kiosks = Kiosks(OperatorSeed.Temple, offsetMs);

        // most recently seen first; the other temple's rows from kiosk A's address change nothing
        Assert.Equal([OperatorSeed.KioskA, OperatorSeed.KioskB, OperatorSeed.KioskC, OperatorSeed.KioskD], kiosks.Select(k => k.Address));
        var a = kiosks[0];
        Assert.Equal(seed.At(0, 16), a.LastSeenMs);
        Assert.Equal(OperatorSeed.AVersion, a.Version);
        // Only days with visits have an entry, the oldest first; a day without any is missing and
        // not zero.
        Assert.Equal([s_today.AddDays(-1), s_today], a.Visits.Keys);
        Assert.Equal(OperatorSeed.ATodayVisits, a.Visits[s_today]);
        Assert.Equal(OperatorSeed.AYesterdayVisits, a.Visits[s_today.AddDays(-1)]);
        Assert.Equal(OperatorSeed.ARatings, a.Ratings);
        // The seed's five ratings add up to 21, and 21 / 5 = 4.2, compared to six decimals.
        Assert.Equal(4.2, a.MeanRating!.Value, 6);
        Assert.Equal((OperatorSeed.AHoly, OperatorSeed.ALaugh, OperatorSeed.ANegative), (a.Holy, a.Laugh, a.Negative));
        // A day is listed as soon as it has a report, even if the count reported was 0, as on the
        // day before.
        Assert.Equal([new ErrorDay(s_today.AddDays(-1), 0, 1), new ErrorDay(s_today, 3, 2)], a.Errors);

        var b = kiosks[1];
        Assert.Equal(OperatorSeed.BVersion, b.Version); // told at login
        Assert.Equal(seed.At(2, 10), b.LastSeenMs);
        // The position in the array is the kind of visit: two of kind 2 and none of the others.
        Assert.Equal([0L, 0, 2, 0], b.Visits[s_today.AddDays(-2)]);
        // Without ratings there is no mean, so it is null and not 0, which could be taken for a
        // very bad score.
        Assert.Null(b.MeanRating);
        Assert.Equal(0, b.Throws);
        Assert.Empty(b.Errors);

        var c = kiosks[2];
        Assert.Equal(seed.At(3, 8), c.LastSeenMs);
        Assert.Null(c.Version);
        Assert.Empty(c.Visits);
        Assert.Equal(0, c.RatingCount);

        // a kiosk not seen in the fourteen days is still listed, with when it was seen last
        var d = kiosks[3];
        Assert.Equal(seed.At(30, 9), d.LastSeenMs);
        Assert.Equal("20180101", d.Version);
        Assert.Empty(d.Visits);
    }

    [Fact]
    public void A_kiosk_known_only_by_a_rating_is_shown_as_never_seen()
    {
        // a rating whose answer is not filed (not one of this service's): no address, no time it was seen
        using (var c = m_db.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"INSERT INTO enquetes(acc, dtype, drid, dwsid, dwcid, sat, at_ms) VALUES('temple001', 0, 'gone', 'S1', 'C1', 4, {OperatorQueries.StartOf(s_today, 0) + 60_000})";
            cmd.ExecuteNonQuery();
        }
        var k = Assert.Single(Kiosks(OperatorSeed.Temple, 0));
        Assert.Null(k.LastSeenMs);
        // The rating of 4 lands at index 3, since scores start at 1.
        Assert.Equal([0L, 0, 0, 1, 0], k.Ratings);
        var html = OperatorPages.Temple("temple001", "福德宮", "x", [k], s_today.AddDays(-13), s_today, 0, 0);
        Assert.Contains(OperatorPages.NeverSeen, html);
    }

    /// <summary>
    /// The other temple's kiosk has the same address as kiosk A, so only the account keeps their
    /// rows apart.
    /// </summary>
    [Fact]
    public void The_other_temple_sees_only_its_own_rows()
    {
        new OperatorSeed(s_today, 0).Fill(m_db);
        var other = Assert.Single(Kiosks(OperatorSeed.OtherTemple, 0));
        Assert.Equal(OperatorSeed.KioskA, other.Address);
        Assert.Equal("99999999", other.Version);
        Assert.Equal([7L, 0, 0, 0], other.Visits[s_today]);
        Assert.Equal([7L, 0, 0, 0, 0], other.Ratings);
        Assert.Equal(100, other.Holy);
    }

    [Fact]
    public void A_temple_without_visits_has_no_kiosks_and_its_page_says_so()
    {
        new OperatorSeed(s_today, 0).Fill(m_db);
        // The seed's rows belong to other accounts, so an empty list here also shows that nothing
        // leaks over.
        Assert.Empty(Kiosks("temple033", 0));
        var html = OperatorPages.Temple("temple033", "觀音測試亭", "x", [], s_today.AddDays(-13), s_today, 0, 0);
        Assert.Contains(OperatorPages.NoKiosks, html);
    }

    [Fact]
    public void Rows_filed_before_addresses_were_kept_are_one_kiosk_without_an_address()
    {
        using (var c = m_db.Open())
        using (var cmd = c.CreateCommand())
        {
            var at = OperatorQueries.StartOf(s_today, 0) + 3_600_000;
            // The result and the report name no address, and they are filed a millisecond apart.
            // Both must end up in the same kiosk, whose address is null.
            cmd.CommandText = $"""
                INSERT INTO results(drid, acc, kind, res, dsid, gnd, bld, brt, day, at_ms, scores) VALUES('old-1', 'temple001', 0, 1, NULL, 0, 0, '01/01/1800', 'd', {at}, '0');
                INSERT INTO reports(acc, err, at_ms) VALUES('temple001', 2, {at + 1});
                """;
            cmd.ExecuteNonQuery();
        }
        var k = Assert.Single(Kiosks(OperatorSeed.Temple, 0));
        Assert.Null(k.Address);
        Assert.Null(k.Version);
        Assert.Equal([1L, 0, 0, 0], k.Visits[s_today]);
        Assert.Equal(0, k.Throws); // a report without throws counts none
        Assert.Equal(2, Assert.Single(k.Errors).HighestCount);
        var html = OperatorPages.Temple("temple001", "福德宮", "x", [k], s_today.AddDays(-13), s_today, 0, 0);
        Assert.Contains(OperatorPages.UnknownAddress, html);
        Assert.Contains(OperatorPages.NotReported, html);
    }

    /// <summary>
    /// Two fair blocks give half holy and a quarter each of the other two, so 50/25/25 in 100
    /// throws. 60/22/18 still passes as chance; 80/10/10 and 20/40/40 are 30 away from the expected
    /// 50 and do not.
    /// </summary>
    [Theory]
    [InlineData(50, 25, 25, true)]
    [InlineData(60, 22, 18, true)]
    [InlineData(80, 10, 10, false)]
    [InlineData(20, 40, 40, false)]
    public void The_throws_are_judged_against_two_fair_blocks(int holy, int laugh, int negative, bool fair)
    {
        var text = OperatorPages.Fairness(new KioskFigures { Holy = holy, Laugh = laugh, Negative = negative });
        Assert.StartsWith(fair ? "比例符合" : "比例明顯偏離", text);
    }

    /// <summary>
    /// Thirty holy throws out of thirty are as lopsided as can be, yet the small number comes first
    /// and no verdict is given.
    /// </summary>
    [Fact]
    public void Too_few_throws_are_not_judged() =>
        Assert.StartsWith("擲筊次數尚少", OperatorPages.Fairness(new KioskFigures { Holy = 30, Laugh = 0, Negative = 0 }));

    [Fact]
    public void Text_from_outside_is_escaped_on_the_page()
    {
        // LastSeenMs is 0 and not null, so the kiosk counts as seen and its time is written out.
        var k = new KioskFigures { Address = "<b>&\"x\"</b>", Version = "<script>alert(1)</script>", LastSeenMs = 0 };
        var html = OperatorPages.Temple("acc<i>", "宮<s>", "c\"sr<f>", [k], s_today.AddDays(-13), s_today, 0, 0);
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>&", html);
        Assert.DoesNotContain("acc<i>", html);
        Assert.DoesNotContain("宮<s>", html);
        Assert.DoesNotContain("c\"sr<f>", html);
        // The checks above would also pass if the text were dropped; this one shows that the
        // version is there in escaped form.
        Assert.Contains("&lt;script&gt;", html);
    }
}
