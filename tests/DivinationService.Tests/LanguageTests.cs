/*
 * Checks which language the service answers in when a call carries "lang", and that a missing text
 * falls back to Traditional Chinese. LanguageFixture builds two content folders under one
 * temporary root, starts an embedded service on each and hands the tests an HTTP client and a log
 * list per service. LanguageTests logs in for a token, sends the same calls with and without
 * "lang", and compares the answers with each other or with the JSON files in the content folder.
 * The log lists are filled from the services' side, so they are read through LinesWith, which
 * takes the same lock as the writer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DivinationService.Content;

namespace DivinationService.Tests;

/// <summary>
/// One service whose content holds the checkout's Simplified Chinese texts and small texts of its own
/// for the other languages (each lacking a few, which are answered in Traditional Chinese), and one
/// whose content holds no other language at all.
/// </summary>
public sealed class LanguageFixture : IAsyncLifetime
{
    /// <summary>
    /// The languages whose files WriteFixture makes up. zh-Hans is not among them because
    /// InitializeAsync copies its real files. The start log test also takes its expected number of
    /// lines from this length, one for each language here.
    /// </summary>
    public static readonly string[] Fixtures = ["en", "ja", "ko", "vi"];
    /// <summary>
    /// Holds both content folders and both data folders. The GUID keeps concurrent runs apart, and
    /// DisposeAsync can remove everything by deleting this one folder.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "divsvc-lang-" + Guid.NewGuid().ToString("N"));
    readonly List<EmbeddedDivinationService> m_services = [];
    readonly List<HttpClient> m_clients = [];

    public string Content => Path.Combine(m_root, "content");
    /// <summary>
    /// Null until InitializeAsync has run; xunit awaits that before the first test, so the tests
    /// need no null check.
    /// </summary>
    public HttpClient Http { get; private set; } = null!;
    public HttpClient ChineseOnly { get; private set; } = null!;
    public List<string> ChineseOnlyLog { get; } = [];
    public List<string> Log { get; } = [];

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Kiosk.slnx: from
    /// /src/tests/T/bin/Debug it ends at /src and gives /src/data. Moving or renaming the solution
    /// file makes it reach the root and throw.
    /// </summary>
    public static string CheckoutData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx")))
                return Path.Combine(dir.FullName, "data");
        throw new DirectoryNotFoundException("checkout not found");
    }

    /// <summary>
    /// Copies into a folder that must not hold these files yet, since File.Copy without an
    /// overwrite flag throws on an existing target.
    /// </summary>
    static void CopyContent(string to)
    {
        var from = CheckoutData();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // Leaves the translations out, which is what makes the second service a Chinese-only
            // one. The separator belongs to the test: only files inside the i18n folder are
            // skipped, not one whose name merely begins with those letters.
            if (rel.StartsWith("i18n" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    /// <summary>
    /// Texts of LANG: stick 1 (stick 2 has no explanation), sort S01, categories C01 (all seven texts) and
    /// C02 (no text for score 4), every moon-block opening, the daily openings but for score 4.
    /// </summary>
    static void WriteFixture(string folder, string lang)
    {
        Directory.CreateDirectory(folder);
        // Stick 2 has a poem but an empty explanation, and sticks from 3 on are absent: two ways
        // of lacking a text, both of which the tests expect to be answered in Traditional Chinese
        // and named in the log.
        var sticks = new JsonArray(
            new JsonObject { ["rnk"] = 1, ["poem"] = new JsonArray([.. Enumerable.Range(1, 4).Select(i => (JsonNode)$"{lang} line 1.{i}")]), ["desc"] = $"{lang} explanation 1" },
            new JsonObject { ["rnk"] = 2, ["poem"] = new JsonArray([.. Enumerable.Range(1, 4).Select(i => (JsonNode)$"{lang} line 2.{i}")]), ["desc"] = "" });
        // Scores run from -2 to top, hence top + 3 keys: top 4 gives the seven keys -2 to 4, top 3
        // gives six and so leaves score 4 out.
        JsonObject Texts(string cat, int top) => new(Enumerable.Range(-2, top + 3).Select(s => KeyValuePair.Create($"{s}", (JsonNode?)$"{lang} {cat} {s}")));
        // Range(-2, 7) covers scores -2 to 4, while Range(-2, 6) ends at 3 and so omits the daily
        // opening for 4. The openings end in a space because the answer is expected to be opening
        // and text joined directly, as in "en moon-block 2. en C01 2".
        var words = new JsonObject
        {
            ["sorts"] = new JsonArray(new JsonObject { ["dwsid"] = "S01", ["name"] = $"{lang} sort 1" }),
            ["categories"] = new JsonArray(
                new JsonObject { ["dwcid"] = "C01", ["dwsid"] = "S01", ["name"] = $"{lang} category 1", ["texts"] = Texts("C01", 4) },
                new JsonObject { ["dwcid"] = "C02", ["dwsid"] = "S01", ["name"] = $"{lang} category 2", ["texts"] = Texts("C02", 3) }),
            ["poeLeads"] = new JsonObject(Enumerable.Range(-2, 7).Select(s => KeyValuePair.Create($"{s}", (JsonNode?)$"{lang} moon-block {s}. "))),
            ["dailyLeads"] = new JsonObject(Enumerable.Range(-2, 6).Select(s => KeyValuePair.Create($"{s}", (JsonNode?)$"{lang} daily {s}. "))),
        };
        File.WriteAllText(Path.Combine(folder, "sticks60.json"), sticks.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "words.json"), words.ToJsonString());
    }

    /// <summary>The lines of <paramref name="log"/> holding <paramref name="text"/>, once <paramref name="count"/> of them have come (the log writes on a thread of its own).</summary>
    public static async Task<List<string>> LinesWith(List<string> log, string text, int count)
    {
        // When the lines do not come within a minute, the cancelled delay throws, so the test
        // fails instead of waiting forever.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            // The service may add a line at any moment, so the list is searched and copied by
            // ToList under the lock. The lock is let go before the delay, or the writer could not
            // add the awaited line.
            lock (log)
            {
                var lines = log.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
                if (lines.Count >= count) return lines;
            }
            await Task.Delay(20, cts.Token);
        }
    }

    /// <summary>
    /// Both the data folder and the database setting are derived from the name, so each call needs
    /// a name of its own. The fixed clock gives the two services the same time, which matters where
    /// their answers are compared as exact text.
    /// </summary>
    async Task<HttpClient> Start(string name, string content, List<string> log)
    {
        var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            Port = 0,
            DataFolder = Path.Combine(m_root, name),
            ContentFolder = content,
            Clock = () => new DateTime(2026, 6, 1, 10, 0, 0),
            Log = line => { lock (log) log.Add(line); },
            Configure = s =>
            {
                s.PasswordIterations = 1000;
                s.Database = TestDatabases.ForFolder(Path.Combine(m_root, name));
            },
        });
        // Registered at once, before the client is made, so that DisposeAsync knows of the service
        // even if a later step throws.
        m_services.Add(svc);
        var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
        m_clients.Add(http);
        return http;
    }

    /// <summary>
    /// Each content folder is complete before its service starts, because the gaps in a language
    /// are expected to be logged at start. The second folder gets no i18n at all.
    /// </summary>
    public async Task InitializeAsync()
    {
        CopyContent(Content);
        var hans = Path.Combine(CheckoutData(), "i18n", "zh-Hans");
        Directory.CreateDirectory(Path.Combine(Content, "i18n", "zh-Hans"));
        foreach (var name in new[] { "sticks60.json", "words.json" })
            File.Copy(Path.Combine(hans, name), Path.Combine(Content, "i18n", "zh-Hans", name));
        foreach (var lang in Fixtures) WriteFixture(Path.Combine(Content, "i18n", lang), lang);
        Http = await Start("service", Content, Log);

        var chinese = Path.Combine(m_root, "chinese");
        CopyContent(chinese);
        ChineseOnly = await Start("chinese-service", chinese, ChineseOnlyLog);
    }

    public async Task DisposeAsync()
    {
        // Clients go first, then the services, and the folder last, since the services work on
        // files inside it. A folder that still cannot be deleted is left behind rather than
        // failing the run; only IOException is swallowed.
        foreach (var c in m_clients) c.Dispose();
        foreach (var s in m_services) await s.DisposeAsync();
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    public static async Task<string> GetText(HttpClient http, string pathAndQuery)
    {
        // The status is asserted here and the body's own "res" in GetJson, so a call that should
        // succeed must pass both.
        using var resp = await http.GetAsync(pathAndQuery);
        Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        return await resp.Content.ReadAsStringAsync();
    }

    public static async Task<JsonElement> GetJson(HttpClient http, string pathAndQuery)
    {
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // or disposing the document.
        var e = JsonDocument.Parse(await GetText(http, pathAndQuery)).RootElement.Clone();
        Assert.Equal(1, e.GetProperty("res").GetInt32());
        return e;
    }

    /// <summary>
    /// The token is used only with the service that gave it; a test that talks to both services
    /// logs in to each.
    /// </summary>
    public static async Task<string> Login(HttpClient http) =>
        (await GetJson(http, "api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349")).GetProperty("tk").GetString()!;
}

/// <summary>
/// All tests share one fixture, and with it the services, content files and logs. A test that
/// changed a text or caused further " texts in " log lines could break the others.
/// </summary>
public sealed class LanguageTests(LanguageFixture f) : IClassFixture<LanguageFixture>
{
    static JsonElement Data(JsonElement e, int i) => e.GetProperty("data")[i];
    /// <summary>
    /// GetProperty throws when the field is absent, so reading "lang" through this also asserts
    /// that the answer carries it.
    /// </summary>
    static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    /// <summary>Every text-carrying call the kiosk makes, without "lang".</summary>
    static string[] Reads(string tk) =>
    [
        $"api/getDivinationStick.php?tk={tk}&did=D60&p=0",
        $"api/getDivinationStick.php?tk={tk}&did=D60&p=5",
        $"api/getDivinationWord.php?tk={tk}&class=0&p=0",
        $"api/getDivinationWord.php?tk={tk}&class=1&p=1",
        $"api/getDivinationWordDetail.php?tk={tk}&type=0&dwsid=S01&dwcid=C01&scr=2&mid=K014",
        $"api/getDivinationWordDetail.php?tk={tk}&type=2&dwsid=S01&dwcid=C01&scr=-1&mid=P011&res=1",
        $"api/getDivinationWordDetail.php?tk={tk}&type=2&dwsid=S01&dwcid=C02&scr=4&mid=D026&res=0",
        $"api/getDivinationWordDetail.php?tk={tk}&type=1&dwsid=S01&dwcid=C01&scra[]=3&mida[]=R31",
    ];

    [Theory]
    [InlineData("zh-Hans")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("vi")]
    public async Task Each_language_answers_the_sticks_words_and_interpretations_in_its_texts(string lang)
    {
        // Expected texts are read from the very files the service was given, so the same test
        // serves the real zh-Hans texts and the made-up ones. It relies on file order: stick 1,
        // sort S01 and category C01 must each come first.
        var folder = Path.Combine(f.Content, "i18n", lang);
        using var sticksFile = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "sticks60.json")));
        using var wordsFile = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "words.json")));
        var stick1 = sticksFile.RootElement[0];
        var words = wordsFile.RootElement;
        var c01 = words.GetProperty("categories")[0];
        var tk = await LanguageFixture.Login(f.Http);

        var chinese = Data(await LanguageFixture.GetJson(f.Http, $"api/getDivinationStick.php?tk={tk}&did=D60&p=0"), 0);
        var stick = Data(await LanguageFixture.GetJson(f.Http, $"api/getDivinationStick.php?tk={tk}&did=D60&p=0&lang={lang}"), 0);
        Assert.Equal(Str(chinese, "poem"), Str(stick, "poem")); // the verse stays the temple's
        // The file keeps the verse as an array of lines and the answer as one string, so the lines
        // are joined with a newline before comparing.
        Assert.Equal(string.Join("\n", stick1.GetProperty("poem").EnumerateArray().Select(l => l.GetString())), Str(stick, "poemTr"));
        Assert.Equal(Str(stick1, "desc"), Str(stick, "desc"));
        Assert.Equal(lang, Str(stick, "lang"));
        // Without this, a language file that merely repeated the Chinese explanation would pass.
        Assert.NotEqual(Str(chinese, "desc"), Str(stick, "desc"));

        var sort = Data(await LanguageFixture.GetJson(f.Http, $"api/getDivinationWord.php?tk={tk}&class=0&p=0&lang={lang}"), 0);
        Assert.Equal((Str(words.GetProperty("sorts")[0], "name"), lang), (Str(sort, "name"), Str(sort, "lang")));
        var category = Data(await LanguageFixture.GetJson(f.Http, $"api/getDivinationWord.php?tk={tk}&class=1&p=0&lang={lang}"), 0);
        Assert.Equal(("C01", Str(c01, "name"), lang), (Str(category, "dwcid"), Str(category, "name"), Str(category, "lang")));

        // The type=0 answer is expected to be this text alone; the two type=2 answers below put
        // the moon-block opening (P014, res=1) or the daily opening (D014, res=0) before the same
        // text.
        var text = c01.GetProperty("texts").GetProperty("2").GetString();
        var detail = await LanguageFixture.GetJson(f.Http, $"api/getDivinationWordDetail.php?tk={tk}&type=0&dwsid=S01&dwcid=C01&scr=2&mid=K014&lang={lang}");
        Assert.Equal((text, lang), (Str(detail, "desc"), Str(detail, "lang")));
        var poe = await LanguageFixture.GetJson(f.Http, $"api/getDivinationWordDetail.php?tk={tk}&type=2&dwsid=S01&dwcid=C01&scr=2&mid=P014&res=1&lang={lang}");
        Assert.Equal((Str(words.GetProperty("poeLeads"), "2") + text, lang), (Str(poe, "desc"), Str(poe, "lang")));
        var daily = await LanguageFixture.GetJson(f.Http, $"api/getDivinationWordDetail.php?tk={tk}&type=2&dwsid=S01&dwcid=C01&scr=2&mid=D014&res=0&lang={lang}");
        Assert.Equal((Str(words.GetProperty("dailyLeads"), "2") + text, lang), (Str(daily, "desc"), Str(daily, "lang")));
    }

    [Fact]
    public async Task A_text_the_language_lacks_is_answered_in_traditional_chinese_and_says_so()
    {
        var tk = await LanguageFixture.Login(f.Http);
        foreach (var read in Reads(tk))
        {
            var chinese = await LanguageFixture.GetJson(f.Http, read);
            var en = await LanguageFixture.GetJson(f.Http, read + "&lang=en");
            // List calls answer with a "data" array, interpretations with a single object. The
            // object is wrapped in a one-item array so that both kinds go through the loop below,
            // paired by index.
            var (entries, enEntries) = chinese.TryGetProperty("data", out var d)
                ? (d.EnumerateArray().ToArray(), en.GetProperty("data").EnumerateArray().ToArray())
                : ([chinese], [en]);
            for (int i = 0; i < entries.Length; i++)
            {
                var e = enEntries[i];
                // Held in the fixture: stick 1 (and the 61st-fold of it), sort S01, C01's texts and names, C02's but for score 4.
                if (Str(e, "lang") == "en") continue;
                Assert.Equal("zh-Hant", Str(e, "lang"));
                // Fallback is for the whole entry: stick 2 has a translated poem in the fixture,
                // yet lacking its explanation it must come without "poemTr".
                Assert.False(e.TryGetProperty("poemTr", out _));
                // Both sides pass through Strip, also the one without "lang", so that they are
                // written by the same serializer and only content can make them differ.
                Assert.Equal(Strip(entries[i]), Strip(e));
            }
        }
        var sticks = await LanguageFixture.GetJson(f.Http, $"api/getDivinationStick.php?tk={tk}&did=D60&p=0&lang=en");
        Assert.Equal(["en", "zh-Hant", "zh-Hant"], sticks.GetProperty("data").EnumerateArray().Take(3).Select(s => Str(s, "lang")));
        var daily = await LanguageFixture.GetJson(f.Http, $"api/getDivinationWordDetail.php?tk={tk}&type=2&dwsid=S01&dwcid=C02&scr=4&mid=D026&res=0&lang=en");
        Assert.Equal("zh-Hant", Str(daily, "lang")); // C02 has no text for 4, and there is no daily opening for 4
        var reminder = await LanguageFixture.GetJson(f.Http, $"api/getDivinationWordDetail.php?tk={tk}&type=1&dwsid=S01&dwcid=C01&scra[]=3&mida[]=R31&lang=en");
        Assert.Equal("zh-Hant", Str(reminder, "lang")); // reminders are the temple's own only
    }

    /// <summary>The entry without its language field, as text.</summary>
    static string Strip(JsonElement e)
    {
        var node = JsonNode.Parse(e.GetRawText())!.AsObject();
        node.Remove("lang");
        return node.ToJsonString();
    }

    /// <summary>
    /// Lists carry "lang" in each entry and interpretations at the top, so both places are cleared.
    /// Remove does nothing when the field is absent, which lets the answer asked without "lang"
    /// pass through too.
    /// </summary>
    static string StripAll(string answer)
    {
        var node = JsonNode.Parse(answer)!.AsObject();
        node.Remove("lang");
        if (node["data"] is JsonArray data)
            foreach (var item in data) item!.AsObject().Remove("lang");
        return node.ToJsonString();
    }

    /// <summary>
    /// The values go into the URL as they stand, so the escapes reach the service as slashes,
    /// quotes or a zero character. "EN" and "zh-hans" show that case counts, and "en&amp;lang=en"
    /// that a repeated parameter is not taken as "en". The empty value still gets answers marked
    /// zh-Hant, unlike a call without the parameter.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("zh-Hant")]
    [InlineData("EN")]
    [InlineData("zh-hans")]
    [InlineData("")]
    [InlineData("en&lang=en")]
    [InlineData("..%2Fzh-Hans")]
    [InlineData("..%2F..%2Fi18n%2Fen")]
    [InlineData("en%2F..%2Fja")]
    [InlineData("%2Ftmp%2Fen")]
    [InlineData("en%00")]
    [InlineData("en%27%3B%20DROP%20TABLE%20messages%3B--")]
    [InlineData("en%27%20OR%20%271%27%3D%271")]
    public async Task An_unknown_code_gets_the_traditional_chinese_answer(string lang)
    {
        var tk = await LanguageFixture.Login(f.Http);
        foreach (var read in Reads(tk))
        {
            var chinese = await LanguageFixture.GetText(f.Http, read);
            var answer = await LanguageFixture.GetText(f.Http, $"{read}&lang={lang}");
            var e = JsonDocument.Parse(answer).RootElement;
            var langs = e.TryGetProperty("data", out var d) ? d.EnumerateArray().Select(x => Str(x, "lang")).ToList() : [Str(e, "lang")];
            Assert.All(langs, l => Assert.Equal("zh-Hant", l));
            Assert.Equal(StripAll(chinese), StripAll(answer));
        }
        // Nothing reached the database either: the texts are all still there.
        Assert.Equal(1, (await LanguageFixture.GetJson(f.Http, Reads(tk)[4])).GetProperty("res").GetInt32());
    }

    [Fact]
    public async Task Without_lang_the_answers_are_as_a_service_without_other_languages_gives_them()
    {
        var tk = await LanguageFixture.Login(f.Http);
        var plainTk = await LanguageFixture.Login(f.ChineseOnly);
        // The two lists differ only in the token, so equal indexes are the same call to each
        // service. The answers are compared unstripped, since any trace of the other languages
        // would be a difference.
        var reads = Reads(tk);
        var plainReads = Reads(plainTk);
        for (int i = 0; i < reads.Length; i++)
        {
            var answer = await LanguageFixture.GetText(f.Http, reads[i]);
            Assert.Equal(await LanguageFixture.GetText(f.ChineseOnly, plainReads[i]), answer);
            Assert.DoesNotContain("\"lang\"", answer, StringComparison.Ordinal);
            Assert.DoesNotContain("poemTr", answer, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_language_without_texts_answers_in_traditional_chinese_and_is_logged_once()
    {
        var tk = await LanguageFixture.Login(f.ChineseOnly);
        foreach (var lang in Languages.Codes)
            foreach (var read in Reads(tk))
            {
                var e = await LanguageFixture.GetJson(f.ChineseOnly, $"{read}&lang={lang}");
                var langs = e.TryGetProperty("data", out var d) ? d.EnumerateArray().Select(x => Str(x, "lang")).ToList() : [Str(e, "lang")];
                Assert.All(langs, l => Assert.Equal("zh-Hant", l));
                // Interpretations have no "data", so the condition is false for them before d is
                // used.
                Assert.False(e.TryGetProperty("data", out d) && d.EnumerateArray().Any(x => x.TryGetProperty("poemTr", out _)));
            }
        // Read after all the calls, so a line logged again by them can be caught by Assert.Single.
        // The count of 5 stands for zh-Hans, en, ja, ko and vi; with a further code it must grow,
        // or the wait may end before that language's line has come.
        var lines = await LanguageFixture.LinesWith(f.ChineseOnlyLog, " texts in ", 5);
        foreach (var lang in Languages.Codes.Where(c => c != Languages.Default))
            Assert.Single(lines, l => l.Contains($" texts in {lang}: none (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task What_a_language_lacks_is_logged_once_at_start()
    {
        // Waits for the made-up languages only; zh-Hans is expected to lack nothing and so to have
        // no line.
        var lines = await LanguageFixture.LinesWith(f.Log, " texts in ", LanguageFixture.Fixtures.Length);
        Assert.DoesNotContain(lines, l => l.Contains(" texts in zh-Hans:", StringComparison.Ordinal));
        foreach (var lang in LanguageFixture.Fixtures)
        {
            var line = Assert.Single(lines, l => l.Contains($" texts in {lang}: incomplete (", StringComparison.Ordinal));
            // Stick 2 is listed for its empty explanation, 3 and 4 because the fixture has no
            // entry for them. S02 below is likewise a sort the fixture never writes.
            Assert.Contains("stick 2, 3, 4", line, StringComparison.Ordinal);
            Assert.Contains("sort S02 without a name", line, StringComparison.Ordinal);
            Assert.Contains("no daily opening for score 4", line, StringComparison.Ordinal);
        }
    }
}
