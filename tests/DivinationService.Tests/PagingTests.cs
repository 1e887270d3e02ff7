/*
 * Reads the paged lists of sticks and words as the kiosk does and checks both the paging and the
 * content. ReadPages asks for page after page until one holds other than ten entries, and the
 * tests join the pages to check order, uniqueness and value ranges. The last test covers bad page
 * numbers and set ids.
 */
using System.Text.Json;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class PagingTests(ServiceFixture f)
{
    /// <summary>Pages as the kiosk reads them: from 0 while a page holds 10; returns every page.</summary>
    async Task<List<JsonElement[]>> ReadPages(string pathWithoutPage)
    {
        var pages = new List<JsonElement[]>();
        // The longest list here, 101 sticks, needs 11 pages; the limit of 50 stops a service that
        // would return full pages for ever.
        for (int p = 0; p < 50; p++)
        {
            var e = await f.GetJson($"{pathWithoutPage}&p={p}");
            Assert.Equal(1, Res(e));
            var data = e.GetProperty("data").EnumerateArray().ToArray();
            pages.Add(data);
            // A full page does not show whether it is the last, so a list of 60 takes a seventh
            // request, which returns an empty page.
            if (data.Length != 10) return pages;
        }
        throw new Xunit.Sdk.XunitException("paging never ended");
    }

    [Theory]
    [InlineData("temple001", "1688", "D60", 60, new[] { 10, 10, 10, 10, 10, 10, 0 })]
    [InlineData("temple101", "1011", "D101", 101, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 1 })]
    [InlineData("temple033", "3303", "D33", 33, new[] { 10, 10, 10, 3 })]
    [InlineData("temple029", "2902", "D29", 29, new[] { 10, 10, 9 })]
    public async Task Each_stick_set_pages_by_ten_and_holds_every_rank_once(string acc, string pass, string did, int size, int[] pageSizes)
    {
        var tk = await f.Login(acc, pass);
        var pages = await ReadPages($"api/getDivinationStick.php?tk={tk}&did={did}");
        Assert.Equal(pageSizes, pages.Select(p => p.Length).ToArray());
        var sticks = pages.SelectMany(p => p).ToList();
        // Compares in order, so a rank that is missing, repeated or out of place across a page
        // border fails.
        Assert.Equal(Enumerable.Range(1, size), sticks.Select(s => s.GetProperty("rnk").GetInt32()));
        Assert.Equal(size, sticks.Select(s => s.GetProperty("dsid").GetString()).Distinct().Count());
        foreach (var s in sticks)
        {
            var lines = s.GetProperty("poem").GetString()!.Split('\n');
            Assert.Equal(4, lines.Length);
            // Length counts UTF-16 units, so each character of a poem must fit in one.
            Assert.All(lines, l => Assert.Equal(7, l.Length));
            Assert.InRange(s.GetProperty("lck").GetInt32(), 1, 6);
            Assert.InRange(s.GetProperty("bga").GetInt32(), 0, 58);
            Assert.InRange(s.GetProperty("bgb").GetInt32(), 0, 58);
            Assert.False(string.IsNullOrWhiteSpace(s.GetProperty("desc").GetString()));
        }
        // Sets other than the sixty end in an extra stick, which must carry grade 6.
        if (size != 60) Assert.Equal(6, sticks[^1].GetProperty("lck").GetInt32()); // the king stick
    }

    [Fact]
    public async Task The_sixty_sticks_run_from_jia_zi_to_gui_hai_with_a_spread_of_luck()
    {
        var tk = await f.Login();
        var sticks = (await ReadPages($"api/getDivinationStick.php?tk={tk}&did=D60")).SelectMany(p => p).ToList();
        // stems are codes 8-17, branches 18-29
        Assert.Equal((8, 18), (sticks[0].GetProperty("bga").GetInt32(), sticks[0].GetProperty("bgb").GetInt32()));      // 甲子
        Assert.Equal((17, 29), (sticks[59].GetProperty("bga").GetInt32(), sticks[59].GetProperty("bgb").GetInt32()));   // 癸亥
        var pairs = sticks.Select(s => (s.GetProperty("bga").GetInt32(), s.GetProperty("bgb").GetInt32())).ToList();
        Assert.Equal(60, pairs.Distinct().Count());
        // Subtracting 8 and 18 gives the positions in the two cycles, which must be both even or
        // both odd. Of the 10 x 12 = 120 combinations 60 qualify, so 60 distinct pairs cover them
        // all.
        Assert.All(pairs, p => Assert.Equal((p.Item1 - 8) % 2, (p.Item2 - 18) % 2)); // yang stems with yang branches
        var grades = sticks.GroupBy(s => s.GetProperty("lck").GetInt32()).ToDictionary(g => g.Key, g => g.Count());
        // Comes before the sums below, whose lookups would throw on a missing grade.
        Assert.Equal([1, 2, 3, 4, 5, 6], grades.Keys.Order());
        Assert.True(grades[3] + grades[4] > grades[1] + grades[6], "middle grades should be the most common");
        Assert.Equal(60, sticks.Select(s => s.GetProperty("poem").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task Word_sorts_and_categories_page_like_the_sticks()
    {
        var tk = await f.Login();
        var sorts = (await ReadPages($"api/getDivinationWord.php?tk={tk}&class=0")).SelectMany(p => p).ToList();
        var cats = await ReadPages($"api/getDivinationWord.php?tk={tk}&class=1");
        // Fourteen categories fill one page and leave four for the second, which ends the reading.
        Assert.Equal([10, 4], cats.Select(p => p.Length));
        Assert.InRange(sorts.Count, 2, 9);
        Assert.All(sorts, s => Assert.False(s.TryGetProperty("dwcid", out _)));
        // The kiosk tells the sort list from the category list by the presence of "dwsid" in the first element.
        Assert.All(cats.SelectMany(p => p), c => Assert.False(c.TryGetProperty("dwsid", out _)));
        Assert.Equal(14, cats.SelectMany(p => p).Select(c => c.GetProperty("dwcid").GetString()).Distinct().Count());
    }

    /// <summary>
    /// A page number has to be a plain whole number, so 1.0 gives 11, while -1 and 100001 are
    /// numbers out of range and give 12. Page 99999 is allowed though far past the end, and answers
    /// 1 with an empty list. D99 has the form of a set id but names no set, hence 30; the quoted
    /// text fails on its form, 11.
    /// </summary>
    [Theory]
    [InlineData("did=D60&p=-1", 12)]
    [InlineData("did=D60&p=1.0", 11)]
    [InlineData("did=D60&p=100001", 12)]
    [InlineData("did=D60&p=99999", 1)]
    [InlineData("did=D99&p=0", 30)]
    [InlineData("did=D60'%20OR%20'1'='1&p=0", 11)]
    [InlineData("p=0", 10)]
    [InlineData("did=D60", 10)]
    public async Task Bad_stick_page_requests(string query, int res)
    {
        var tk = await f.Login();
        var e = await f.GetJson($"api/getDivinationStick.php?tk={tk}&{query}");
        Assert.Equal(res, Res(e));
        if (res == 1) Assert.Empty(e.GetProperty("data").EnumerateArray());
    }
}
