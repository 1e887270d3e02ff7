using System.Collections.Concurrent;
using System.Text.Json;
using Kelvane.HttpAccess;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Kiosk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// The visit's language as a visitor chooses it: the language button on the main menu or the worship panel, a
/// language of the chooser, a visit in it through the real panels against the stand-in, and Traditional Chinese again
/// for the next visitor.
/// </summary>
[Collection(PlatformState.Collection)]
public class VisitLanguageTests : IDisposable
{
    /// <summary>
    /// Left unbuilt so that a test can set the service address or the home language before Boot
    /// builds the scene.
    /// </summary>
    private readonly KioskWorld _w = new(build: false);
    /// <summary>
    /// Filled by the access event hooked up in Boot. Tests clear it before a visit when they need
    /// to judge that visit's requests alone.
    /// </summary>
    private readonly ConcurrentQueue<string> _urls = new();
    private LoopbackServer? _proxy;

    public void Dispose()
    {
        // The kiosk goes first, so the proxy it talks to outlives it.
        _w.Dispose();
        _proxy?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Builds the kiosk (on the stand-in, or on <paramref name="service"/>), notes every request's address and boots to the menu.</summary>
    private void Boot(string? service = null)
    {
        // Both addresses are set before the scene is built, so the boot itself already talks to
        // the given service.
        if (service is not null)
        {
            APIDataCenter.s_SVRADDRESS = service;
            KioskSettings.s_NetworkCheckUrl = service;
        }
        _w.BuildScene();
        // Hooked up before the boot, so the boot's own requests are in the queue too.
        HttpAccessManager.defaultManager.accessEvent += (_, _, url, _, _, _, _, _) => _urls.Enqueue(url);
        _w.BootToMenu();
    }

    private SceneObject Panel(int index) => _w.Scene!.Panels[index]!;

    /// <summary>
    /// Hidden panels are searched as well, so a text can be checked without opening its panel. A
    /// name that is not there throws in First.
    /// </summary>
    private static Label Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.SceneObject.Name == name);

