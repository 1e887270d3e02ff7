/*
 * Opens share addresses as a visitor would and checks the HTML: what the page shows, what it
 * leaves out, its escaping, its languages and its expiry. The usual path is to draw a stick, rate
 * one interpretation through enquete.php, register the drid for a channel and then open the url
 * returned. The rating decides what the page contains, because only rated interpretations are
 * shown. Expected texts come partly from the service's own catalogue and partly as literals that
 * depend on stick D60-005 and the default temple.
 */
using System.Net;
using System.Text.Json.Nodes;
using DivinationService.Api;
using DivinationService.Hosting;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>The page a share address opens on the visitor's phone.</summary>
[Collection(ServiceCollection.Name)]
public sealed class SharePageTests(ServiceFixture f)
{
    /// <summary>
    /// The same details go into each draw, so that drawing again on the same day gives the same
    /// interpretations; the privacy check below looks for traces of them.
    /// </summary>
    const string Visitor = "gnd=1&bld=3&brt=03/15/1980";

    async Task<(string Tk, string Drid)> Draw(string dsid = "D60-005")
    {
        var tk = await f.Login();
        var kau = await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid={dsid}&{Visitor}");
        return (tk, kau.GetProperty("drid").GetString()!);
    }

    /// <summary>
    /// Returns the status along with the body instead of asserting on it, since some pages are
    /// expected to be 404.
    /// </summary>
    async Task<(HttpStatusCode Status, string Html)> Open(string url, HttpClient? http = null)
    {
        using var resp = await (http ?? f.Http).GetAsync(url);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Finds the text behind a message id; Single throws if the id is missing or occurs twice.
    /// </summary>
    static string Message(ServiceFixture f, string mid) => f.Service.Host.Catalogue.Messages.Single(m => m.Mid == mid).Text;

    [Theory]
    [InlineData("registerFB.php", "fbrid")]
    [InlineData("registerLine.php", "lnrid")]
    public async Task The_page_holds_the_stick_and_the_interpretation_read_and_none_of_the_visitors_details(string register, string idName)
    {
        var (tk, drid) = await Draw();
        var answer = await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid=D60-005&{Visitor}"); // same visitor, same day: the same answer
        var career = answer.GetProperty("data").EnumerateArray().Single(e => e.GetProperty("dwcid").GetString() == "C01");
        // The survey counts as reading: it names section S01 and category C01, and this is what
        // brings the career text onto the page.
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=1&drid={drid}&dwsid=S01&dwcid=C01&sat=5")));
        var reg = await f.GetJson($"api/{register}?tk={tk}&dtype=1&drid={drid}");
        var rid = reg.GetProperty(idName).GetString()!;
        // The id is 32 lowercase hex digits, so it has no room for anything readable about the
        // visitor.
        Assert.Matches("^[0-9a-f]{32}$", rid);

        var (status, html) = await Open(reg.GetProperty("url").GetString()!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("第五籤", html);
        Assert.Contains("大吉", html);                                  // luck 5, shown by this temple
        Assert.Contains("龍躍深淵上九天<br>風雲際會正當年", html);
        Assert.Contains("飛龍升天，風雲相助", html);
        Assert.Contains("事業", html);
        Assert.Contains(Message(f, career.GetProperty("mida").GetString()!), html);
        Assert.DoesNotContain("財運", html);                             // not read, not shown
        Assert.Contains("width=device-width", html);
        // The birth date is looked for by year and in both orders of day and month, and the labels
        // for gender, blood type and birth must be absent too.
        foreach (var detail in new[] { "1980", "03/15", "15/03", "性別", "血型", "AB", "生日", "出生" })
            Assert.DoesNotContain(detail, html);
    }

    [Fact]
    public async Task A_moon_block_share_shows_the_interpretation_rated_and_says_so_when_none_is_yet()
    {
        var tk = await f.Login();
        var poe = await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&{Visitor}");
        var drid = poe.GetProperty("drid").GetString()!;
        var url = (await f.GetJson($"api/registerFB.php?tk={tk}&dtype=0&drid={drid}")).GetProperty("url").GetString()!;
        // Opened before any rating, the page still works and says that nothing has been read yet.
        var (_, before) = await Open(url);
        Assert.Contains("擲筊問事", before);
        Assert.Contains(SharePages.NothingReadYet, before);

        var marriage = poe.GetProperty("data").EnumerateArray().Single(e => e.GetProperty("dwcid").GetString() == "C05");
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=0&drid={drid}&dwsid=S02&dwcid=C05&sat=3")));
        // The same address shows the new rating, so the page is put together when it is opened and
        // not when it is registered.
        var (_, after) = await Open(url);
        Assert.Contains(Message(f, marriage.GetProperty("mida").GetString()!), after);
        Assert.DoesNotContain(SharePages.NothingReadYet, after);
    }

    [Fact]
    public async Task An_unknown_or_expired_address_is_not_found()
    {
        var (tk, drid) = await Draw();
        var url = (await f.GetJson($"api/registerLine.php?tk={tk}&dtype=1&drid={drid}")).GetProperty("url").GetString()!;
        var rid = url[(url.LastIndexOf('/') + 1)..];
        var start = f.Time.Now;
        try
        {
            // The address lives for 30 days with the end excluded: one minute before, the page
            // opens; at exactly 30 days it is gone.
            f.Time.Now = start.AddDays(30).AddMinutes(-1);
            Assert.Equal(HttpStatusCode.OK, (await Open(url)).Status);
            f.Time.Now = start.AddDays(30);
            var (status, html) = await Open(url);
            Assert.Equal(HttpStatusCode.NotFound, status);
            Assert.Contains(SharePages.NotFoundTitle, html);
            Assert.DoesNotContain("第五籤", html);
        }
        finally
        {
            // The clock belongs to the whole collection, so it is put back even when an assertion
            // fails.
            f.Time.Now = start;
        }
        // Four addresses that must not open: a LINE id under the fb channel, a well-formed id
        // nobody registered, an id of 33 digits instead of 32, and a channel that does not exist.
        foreach (var path in new[] { $"share/fb/{rid}", "share/line/0123456789abcdef0123456789abcdef", "share/line/" + new string('f', 33), "share/mail/" + rid })
            Assert.Equal(HttpStatusCode.NotFound, (await Open(path)).Status);
    }

    [Fact]
    public async Task The_address_names_the_listening_service_whatever_host_the_caller_claims()
    {
        var (tk, drid) = await Draw();
        using var req = new HttpRequestMessage(HttpMethod.Get, $"api/registerFB.php?tk={tk}&dtype=1&drid={drid}");
        // The request still goes to the shared service; the header alone claims another host.
        req.Headers.Host = "attacker.example";
        using var resp = await f.Http.SendAsync(req);
        var url = JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["url"]!.GetValue<string>();
        Assert.StartsWith(f.Service.BaseUrl + "share/fb/", url);
    }

    /// <summary>
    /// RankText takes the stick's number and the size of its set. Being last is not enough for the
    /// title of king: 60 of 60 keeps its number, while 29 of 29 and 101 of 101 get the title and
    /// 101 of 120 does not. The numerals have their own traps: 10 has no leading one, 101 needs a
    /// zero between its parts, and 115 does write the one before ten.
    /// </summary>
    [Fact]
    public void Stick_numbers_read_as_chinese_numerals_and_the_highest_of_a_king_set_is_the_stick_king()
    {
        Assert.Equal(
            ["第一籤", "第十籤", "第十二籤", "第二十籤", "第六十籤", "第一百籤", "籤王", "第一百零一籤", "第一百一十五籤", "籤王"],
            [SharePages.RankText(1, 60), SharePages.RankText(10, 60), SharePages.RankText(12, 33), SharePages.RankText(20, 29),
             SharePages.RankText(60, 60), SharePages.RankText(100, 101), SharePages.RankText(101, 101), SharePages.RankText(101, 120),
             SharePages.RankText(115, 120), SharePages.RankText(29, 29)]);
    }

    /// <summary>A service of its own whose content carries markup in a temple name and a stick's explanation, with a public base URL set.</summary>
    [Fact]
    public async Task Texts_are_escaped_and_a_configured_public_base_url_is_used()
    {
        var root = Directory.CreateTempSubdirectory("share-escape").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            // The whole default content is copied so that the service can load it; two texts are
            // then changed in the copy.
            CopyFolder(ServiceHost.DefaultContentFolder, content);
            var templesFile = Path.Combine(content, "temples.json");
            var temples = JsonNode.Parse(File.ReadAllText(templesFile))!;
            // The first temple must be the one that Login uses, because its name is expected on
            // the page. The new name holds the five characters that HTML escapes.
            temples["temples"]![0]!["tname"] = "<i>福德</i>&\"宮'";
            File.WriteAllText(templesFile, temples.ToJsonString());
            var sticksFile = Path.Combine(content, "sticks", "sticks60.json");
            var sticks = JsonNode.Parse(File.ReadAllText(sticksFile))!;
            // Index 4 is the fifth stick, the one drawn as D60-005. Its text ends in something
            // already escaped, which must be escaped once more: content counts as plain text, not
            // as HTML.
            sticks[4]!["desc"] = "吉<script>alert(1)</script>&amp;";
            File.WriteAllText(sticksFile, sticks.ToJsonString());

            await using var service = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                DataFolder = Path.Combine(root, "data"),
                ContentFolder = content,
                Configure = s =>
                {
                    s.PasswordIterations = 1000;
                    s.Database = TestDatabases.ForFolder(Path.Combine(root, "data"));
                    s.PublicBaseUrl = "https://share.example.org/kiosk";
                },
            });
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            var tk = await f.Login(http: http);
            var drid = (await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid=D60-005&{Visitor}", http)).GetProperty("drid").GetString()!;
            var url = (await f.GetJson($"api/registerLine.php?tk={tk}&dtype=1&drid={drid}", http)).GetProperty("url").GetString()!;
            Assert.StartsWith("https://share.example.org/kiosk/share/line/", url);

            // The public address does not lead to this service, so the path is taken from it, the
            // leading /kiosk/ is removed and the rest is opened at the address the service listens
            // on.
            var (status, html) = await Open(service.BaseUrl + new Uri(url).AbsolutePath.Replace("/kiosk/", ""), http);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("&lt;i&gt;福德&lt;/i&gt;&amp;&quot;宮&#39;", html);
            Assert.Contains("吉&lt;script&gt;alert(1)&lt;/script&gt;&amp;amp;", html);
            Assert.DoesNotContain("<script", html);
            Assert.DoesNotContain("<i>", html);
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A rated stick's share address (the career interpretation read and rated), with the interpretation's message id.</summary>
    async Task<(string Url, string Mid)> RatedStickShare()
    {
        // Draw returns no interpretations, so the stick is drawn again for the same visitor to
        // learn the message id. The rating and the registration use the first drid, which works
        // because both answers hold the same interpretations.
        var (tk, drid) = await Draw();
        var answer = await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid=D60-005&{Visitor}");
        var career = answer.GetProperty("data").EnumerateArray().Single(e => e.GetProperty("dwcid").GetString() == "C01");
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=1&drid={drid}&dwsid=S01&dwcid=C01&sat=5")));
        var url = (await f.GetJson($"api/registerFB.php?tk={tk}&dtype=1&drid={drid}")).GetProperty("url").GetString()!;
        return (url, career.GetProperty("mida").GetString()!);
    }

    /// <summary>
    /// Gives an empty string when the tag is missing, so the caller's comparison fails with a
    /// readable message.
    /// </summary>
    static string HtmlLang(string html) => System.Text.RegularExpressions.Regex.Match(html, "<html lang=\"([^\"]*)\">").Groups[1].Value;

    /// <summary>The links of the page's language list: their address and the language each names.</summary>
    static List<(string Href, string Lang)> LanguageLinks(string html) =>
        [.. System.Text.RegularExpressions.Regex.Matches(html, "<a href=\"([^\"]*)\" hreflang=\"([^\"]*)\"").Select(m => (WebUtility.HtmlDecode(m.Groups[1].Value), m.Groups[2].Value))];

    [Fact]
    public async Task A_page_asked_in_english_is_in_english_with_the_verse_kept_and_links_to_the_other_languages()
    {
        var (url, mid) = await RatedStickShare();
        using var resp = await f.Http.GetAsync(url + "?lang=en");
        var html = await resp.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("en", HtmlLang(html));
        // Expected texts are read from the loaded translation, so rewording it does not break the
        // test; they are encoded first because the page escapes them.
        var en = f.Service.Host.Catalogue.Translation("en")!;
        Assert.Contains("<h1>Stick No. 5</h1>", html);
        Assert.Contains("Great fortune", html);
        Assert.Contains("龍躍深淵上九天<br>風雲際會正當年", html);                  // the temple's verse stays
        Assert.Contains(WebUtility.HtmlEncode(en.ForStick(5)!.Poem[0]), html);      // with its lines in English beneath
        Assert.Contains(WebUtility.HtmlEncode(en.ForStick(5)!.Description), html);
        Assert.DoesNotContain("飛龍升天，風雲相助", html);                           // the Chinese explanation gives way
        Assert.Contains("<h3>" + WebUtility.HtmlEncode(en.CategoryNames["C01"]) + "</h3>", html);
        Assert.Contains(WebUtility.HtmlEncode(en.Messages[mid]), html);
        Assert.Contains(WebUtility.HtmlEncode(SharePageTexts.English.ReadHeading), html);
        Assert.Contains(WebUtility.HtmlEncode(SharePageTexts.English.Thanks), html);
        foreach (var chinese in new[] { SharePages.ReadHeading, SharePages.Thanks, "第五籤", "解曰", "此頁面保留至" })
            Assert.DoesNotContain(chinese, html);
        // the headers stay those of every share page
        Assert.Equal("default-src 'none'; style-src 'unsafe-inline'", resp.Headers.GetValues("Content-Security-Policy").Single());

        // every other language is offered once, and each link opens the page in its language
        var links = LanguageLinks(html);
        // The order counts here: the temple's own language comes first, then the others, with the
        // page's own language left out.
        Assert.Equal(["zh-Hant-TW", "zh-Hans", "ja", "ko", "vi"], links.Select(l => l.Lang));
        foreach (var (href, lang) in links)
        {
            // The links may be relative, so they are resolved against the address of the page they
            // stand on, as a browser would do.
            var (status, page) = await Open(new Uri(new Uri(url + "?lang=en"), href).ToString());
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(lang, HtmlLang(page));
            Assert.DoesNotContain(LanguageLinks(page), l => l.Lang == lang);
            Assert.Contains(LanguageLinks(page), l => l.Lang == "en");
        }
    }

    /// <summary>
    /// Title and heading are literals, so that a translation mixed up with another language is
    /// noticed.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "第五签", "签诗")]
    [InlineData("ja", "第5番", "おみくじの詩")]
    [InlineData("ko", "제5번 점괘", "점괘 시")]
    [InlineData("vi", "Quẻ số 5", "Thơ xăm")]
    public async Task Each_language_has_the_page_in_its_own_words(string lang, string title, string poemHeading)
    {
        var (url, mid) = await RatedStickShare();
        var (status, html) = await Open(url + "?lang=" + lang);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<h1>" + WebUtility.HtmlEncode(title) + "</h1>", html);
        Assert.Contains("<h2>" + WebUtility.HtmlEncode(poemHeading) + "</h2>", html);
        // The message id is the same in all languages; the language merely selects the text.
        Assert.Contains(WebUtility.HtmlEncode(f.Service.Host.Catalogue.Translation(lang)!.Messages[mid]), html);
        Assert.DoesNotContain(SharePages.Thanks, html);
    }

    /// <summary>
    /// The code must match exactly: an unknown one, one in capitals, an empty one, a repeated
    /// parameter and markup all lead to the Chinese page with status 200, not to an error.
    /// </summary>
    [Theory]
    [InlineData("?lang=xx")]
    [InlineData("?lang=EN")]
    [InlineData("?lang=")]
    [InlineData("?lang=en&lang=ja")]
    [InlineData("?lang=%3Cscript%3Ealert(1)%3C%2Fscript%3E")]
    public async Task An_unknown_language_gives_the_temples_own_page(string query)
    {
        var (url, _) = await RatedStickShare();
        var (status, html) = await Open(url + query);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("zh-Hant-TW", HtmlLang(html));
        Assert.Contains("第五籤", html);
        Assert.Contains("飛龍升天，風雲相助", html);
        Assert.DoesNotContain("<script", html);
        // Here the temple's own language is the one left out, and English takes its place after
        // simplified Chinese.
        Assert.Equal(["zh-Hans", "en", "ja", "ko", "vi"], LanguageLinks(html).Select(l => l.Lang));
    }

    [Fact]
    public async Task An_unknown_address_says_so_in_the_language_asked_for()
    {
        // The language applies even though there is no share behind the address, so it cannot
        // depend on finding one.
        var (status, html) = await Open("share/fb/0123456789abcdef0123456789abcdef?lang=vi");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("vi", HtmlLang(html));
        Assert.Contains(WebUtility.HtmlEncode(SharePageTexts.Vietnamese.NotFoundText), html);
        Assert.DoesNotContain(SharePages.NotFoundText, html);
    }

    /// <summary>
    /// Copies a folder with its subfolders. The target should be new, since File.Copy throws when a
    /// file is already there.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        // Folders are made before the files, because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders; otherwise the folder exists already and the
        // call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
