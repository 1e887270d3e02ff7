/*
 * Exercises visits in a running kiosk, partly by letting the self-test walk them and partly by
 * opening a panel directly and tapping on from there. The constructor boots to the menu and only
 * then subscribes to the data centre's event, so answers that arrived during the boot are not
 * counted. The tests compare the labels on the panels with the data centre's current answer object
 * and with the number and address of the calls made. Waiting on the host moves the kiosk forward,
 * so a tap is followed by a wait for its effect before results are read. Two theories check plain
 * calculations and walk no visit.
 */
using System.Numerics;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>Visits from the enquirer's details to the rating and back, against the stand-in, through the real panels.</summary>
[Collection(PlatformState.Collection)]
public class VisitTests : IDisposable
{
    private readonly KioskWorld _w = new();
    /// <summary>
    /// Answers in order of arrival, so Last finds the newest one of a name. Failed ones are
    /// recorded too, with their status, which is why tests that need a success also look at the
    /// object.
    /// </summary>
    private readonly List<(string Name, bool Status, object? Obj)> _answers = [];

    public VisitTests()
    {
        _w.BootToMenu();
        APIDataCenter.defaultManager.apiEvent += (s, id, name, o, u) => _answers.Add((name, s, o));
    }

    public void Dispose() => _w.Dispose();

    private APIDataCenter DC => APIDataCenter.defaultManager;

    private T Panel<T>(int index) where T : Component => _w.Scene!.Panels[index]!.GetComponent<T>()!;

    /// <summary>
    /// Vertical labels put a line break between characters; removing the breaks lets them be
    /// compared with ordinary text. Null becomes an empty string.
    /// </summary>
    private static string Flat(string? vertical) => (vertical ?? "").Replace("\n", "", StringComparison.Ordinal);

    /// <summary>
    /// Upper edge in the parent's coordinates, with Y pointing up and the position at the widget's
    /// middle: Y 10 and height 40 give 30. Only objects under the same parent can be compared this
    /// way.
    /// </summary>
    private static float Top(SceneObject o) => o.Transform.LocalPosition.Y + o.GetComponent<Widget>()!.Size.Y / 2;

    /// <summary>
    /// Counts answers of that name whether they succeeded or not, so an expected count also rules
    /// out failed attempts that were repeated.
    /// </summary>
    private int Calls(string name) => _answers.Count(a => a.Name == name);