    /// <summary>
    /// A button's caption is a Label on its child named "label", not on the button's own object.
    /// </summary>
    private static Label WordOf(SceneObject root, string button) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == button).SceneObject.FindChild("label")!.GetComponent<Label>()!;

    /// <summary>
    /// Single also fails the test when a panel has no chooser or more than one.
    /// </summary>
    private languageChooser Chooser(int panel) => Panel(panel).GetComponentsInChildren<languageChooser>(includeInactive: true).Single();

    /// <summary>Taps the language button of the panel in sight, then the language, as a visitor does.</summary>
    private void Choose(int panel, string entry)
    {
        var chooser = Chooser(panel);
        _w.Host.TapAndWait(LanguageChooserBuilder.ButtonName);
        Assert.True(chooser.isOpen);
        // Together with the next line: exactly one language is marked, and it is the current one.
        Assert.True(chooser.marked(KioskLanguage.current));
        Assert.Single(KioskLanguage.s_All, l => chooser.marked(l.Entry));
        _w.Host.TapAndWait(LanguageChooserBuilder.ChoiceName(entry));
        Assert.False(chooser.isOpen);
        Assert.Equal(entry, KioskLanguage.current);
    }

    /// <summary>
    /// Covers U+4E00 to U+9FFF only. Kana and Hangul lie outside it, but the kanji in a Japanese
    /// sentence count as Han.
    /// </summary>
    private static bool HasHan(string s) => s.Any(c => c is >= '\u4e00' and <= '\u9fff');

    /// <summary>
    /// Climbs from the test's output directory to the one that holds Kiosk.slnx, so the result does
    /// not depend on the working directory. Outside the repository the climb ends in null and the
    /// last line throws.
    /// </summary>
    private static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, relative);
    }

    /// <summary>The stand-in's English texts of the stick of that rank (data/i18n/en/sticks60.json).</summary>
    private static (string Poem, string Desc) EnglishStick(int rank)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFile("data/i18n/en/sticks60.json")));
        // Folds the rank into 1 to 60, the range of the file: 60 gives 59 % 60 + 1 = 60, and 61
        // gives 60 % 60 + 1 = 1.
        var stick = doc.RootElement.EnumerateArray().First(s => s.GetProperty("rnk").GetInt32() == (rank - 1) % 60 + 1);
        return (string.Join("\n", stick.GetProperty("poem").EnumerateArray().Select(l => l.GetString())), stick.GetProperty("desc").GetString()!);
    }

    private sealed record StickSeen(string Id, string Poem, string Explanation);

    /// <summary>A stick-number visit walked by the self-test's taps; what the stick result and the first interpretation showed.</summary>
    private (StickSeen Stick, string Reading) StickVisit()
    {
        // Both are set by the callback during the walk. They hold plain strings, so they stay
        // valid after the panels have moved on.
        StickSeen? stick = null;
        string? reading = null;
        var steps = new StringWriter();
        var walk = new SelfTest(_w.Host, _w.Scene!, steps)
        {
            rounds = 1,
            stepPassed = line =>
            {
                // Steps are recognised by the end of SelfTest's wording. If that wording changes,
                // the texts stay null and the tests fail on them.
                if (line.EndsWith("the stick result lists the kinds of question", StringComparison.Ordinal))
                {
                    var panel = divinationPanel.instance!;
                    // At this step apiObject holds the interpretation's answer; the stick's id
                    // comes from there because the panel's texts do not carry it.
                    var id = ((APIDivinateGaaicim)APIDataCenter.defaultManager.apiObject!).m_Dsid!;
                    stick = new StickSeen(id, panel.m_LabPoem!.Text, panel.m_LabExplanation!.Text);
                }
                if (line.EndsWith("open the first kind of question", StringComparison.Ordinal))
                    reading = Panel(AnalysisPanel).GetComponent<analysisPanel>()!.m_Content!.Text;
            },
        };
        // run gives null on success; otherwise the steps written so far become the failure
        // message.
        Assert.True(walk.run(["gaaicim"]) is null, steps.ToString());
        return (stick!, reading!);
    }

    [Fact]
    public void A_visitor_taps_English_reads_the_stick_in_English_and_the_next_visitor_starts_in_Chinese()
    {
        Boot();
        var menu = Panel(MenuPanel);
        Assert.Equal("自助問事服務", Named(menu, "title").Text);
        Choose(MenuPanel, "en");
        // the menu speaks English at once, every bound label of it
        Assert.Equal("Temple Divination", Named(menu, "title").Text);
        Assert.Equal("Moon Blocks", WordOf(menu, "butPoe").Text);
        // Direction changes with the language: the Chinese caption of this button stands
        // vertically, the English one does not. The end of the test checks the way back.
        Assert.False(WordOf(menu, "butPoe").Vertical);
        Assert.Equal("Please tap one of the choices above to begin.", Named(menu, menuPanel.c_NoAdsPrefix + "Hint").Text);
        Assert.Equal("Terms", WordOf(menu, "butTerms").Text);
        // and so do the hidden panels' bound labels
        Assert.Equal("Pay Your Respects", Named(Panel(WorshipPanel), "title").Text);
        // Drops the requests of the boot and the menu, so the address checks below concern the
        // English visit only.
        _urls.Clear();

        var (stick, reading) = StickVisit();
        var rank = APIDataCenter.defaultManager.retrieveDivinationStick(stick.Id)!.rnk;
        // The expected English is read from the data file, not through the kiosk, so the two can
        // disagree.
        var (poem, desc) = EnglishStick(rank);
        var chinese = APIDataCenter.defaultManager.retrieveDivinationStick(stick.Id)!.poem!;
        Assert.Equal(chinese + "\n\n" + poem, stick.Poem);      // the temple's verse, its English lines below
        Assert.Equal(desc, stick.Explanation);
        Assert.False(HasHan(reading), reading);
        // An empty reading would also pass the check for no Han characters, so it is ruled out
        // here.
        Assert.NotEmpty(reading);
        Assert.Contains(_urls, u => u.Contains("getDivinationWordDetail.php", StringComparison.Ordinal) && u.Contains("&lang=en", StringComparison.Ordinal));
        Assert.Contains(_urls, u => u.Contains("getDivinationStick.php", StringComparison.Ordinal) && u.Contains("&lang=en", StringComparison.Ordinal));

        // the visit ended: the menu is Traditional Chinese again, and so is the next visit, which asks in no language
        Assert.Equal(KioskLanguage.c_HomeEntry, KioskLanguage.current);
        Assert.Equal("自助問事服務", Named(menu, "title").Text);
        Assert.True(WordOf(menu, "butPoe").Vertical);
        Assert.Equal("擲筊", WordOf(menu, "butPoe").Text);
        _urls.Clear();
        var (again, readingAgain) = StickVisit();
        // The expected texts belong to this second visit's own stick, looked up by its id; here
        // the panel must show them without any addition.
        var built = APIDataCenter.defaultManager.retrieveDivinationStick(again.Id)!;
        Assert.Equal(built.poem, again.Poem);
        Assert.Equal(built.desc, again.Explanation);
        Assert.True(HasHan(readingAgain), readingAgain);
        // Without this, an empty queue would satisfy the next check and prove nothing.
        Assert.NotEmpty(_urls);
        Assert.DoesNotContain(_urls, u => u.Contains("lang=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_service_that_does_not_know_languages_gives_the_Chinese_texts_with_the_line_that_says_so()
    {
        // a service of before the languages: every "lang" is dropped on the way to the stand-in
        var upstream = StandInService.Shared.BaseUrl;
        using var client = new HttpClient();
        _proxy = await LoopbackServer.StartAsync(app => app.Run(async ctx =>
        {
            // Rebuilds the query without "lang": "?a=1&lang=ja" goes on as "a=1". Request.Query
            // has already decoded the values, so they are escaped again.
            var query = string.Join('&', ctx.Request.Query.Where(q => q.Key != "lang").SelectMany(q => q.Value.Select(v => q.Key + "=" + Uri.EscapeDataString(v ?? ""))));
            // The path loses its leading slash because it is appended directly to the upstream
            // address, which must therefore end in one.
            using var answer = await client.GetAsync(upstream + ctx.Request.Path.Value!.TrimStart('/') + (query.Length > 0 ? "?" + query : ""));
            // The upstream's status is passed on, so a refusal reaches the kiosk as a refusal.
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(await answer.Content.ReadAsStringAsync());
        }));
        Boot(_proxy.BaseUrl);
        Choose(MenuPanel, "ja");
        var (stick, reading) = StickVisit();
        var built = APIDataCenter.defaultManager.retrieveDivinationStick(stick.Id)!;
        // The language is named explicitly, since the visit is over by now and the current
        // language is the home one again.
        var line = KioskText.get("ja", APIDataCenter.c_InChineseKey);
        Assert.Equal("この解説は現在、中国語のみとなっております。", line);
        // The poem stays the bare Chinese verse; only the explanation and the reading get the
        // line.
        Assert.Equal(built.poem, stick.Poem);
        Assert.Equal(line + "\n" + built.desc, stick.Explanation);
        Assert.StartsWith(line + "\n", reading, StringComparison.Ordinal);
        // The line contains Han characters itself, so the check starts after it and its line
        // break.
        Assert.True(HasHan(reading[(line.Length + 1)..]));
        // The queue holds the addresses as the kiosk sent them, before the proxy removed the
        // parameter.
        Assert.Contains(_urls, u => u.Contains("lang=ja", StringComparison.Ordinal));   // it was asked
    }

    [Fact]
    public void The_worship_panels_language_button_switches_its_title_button_and_hint_at_once()
    {
        Boot();
        var god = Panel(WorshipPanel);
        var seen = new List<string>();
        var steps = new StringWriter();
        var walk = new SelfTest(_w.Host, _w.Scene!, steps)
        {
            rounds = 1,
            stepPassed = line =>
            {
                // The worship panel is in sight once this step has passed. The walk waits in the
                // callback while Choose steps the frames, then goes on in Vietnamese.
                if (!line.EndsWith("confirm the kind of question", StringComparison.Ordinal)) return;
                Assert.Equal("誠心參拜", Named(god, "title").Text);
                Choose(WorshipPanel, "vi");
                seen.Add(Named(god, "title").Text);
                seen.Add(WordOf(god, "butWorship").Text);
                seen.Add(Named(god, "hint").Text);
                seen.Add(WordOf(god, "butCancel").Text);
            },
        };
        Assert.True(walk.run(["poe"]) is null, steps.ToString());
        // Comparing the whole list also proves that the callback reached the panel, and did so
        // once.
        Assert.Equal(["Thành tâm bái lạy", "Xin keo", "Xin chọn vị thần, thầm khấn điều muốn hỏi, rồi nhấn “Xin keo”.", "Trang chính"], seen);
        // the visit ended through its sharing page: Traditional Chinese again
        Assert.Equal(KioskLanguage.c_HomeEntry, KioskLanguage.current);
        Assert.Equal("誠心參拜", Named(god, "title").Text);
        Assert.Equal("請點選您要參拜的神明，誠心默念所問之事，再按「擲筊」。", Named(god, "hint").Text);
    }

    [Fact]
    public void A_visitor_who_walks_away_leaves_the_next_one_the_kiosks_language()
    {
        Boot();
        Choose(MenuPanel, "ko");
        _w.Host.TapAndWait("butGaaicim");
        // Waits for a second panel, to show that the language survives a change of panel before
        // the idle time ends the visit.
        _w.Host.Until(() => _w.Settled(CalendarPanel), "the calendar choice did not open");
        Assert.Equal("ko", KioskLanguage.current);
        // no touch until the idle time runs out: the kiosk goes home
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(MenuPanel), TimeSpan.FromSeconds(60)));
        Assert.Equal(KioskLanguage.c_HomeEntry, KioskLanguage.current);
        Assert.Equal("自助問事服務", Named(Panel(MenuPanel), "title").Text);
        Assert.Equal("語言 Language", WordOf(Panel(MenuPanel), LanguageChooserBuilder.ButtonName).Text);
    }

    [Fact]
    public void Cancel_keeps_the_language_and_a_home_language_set_at_start_is_where_visits_return()
    {
        // Must come before Boot, because the menu's first texts are already expected in the home
        // language.
        KioskLanguage.setHome("en");   // as --lang en does
        Boot();
        var menu = Panel(MenuPanel);
        Assert.Equal("Temple Divination", Named(menu, "title").Text);
        _w.Host.TapAndWait(LanguageChooserBuilder.ButtonName);
        Assert.True(Chooser(MenuPanel).marked("en"));
        _w.Host.TapAndWait(LanguageChooserBuilder.CancelName);
        Assert.False(Chooser(MenuPanel).isOpen);
        Assert.Equal("en", KioskLanguage.current);
        // Picks a language other than the home one, so the later return to "en" can only come from
        // the home setting.
        Choose(MenuPanel, "zht");
        Assert.Equal("自助問事服務", Named(menu, "title").Text);
        _w.Host.TapAndWait("butGaaicim");
        _w.Host.Until(() => _w.Settled(CalendarPanel), "the calendar choice did not open");
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(MenuPanel), TimeSpan.FromSeconds(60)));
        Assert.Equal("en", KioskLanguage.current);
        Assert.Equal("Temple Divination", Named(menu, "title").Text);
    }

    /// <summary>Notes, in each frame's overlay pass, the characters the frame drew without having asked for them ahead.</summary>
    private sealed class UnpreparedRecorder(Platform.Rendering.HeadlessRenderBackend backend, List<string> into) : Platform.Rendering.IRenderPass
    {
        public float Order => float.MaxValue;

        /// <summary>
        /// The argument goes unused: the glyph counters are read from the headless backend given to
        /// the constructor.
        /// </summary>
        public void Draw(Platform.Rendering.IRenderBackend _)
        {
            // One entry for each frame with misses: their number, then the texts concerned.
            if (backend.UnpreparedGlyphsDrawn > 0) into.Add($"{backend.UnpreparedGlyphsDrawn}: {string.Join(" | ", backend.UnpreparedTexts)}");
        }
    }

    [Fact]
    public void A_switch_makes_the_new_texts_ready_before_they_are_drawn()
    {
        Boot();
        _w.Host.StepSeconds(1);   // the menu's first showing: every panel's texts are asked for, a panel a frame
        var unprepared = new List<string>();
        // Added only after the first showing has been prepared, so just the switches and the visit
        // are judged.
        _w.Host.Loop.AddOverlayPass(new UnpreparedRecorder(_w.Host.Renderer, unprepared));
        Choose(MenuPanel, "zhs");
        Choose(MenuPanel, "en");
        // Takes the check beyond the menu to the panels of a whole English visit.
        StickVisit();
        Assert.True(unprepared.Count == 0, string.Join("\n", unprepared));
    }
}
