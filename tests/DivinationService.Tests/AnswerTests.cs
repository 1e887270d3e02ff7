/*
 * Asks the divination service for answers over HTTP and checks their shape, what they depend on,
 * and that the message ids in them resolve to texts. Tests log in through the shared fixture for a
 * token, send it with each query, and read the JSON, where "res" 1 means success. ShapeChecker
 * validates one answer at a time and gathers ids, sorts and scores, which tests examine once all
 * answers are in. Two tests set the fixture's date and must put it back in a finally block,
 * because other tests use the same fixture.
 */
using System.Text.Json;
using DivinationService.Content;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the tests that move
/// the shared date rely on.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class AnswerTests(ServiceFixture f)
{
    /// <summary>
    /// Keeps state across calls, so one instance also compares answers with each other: a drid may
    /// not repeat, and a category may not change its sort. Use a separate instance where those
    /// comparisons should start afresh.
    /// </summary>
    sealed class ShapeChecker
    {
        public readonly Dictionary<string, string> SortOfCategory = [];
        /// <summary>
        /// Holds both kinds of id: main texts under the answer's own type (0 or 2) and reminders
        /// under type 1. The set drops repeats, so a later lookup asks for each combination once.
        /// </summary>
        public readonly HashSet<(int Type, string Dwcid, int Score, string Mid)> Named = [];
        public readonly HashSet<string> Drids = [];
        public readonly Dictionary<int, int> Scores = [];

        /// <summary>
        /// Takes mainType 0 for stick answers and 2 for moon-block answers; it decides whether
        /// entries must carry "res" and under which type the main ids are recorded. The label only
        /// appears in the messages of the first two assertions.
        /// </summary>
        public void Check(JsonElement answer, int mainType, string what)
        {
            Assert.True(Res(answer) == 1, what);
            Assert.True(Drids.Add(answer.GetProperty("drid").GetString()!), "drid must be new: " + what);
            var data = answer.GetProperty("data").EnumerateArray().ToArray();
            Assert.Equal(Catalogue.CategoryCount, data.Length);
            // Together with the length check this means that each category appears exactly once: a
            // repeated category would lower the distinct count.
            Assert.Equal(Catalogue.CategoryCount, data.Select(d => d.GetProperty("dwcid").GetString()).Distinct().Count());
            foreach (var d in data)
            {
                var dwcid = d.GetProperty("dwcid").GetString()!;
                // Stick entries are result records themselves; moon-block entries are plain data.
                if (mainType == 0) Assert.Equal(1, d.GetProperty("res").GetInt32());
                else Assert.False(d.TryGetProperty("res", out _));
                var dwsid = d.GetProperty("dwsid").GetString()!;
                // The first answer to name a category fixes its sort, and later ones must agree
                // with it.
                if (SortOfCategory.TryGetValue(dwcid, out var first)) Assert.Equal(first, dwsid);
                else SortOfCategory[dwcid] = dwsid;
                int scra = d.GetProperty("scra").GetInt32();
                Assert.InRange(scra, -2, 4);
                Scores[scra] = Scores.GetValueOrDefault(scra) + 1;
                Named.Add((mainType, dwcid, scra, d.GetProperty("mida").GetString()!));
                // The two arrays run in parallel: midb[i] is the reminder id for score scrb[i].
                // Scores [1, 2] with ids [R11, R21] are recorded as two type 1 entries, (1, R11)
                // and (2, R21), under the entry's category.
                var scrb = d.GetProperty("scrb").EnumerateArray().Select(x => x.GetInt32()).ToArray();
                var midb = d.GetProperty("midb").EnumerateArray().Select(x => x.GetString()!).ToArray();
                Assert.InRange(scrb.Length, 1, 4);
                Assert.Equal(scrb.Length, midb.Length);
                // Scores within one entry must differ, so an entry never carries two reminders for
                // the same score.
                Assert.Equal(scrb.Length, scrb.Distinct().Count());
                for (int i = 0; i < scrb.Length; i++)
                {
                    Assert.InRange(scrb[i], 1, 9);
                    Named.Add((1, dwcid, scrb[i], midb[i]));
                }
            }
        }
    }

    static readonly DateTime YearStart = new(2024, 1, 1, 9, 30, 0); // a leap year: 366 dates

    [Fact]
    public async Task Answers_keep_their_shape_on_every_date_of_a_year()
    {
        var tk = await f.Login();
        var checker = new ShapeChecker();
        var poeChecker = new ShapeChecker();
        var before = f.Today;
        try
        {
            // Ends when AddDays reaches 1 January of the next year, so 29 February is included.
            // Forty years earlier is 1984, also a leap year, so the birthday falls on 29 February
            // too.
            for (var day = YearStart; day.Year == YearStart.Year; day = day.AddDays(1))
            {
                f.Today = day; // the service's date moves through the year...
                var brt = Brt(day.AddYears(-40)); // ...and so does the visitor's birthday
                // Cycles through sticks 001 to 060: day 1 gives D60-002, day 59 gives D60-060 and
                // day 60 wraps to D60-001.
                var dsid = $"D60-{day.DayOfYear % 60 + 1:000}";
                // the day's six questions side by side, as kiosks would ask them; checked in order
                (ShapeChecker Checker, string Url, int Kind, string What)[] asks =
                [
                    .. new[] { 0, 2, 3 }.Select(res => (checker, $"api/divinatePoe.php?tk={tk}&poe1=0&poe2=0&poe3=0&res={res}&gnd=0&bld=0&brt={brt}", 2, $"res {res} {brt}")),
                    (poeChecker, $"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=2&brt={brt}", 2, $"poe {brt}"),
                    (checker, $"api/divinateKaucim.php?tk={tk}&dsid={dsid}&gnd=0&bld=0&brt={brt}", 0, $"kaucim {brt}"),
                    (checker, $"api/divinateGaaicim.php?tk={tk}&dsid={dsid}&gnd=1&bld=3&brt={brt}", 0, $"gaaicim {brt}"),
                ];
                // All six answers must be in before the loop moves the date, or a late request
                // would be answered for the wrong day. WhenAll returns results in the order of
                // asks, so index i pairs each answer with its checker, and checking one by one
                // keeps the checkers' plain collections free of concurrent writes.
                var answers = await Task.WhenAll(asks.Select(a => f.GetJson(a.Url)));
                for (var i = 0; i < asks.Length; i++) asks[i].Checker.Check(answers[i], asks[i].Kind, asks[i].What);
            }
        }
        finally
        {
            f.Today = before;
        }
        // The whole range of scores is used; a stuck generator would show here.
        Assert.Equal(Enumerable.Range(-2, 7), checker.Scores.Keys.Order());
        // The two checkers saw different questions, so equal maps show that a category's sort does
        // not depend on which question was asked.
        Assert.Equal(poeChecker.SortOfCategory, checker.SortOfCategory);
    }

    [Fact]
    public async Task The_same_request_on_the_same_day_gives_the_same_answer_with_a_new_drid()
    {
        var tk = await f.Login();
        // The last two entries name the same stick and visitor and are compared by index below, so
        // keep their positions when adding queries.
        string[] queries =
        [
            "divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980",
            "divinatePoe.php?poe1=0&poe2=0&poe3=0&res=0&gnd=0&bld=3&brt=01/01/1800",
            "divinatePoe.php?poe1=0&poe2=0&poe3=0&res=3&gnd=0&bld=3&brt=01/01/1800",
            "divinateKaucim.php?dsid=D60-017&gnd=0&bld=1&brt=12/31/1999",
            "divinateGaaicim.php?dsid=D60-017&gnd=0&bld=1&brt=12/31/1999",
        ];
        foreach (var q in queries)
        {
            var a = await f.GetJson($"api/{q}&tk={tk}");
            // Logs in again for the second request, so equal data also shows that the answer does
            // not depend on the login.
            var b = await f.GetJson($"api/{q}&tk={await f.Login()}");
            Assert.Equal(a.GetProperty("data").GetRawText(), b.GetProperty("data").GetRawText());
            Assert.NotEqual(a.GetProperty("drid").GetString(), b.GetProperty("drid").GetString());
        }
        // A drawn stick and the same stick brought for interpretation read the same.
        var kau = await f.GetJson($"api/{queries[3]}&tk={tk}");
        var gaa = await f.GetJson($"api/{queries[4]}&tk={tk}");
        Assert.Equal(kau.GetProperty("data").GetRawText(), gaa.GetProperty("data").GetRawText());
    }

    [Fact]
    public async Task Answers_follow_the_visitor_the_day_and_the_period()
    {
        var tk = await f.Login();
        // Returns only the raw "data" text; the drid is new in each answer and would make any two
        // differ.
        async Task<string> Ask(string q) => (await f.GetJson($"api/divinatePoe.php?tk={tk}&{q}")).GetProperty("data").GetRawText();
        const string visitor = "gnd=1&bld=0&brt=03/15/1980";
        var before = f.Today;
        try
        {
            f.Today = new DateTime(2026, 3, 10, 8, 0, 0);
            var today = await Ask("poe1=0&poe2=0&poe3=0&res=0&" + visitor);
            var tomorrowAsked = await Ask("poe1=0&poe2=0&poe3=0&res=2&" + visitor);
            var month = await Ask("poe1=0&poe2=0&poe3=0&res=3&" + visitor);
            // Only gnd differs from the first request, so the visitor's details must influence the
            // answer.
            Assert.NotEqual(today, await Ask("poe1=0&poe2=0&poe3=0&res=0&gnd=0&bld=0&brt=03/15/1980"));
            Assert.NotEqual(today, tomorrowAsked);
            // The time moves to 23:59 and then, two minutes later, past midnight: the answer must
            // hold for the whole date and change with the next one.
            f.Today = new DateTime(2026, 3, 10, 23, 59, 0);
            Assert.Equal(today, await Ask("poe1=0&poe2=0&poe3=0&res=0&" + visitor));
            f.Today = new DateTime(2026, 3, 11, 0, 1, 0);
            Assert.NotEqual(today, await Ask("poe1=0&poe2=0&poe3=0&res=0&" + visitor));
            Assert.Equal(tomorrowAsked, await Ask("poe1=0&poe2=0&poe3=0&res=0&" + visitor)); // yesterday's "tomorrow" is today
            Assert.Equal(month, await Ask("poe1=0&poe2=0&poe3=0&res=3&" + visitor)); // same month
            f.Today = new DateTime(2026, 4, 1, 0, 1, 0);
            Assert.NotEqual(month, await Ask("poe1=0&poe2=0&poe3=0&res=3&" + visitor));
        }
        finally
        {
            f.Today = before;
        }
    }

    [Fact]
    public async Task The_answer_key_is_made_once_per_data_folder()
    {
        const string q = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980";
        // Starts a service on the folder, asks once and disposes it on return, so a second call
        // with the same folder is a real restart. The login goes through this service's own
        // client, not the fixture's.
        async Task<string> AskFresh(string folder)
        {
            await using var s = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            using var http = new HttpClient { BaseAddress = new Uri(s.BaseUrl) };
            var tk = await f.Login(http: http);
            return (await f.GetJson($"{q}&tk={tk}", http)).GetProperty("data").GetRawText();
        }
        var a = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await AskFresh(a);
            Assert.Equal(first, await AskFresh(a));     // the key is kept across restarts
            Assert.NotEqual(first, await AskFresh(b));  // and is the machine's own
            // on PostgreSQL the key is the database's (every instance on it answers alike), not the folder's
            if (!TestDatabases.OnPostgres) Assert.Equal(32, new FileInfo(Path.Combine(a, "answer.key")).Length);
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    [Fact]
    public async Task Every_message_id_an_answer_can_name_resolves_to_its_text()
    {
        var tk = await f.Login();
        var catalogue = f.Service.Host.Catalogue;
        // Counts successful lookups. Seven scores times three kinds give 21 per category, and each
        // reminder adds one; the total must equal the catalogue's message count, so a text added
        // without a request that reaches it fails the test.
        int checkedCount = 0;
        foreach (var c in catalogue.Categories)
        {
            for (int score = -2; score <= 4; score++)
            {
                await Expect(catalogue, $"type=0&dwsid={c.Dwsid}&dwcid={c.Dwcid}&scr={score}&mid={Catalogue.StickMainId(c, score)}", Catalogue.StickMainId(c, score));
                await Expect(catalogue, $"type=2&dwsid={c.Dwsid}&dwcid={c.Dwcid}&scr={score}&mid={Catalogue.PoeMainId(c, score)}&res=1", Catalogue.PoeMainId(c, score));
                await Expect(catalogue, $"type=2&dwsid={c.Dwsid}&dwcid={c.Dwcid}&scr={score}&mid={Catalogue.DailyMainId(c, score)}&res=0", Catalogue.DailyMainId(c, score));
            }
        }
        // Reminders are asked under the first category only, since the final count allows one
        // lookup for each.
        var c0 = catalogue.Categories[0];
        foreach (var (score, variants) in catalogue.RemindersByScore)
            foreach (var m in variants)
                await Expect(catalogue, $"type=1&dwsid={c0.Dwsid}&dwcid={c0.Dwcid}&scra[]={score}&mida[]={m.Mid}", m.Mid);
        Assert.Equal(catalogue.Messages.Count, checkedCount);

        async Task Expect(Catalogue cat, string query, string mid)
        {
            var e = await f.GetJson($"api/getDivinationWordDetail.php?tk={tk}&{query}");
            Assert.Equal(1, Res(e));
            var text = e.GetProperty("desc").GetString();
            Assert.False(string.IsNullOrWhiteSpace(text));
            // Single also fails the test when an id is absent from the catalogue or occurs twice.
            Assert.Equal(cat.Messages.Single(m => m.Mid == mid).Text, text);
            checkedCount++;
        }
    }

    [Fact]
    public async Task Ids_named_by_real_answers_resolve_and_the_kiosk_cache_keys_stay_distinct()
    {
        var tk = await f.Login();
        var checker = new ShapeChecker();
        // Steps of 397 days spread the 40 birthdays from 1950 to 1992 and shift day and month each
        // time, while the sticks run from D60-001 to D60-040.
        for (int i = 0; i < 40; i++)
        {
            var brt = Brt(new DateTime(1950, 1, 1).AddDays(i * 397));
            checker.Check(await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt={brt}"), 2, brt);
            checker.Check(await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=0&poe2=0&poe3=0&res=0&gnd=1&bld=0&brt={brt}"), 2, brt);
            checker.Check(await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid=D60-{i + 1:000}&gnd=1&bld=0&brt={brt}"), 0, brt);
        }
        foreach (var (type, dwcid, score, mid) in checker.Named)
        {
            var dwsid = checker.SortOfCategory[dwcid];
            // Reminders need the array parameters, main texts the plain ones. Type 2 also needs
            // "res", read off the id's first letter: P013 is asked with res=1, any other letter
            // with res=0.
            var q = type == 1
                ? $"type=1&dwsid={dwsid}&dwcid={dwcid}&scra[]={score}&mida[]={mid}"
                : $"type={type}&dwsid={dwsid}&dwcid={dwcid}&scr={score}&mid={mid}" + (type == 2 ? (mid[0] == 'P' ? "&res=1" : "&res=0") : "");
            Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWordDetail.php?tk={tk}&{q}")));
        }
        // The kiosk caches texts by type, sort, category, score and id: one key must never mean two texts,
        // so a moon-block text and a daily text of the same category and score have different ids.
        var mainIds = checker.Named.Where(n => n.Type == 2).GroupBy(n => (n.Dwcid, n.Score)).Where(g => g.Select(x => x.Mid[0]).Distinct().Count() > 1);
        // Requires at least one category and score seen with ids of two different first letters;
        // without such a pair the sample would not show the two kinds of text side by side.
        Assert.NotEmpty(mainIds);
    }

    /// <summary>
    /// The last row is the valid request, and each other type 0 row changes one parameter of it.
    /// Expected codes: 10 for a missing parameter, 11 for a malformed id or a repeated reminder
    /// pair, 12 for a value out of range, 32 for a category that is unknown or not of that sort,
    /// and 33 for an id that does not fit the type, category or score.
    /// </summary>
    [Theory]
    [InlineData("type=0&dwsid=S01&dwcid=C01&scr=1&mid=K014", 33)]   // score of another text
    [InlineData("type=0&dwsid=S01&dwcid=C02&scr=1&mid=K013", 33)]   // text of another category
    [InlineData("type=2&dwsid=S01&dwcid=C01&scr=1&mid=K013&res=1", 33)] // a stick text asked as a moon-block text
    [InlineData("type=0&dwsid=S02&dwcid=C01&scr=1&mid=K013", 32)]   // category of another sort
    [InlineData("type=0&dwsid=S01&dwcid=C99&scr=1&mid=K013", 32)]
    [InlineData("type=2&dwsid=S01&dwcid=C01&scr=1&mid=P013", 10)]   // "res" missing
    [InlineData("type=2&dwsid=S01&dwcid=C01&scr=1&mid=P013&res=4", 12)]
    [InlineData("type=1&dwsid=S01&dwcid=C01&scr=1&mid=R11", 10)]    // a reminder needs scra[] and mida[]
    [InlineData("type=1&dwsid=S01&dwcid=C01&scra[]=2&mida[]=R11", 33)]
    [InlineData("type=1&dwsid=S01&dwcid=C01&scra[]=10&mida[]=R11", 12)]
    [InlineData("type=1&dwsid=S01&dwcid=C01&scra[]=1&mida[]=R11&scra[]=2&mida[]=R21", 11)]
    [InlineData("type=3&dwsid=S01&dwcid=C01&scr=1&mid=K013", 12)]
    [InlineData("type=0&dwsid=S01&dwcid=C01&scr=5&mid=K013", 12)]
    [InlineData("type=0&dwsid=S01&dwcid=C01&scr=1&mid=K01%27%3B%20DROP%20TABLE%20messages%3B--", 11)]
    [InlineData("type=0&dwsid=S01&dwcid=C01&scr=1&mid=K013", 1)]
    public async Task Detail_checks_that_the_id_fits_the_request(string query, int res)
    {
        var tk = await f.Login();
        Assert.Equal(res, Res(await f.GetJson($"api/getDivinationWordDetail.php?tk={tk}&{query}")));
    }
}