    [Fact]
    public void Selftest_walks_every_kind_of_visit_green()
    {
        var output = new StringWriter();
        var failed = new SelfTest(_w.Host, _w.Scene!, output).run(SelfTest.c_Visits);
        // The run returns null when all went well and otherwise the failing step; the collected
        // output is the assertion's message, so a failure shows how far the walk came.
        Assert.True(failed is null, output.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(SelfTest.c_Passed, lines[^1]);
        Assert.All(lines[..^1], l => Assert.EndsWith("... ok", l));
        // Twelve ratings, six for each of the two walks. The pattern also requires ok to be true,
        // so a rating that was refused does not count.
        Assert.Equal(2 * 6, _answers.Count(a => a.Name == "enquete" && a.Obj is APIEnquete { ok: true }));
        // tapped through from the menu: the details entered, the stick drawn, every kind walked twice
        Assert.Contains(lines, l => l.Contains("kaucim: choose the centred year ... ok", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("light: the enquirer details without a way on ... ok", StringComparison.Ordinal));
        foreach (var kind in SelfTest.c_Visits)
            Assert.Contains(lines, l => l.Contains(kind + " again: back to the main menu ... ok", StringComparison.Ordinal));
        // thrown by swipes: the throws of both moon-block visits, each ended by three holy ones in a row
        foreach (var label in new[] { "poe", "poe again" })
        {
            // Takes the word between the last pair of brackets: a line ending in "throw 2 (holy)
            // ... ok" yields "holy". The colons around the label keep the first poe walk apart
            // from "poe again".
            var results = lines.Where(l => l.Contains($": {label}: throw ", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf('(') + 1)..l.LastIndexOf(')')]).ToList();
            // Checked before the slice below, which would throw on a list shorter than three
            // instead of naming the visit.
            Assert.True(results.Count >= 3, label);
            Assert.Equal(["holy", "holy", "holy"], results[^3..]);
        }
        Assert.Contains(lines, l => l.Contains("kaucim again: the holy throw submits the stick ... ok", StringComparison.Ordinal));
        Assert.Equal(2 * 4, Calls("poe"));                              // the moon blocks and the three fortunes
        Assert.Equal(2, Calls("kaucim"));                               // a stick sent back by its confirming throw is never asked for
        // the details it entered are not left for the next visitor
        foreach (var key in new[] { "calendar", "DivUserInfo1", "DivUserInfo2", "DivUserInfo3" })
            Assert.False(Platform.Storage.SettingsStore.Default.HasKey(key), key);
        Assert.True(_w.Shown(MenuPanel));
    }

    [Fact]
    public void Selftest_names_the_failing_step_and_stops_there()
    {
        var output = new StringWriter();
        // The unknown name stands between two known ones: light shows that steps ran before it,
        // and poe must leave no line behind because the run stops at the failure.
        var failed = new SelfTest(_w.Host, _w.Scene!, output).run(["light", "lamp", "poe"]);
        Assert.NotNull(failed);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("selftest failed at step " + failed, lines[^1]);
        Assert.EndsWith("(unknown visit lamp)", failed, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Contains("poe:", StringComparison.Ordinal) || l == SelfTest.c_Passed);
    }

    [Fact]
    public void Repeated_rounds_each_pass_and_end_with_the_processs_figures()
    {
        // A directory of its own for the data of this run; the finally block removes it even when
        // an assertion fails.
        var data = Directory.CreateTempSubdirectory("repeat-").FullName;
        try
        {
            var steps = new StringWriter();
            var report = new StringWriter();
            // Three repeats of a self-test whose own rounds is 1, so each repeat walks the two
            // visits once. Both writers go into the message, the report first and the steps after
            // it.
            Assert.True(new SelfTest(_w.Host, _w.Scene!, steps) { rounds = 1 }.repeat(["gaaicim", "light"], 3, report, data), report + "\n" + steps);
            var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Matches(@"^round 1: passed \(\d+\.\d s\)$", lines[0]);
            Assert.StartsWith("round 3: passed", lines[2]);
            // The first three lines are the rounds' results, so the heading is at index 3 and the
            // figures follow it.
            Assert.Equal(ProcessFigures.c_Heading, lines[3]);
            Assert.Matches(@"^round 1: [\d.]+ MB, [\d.]+ MB, \d+ handles, \d+ threads, [\d.]+ KB, [\d.]+ KB$", lines[4]);
            // Round 3 comes straight after round 1: the table sets the first round beside the last
            // and leaves out the one between.
            Assert.StartsWith("round 3: ", lines[5]);
            Assert.Equal(SelfTest.c_Passed, lines[^1]);
            // the visits of the later rounds met what the earlier ones left: each walked its whole way again
            Assert.Equal(3, steps.ToString().Split('\n').Count(l => l.Contains("gaaicim: back to the main menu ... ok", StringComparison.Ordinal)));
            Assert.True(_w.Shown(MenuPanel));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The limit is exclusive: from 100 to 110 is exactly a tenth and passes, 111 is named. The
    /// last case leaves the figures alone and puts 5,000,000 of logs against the cap of 4,000,000.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, 0)]
    [InlineData(100, 110, 0, 0)]
    [InlineData(100, 111, 0, 1)]
    [InlineData(100, 100, 5_000_000, 1)]
    public void A_figure_grown_past_a_tenth_or_a_log_past_its_cap_is_named(long before, long after, long logs, int named)
    {
        var reference = new ProcessFigures(before, before, (int)before, (int)before, before, 0, 4_000_000);
        // The later value goes into two of the figures, the first and the fourth, while the others
        // stay at their starting value.
        var last = new ProcessFigures(after, before, (int)before, (int)after, before, logs, 4_000_000);
        var grown = ProcessFigures.grown(reference, last, SelfTest.c_Growth);
        // Growth from 100 to 111 is therefore named twice, once for each of the two figures,
        // whereas a log past its cap is named once. Cases with named at 0 expect an empty list.
        Assert.Equal(named * (logs > 0 ? 1 : 2), grown.Count);
    }

    [Fact]
    public void The_boot_prepares_the_worship_panel_and_leaves_only_the_menu_showing()
    {
        Assert.False(_w.Shown(WorshipPanel));
        // Entries in Panels can be null; comparing with true makes those count as not showing.
        Assert.Equal(1, _w.Scene!.Panels.Count(p => p?.ActiveSelf == true));
    }

    [Fact]
    public async Task A_stick_number_visit_from_the_enquirer_details_to_the_rating_and_the_sharing_page()
    {
        // Sets the visit up without walking the details panels, so the stick-number panel can be
        // opened directly. It has to come before changeUI, as the panel works from the prepared
        // visit.
        SelfTest.prepareVisit("gaaicim", null);
        Assert.True(_w.Scene!.Controller.changeUI(GaaicimPanel));
        _w.Host.Until(() => _w.Settled(GaaicimPanel), "the stick-number panel did not open");
        var picker = Panel<gaaicimPanel>(GaaicimPanel);
        Assert.Equal(DC.retrieveDivinationStickAmount(), picker.entries.Count);
        var centred = picker.m_CenterOnChild!.Centered!;
        // The list opens on its middle entry by integer division, and the test relies on that: the
        // expected rank further down is that of this very stick.
        Assert.Same(picker.entries[picker.entries.Count / 2], centred);

        _w.Host.TapWidget(centred.GetComponent<Widget>()!);
        _w.Host.Until(() => picker.m_ConfirmPanel!.ActiveSelf, "no confirmation");
        Assert.Equal("第三十一籤", picker.m_ConfirmCaption!.Text);       // the rank on one line, nothing added
        _w.Host.TapWidget("confirmButton");
        _w.Host.Until(() => _w.Settled(DivinationPanel), "no stick result");
        Assert.Equal(1, Calls("gaaicim"));

        var result = Panel<divinationPanel>(DivinationPanel);
        var stick = DC.retrieveDivinationStickData(picker.dsid!)!;
        // The same rank as in the confirmation, but set vertically on the plaque with a line break
        // after each character but the last.
        Assert.Equal("第\n三\n十\n一\n籤", result.m_LabRank!.Text);
        Assert.Equal(stick.poem, result.m_LabPoem!.Text);
        Assert.Equal(stick.desc, result.m_LabExplanation!.Text);
        Assert.False(result.m_ButQRCode!.ActiveSelf);                    // hidden after the submission
        var answer = (APIDivinateGaaicim)DC.apiObject!;
        Assert.Equal(picker.dsid, answer.m_Dsid);
        Assert.Equal(answer.data!.Count, result.entries.Count);
        Assert.All(answer.data, c => Assert.False(string.IsNullOrEmpty(c.message)));   // every main text fetched

        _w.Host.TapWidget("000");
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        // The list is ordered by dwcid in ordinal comparison, so the item named 000 is the lowest
        // one. The test sorts the same way to know which texts and ids to expect after tapping it.
        var first = answer.data.OrderBy(c => c.dwcid, StringComparer.Ordinal).First();
        var analysis = Panel<analysisPanel>(AnalysisPanel);
        Assert.Equal(DC.retrieveCategoryName(first.dwcid!), analysis.m_Caption!.Text);
        Assert.Equal(first.message, analysis.m_Content!.Text);
        // every reminder of a stick record, the first in the larger item
        var items = analysis.m_TableT!.Children.Where(c => c.Name != "000").ToList();
        Assert.Equal(first.scrb!.Count, items.Count);
        Assert.Equal("001", items[0].Name);
        Assert.Equal(first.messages![0], items[0].Children[1].GetComponent<Label>()!.Text);
        // stacked from the top of the view, each below the one before
        var column = analysis.m_TableT.Children.ToList();
        for (var i = 1; i < column.Count; i++)
        {
            float Bottom(SceneObject o) => o.Transform.LocalPosition.Y - o.GetComponent<Widget>()!.Size.Y / 2;
            // The lower edge of each item must be strictly above the upper edge of the next, so
            // items that merely touch fail as well. With the first reaching down to 20, the next
            // may start at 19 but not at 20.
            Assert.True(Bottom(column[i - 1]) > Top(column[i]), $"{column[i].Name} overlaps {column[i - 1].Name}");
        }
        var view = analysis.m_Scroll!;
        // The scroll offset plus the first item's upper edge equals half the view's height, which
        // means the column starts flush with the top of the view. It is compared to one decimal
        // place.
        Assert.Equal(view.Size.Y / 2, view.Offset + Top(column[0]), 1);

        _w.Host.TapWidget("closeButton");
        _w.Host.Until(() => analysis.m_Enquete!.ActiveSelf, "no survey");
        _w.Host.TapWidget("enquete4");
        // Waits for the panel and the answer together, because the address and the answer read
        // next exist only once the rating has been sent.
        _w.Host.Until(() => _w.Settled(DivinationPanel) && Calls("enquete") == 1, "the rating was not sent");
        // The entry keeps the address of its call, so the query shows what was really sent: the
        // visit's drid, the ids of the category that was opened, and 4 from the tapped enquete4.
        var url = DC.retrieveEntry("enquete")!.fullUrl;
        Assert.Contains("dtype=2", url);
        Assert.Contains("drid=" + answer.drid, url);
        Assert.Contains($"dwsid={first.dwsid}&dwcid={first.dwcid}", url);
        Assert.Contains("sat=4", url);
        Assert.IsType<APIEnquete>(_answers.Last(a => a.Name == "enquete").Obj);
        Assert.True(((APIEnquete)_answers.Last(a => a.Name == "enquete").Obj!).ok);
        // back at the stick with its list: now with the way to its sharing page
        Assert.Equal(answer.data.Count, result.entries.Count);
        Assert.True(result.m_ButQRCode!.ActiveSelf);

        // the stick taken home: the code on the sharing page opens the stick's page
        _w.Host.TapWidget("qrcodeButton");
        _w.Host.Until(() => _w.Settled(SharePanel), "no sharing page");
        var page = qrcodePanel.instance!;
        _w.Host.Until(() => page.m_QRCodeLine!.SceneObject.ActiveInHierarchy, "no LINE code");
        var t = page.m_QRCodeLine!.Texture!;
        // Reads the code back from the texture's own pixels, as a phone would from the screen, so
        // a code that is drawn but unreadable fails here and not only a missing one.
        var read = new ZXing.BarcodeReaderGeneric { AutoRotate = true, Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }
            .Decode(t.Pixels.ToArray(), t.Width, t.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        Assert.NotNull(read);
        using (var http = new HttpClient())
        {
            var html = await http.GetStringAsync(new Uri(read.Text));
            Assert.Contains("第三十一籤", html);
            // The first line of the poem is encoded before the search because the page holds it in
            // HTML-encoded form; searching for the raw text could miss it.
            Assert.Contains(System.Net.WebUtility.HtmlEncode(stick.poem!.Split('\n')[0]), html);
        }
        _w.Host.TapWidget("backButton");
        _w.Host.Until(() => _w.Settled(DivinationPanel), "not back at the stick");

        _w.Host.TapWidget("leaveButton");
        _w.Host.Until(() => Platform.Scene.SceneWorld.Find(global::Kiosk.scenes.PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
        _w.Host.TapWidget(global::Kiosk.scenes.PoeSceneBuilder.LeaveYesName);
        _w.Host.Until(() => _w.Shown(ClosingPanel), "no closing panel");
        Assert.Empty(result.entries);                                    // the visit is over: the list went
        _w.Host.Until(() => _w.Settled(MenuPanel), "no way back to the menu");
    }

    [Theory]
    [InlineData("today", "今日運勢")]
    [InlineData("tomorrow", "明日運勢")]
    [InlineData("month", "本月運勢")]
    public void A_daily_fortune_files_the_top_rating_at_once_and_leaves_through_the_question(string verb, string caption)
    {
        var category = DC.retrieveAllCategories()[1];
        SelfTest.prepareVisit(verb, category);
        // Opening the submission panel is what sends the request; the kiosk then moves on to the
        // fortune by itself.
        Assert.True(_w.Scene!.Controller.changeUI(SubmitPanel));
        // No survey is tapped here, so the one rating counted must have been filed by the kiosk
        // itself. The sat=5 asserted below shows that it was the top one.
        _w.Host.Until(() => _w.Settled(DailyPanel) && Calls("enquete") == 1, "no fortune");
        var daily = Panel<dailyPanel>(DailyPanel);
        var answer = (APIDivinatePoe)DC.apiObject!;
        var d = answer.getSpecificPoeData()!;
        Assert.Equal(category, d.dwcid);
        Assert.Equal(caption, daily.m_TexCaption!.Text);
        // The label is vertical, so its line breaks are removed before comparing it with the
        // category's name followed by the word for fortune.
        Assert.Equal(DC.retrieveCategoryName(category) + "運勢", Flat(daily.m_LabDaily!.Text));
        Assert.Equal(dailyPanel.luckWord(d.scra), daily.m_LabLuck1!.Text);
        Assert.Equal(d.message, daily.m_LabDivination!.Text);
        Assert.False(string.IsNullOrEmpty(d.message));
        // one reminder chosen: the shorter block and the reminder below it
        Assert.Equal(1, d.resetDivinationWordReminder(-1));
        Assert.Equal(new Vector3(dailyPanel.c_ShortPosition, 0), daily.m_TraDivination!.Transform.LocalPosition);
        Assert.Equal(d.divinationWordReminderScoreMessageRandom, daily.m_LabReminder!.Text);
        Assert.True(daily.m_GoReminder!.ActiveSelf);
        var url = DC.retrieveEntry("enquete")!.fullUrl;
        Assert.Contains($"dtype=0&drid={answer.drid}&dwsid={d.dwsid}&dwcid={d.dwcid}", url);
        Assert.Contains("sat=5", url);
        Assert.True(((APIEnquete)_answers.Last(a => a.Name == "enquete").Obj!).ok);

        _w.Host.TapWidget("leaveButton");
        _w.Host.Until(() => Platform.Scene.SceneWorld.Find(global::Kiosk.scenes.PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
        _w.Host.TapWidget(global::Kiosk.scenes.PoeSceneBuilder.LeaveYesName);
        _w.Host.Until(() => _w.Shown(ClosingPanel), "no closing panel");
        _w.Host.Until(() => _w.Settled(MenuPanel), "no way back to the menu");
    }

    [Fact]
    public void A_moon_block_answer_whose_texts_are_all_cached_makes_one_call()
    {
        // One full submission up to the analysis. Both runs use the same category, which is what
        // lets the second one meet the texts cached by the first.
        void Visit()
        {
            SelfTest.prepareVisit("poe", DC.retrieveAllCategories()[0]);
            Assert.True(_w.Scene!.Controller.changeUI(SubmitPanel));
            _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        }
        Visit();
        var d = ((APIDivinatePoe)DC.apiObject!).getSpecificPoeData()!;
        // With three reminders, for example, this is four calls: one for the main text and one for
        // each reminder.
        Assert.Equal(1 + d.scrb!.Count, Calls("detail"));               // the main text, then every reminder
        Assert.Equal(Panel<analysisPanel>(AnalysisPanel).m_Content!.Text, d.message);
        // Going back to the menu in between makes the second visit open the submission panel anew
        // instead of staying on the analysis.
        Assert.True(_w.Scene!.Controller.changeUI(MenuPanel));
        _w.Host.Until(() => _w.Settled(MenuPanel), "no menu");

        Visit();                                                         // the same visitor, the same day: the same answer
        Assert.Equal(2, Calls("poe"));
        // The poe count has risen to 2 while the detail count stands where the first visit left
        // it, so the second visit cost one call in all and took its texts from the cache.
        Assert.Equal(1 + d.scrb.Count, Calls("detail"));
    }

    /// <summary>
    /// The scale is closed at both ends: -2 and everything tried below it give the lowest word, 4
    /// and everything tried above it the highest, and each score from -1 to 3 has a word of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(-5, "下下")]
    [InlineData(-2, "下下")]
    [InlineData(-1, "中下")]
    [InlineData(0, "中")]
    [InlineData(1, "中吉")]
    [InlineData(2, "上吉")]
    [InlineData(3, "大吉")]
    [InlineData(4, "大大吉")]
    [InlineData(9, "大大吉")]
    public void Daily_luck_words(int scra, string word) => Assert.Equal(word, dailyPanel.luckWord(scra));
}
