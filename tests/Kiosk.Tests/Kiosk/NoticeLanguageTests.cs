/*
 * Plays visits in five languages and compares the texts on screen with the strings table of the
 * visit's language. Each test boots to the menu, switches the language with VisitIn and then taps
 * its way through; TodaysFortune is the path both share. One test runs against a LoopbackServer
 * that refuses the fortune, to bring up the error dialog, and the other goes on to the daily panel
 * and its leave question. Captions and the question are also compared with the default language,
 * so a silent fallback would fail.
 */
using System.Globalization;
using Kelvane.Locale;
using Kelvane.Native;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Os;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// The notices a visitor meets during a visit (the idle notice, the network-error dialog, the leave question) speak
/// the visit's language: a daily fortune tapped through from the main menu, its texts taken from another
/// language's table.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class NoticeLanguageTests : IDisposable
{
    private const string Login = """{"res":1,"tk":"T1","did":"D60"}""";

    /// <summary>
    /// Stands for the platform's language query and gives the locale manager the language a test
    /// wants.
    /// </summary>
    private sealed class FixedLocale(string lang) : IKVLocaleBinding
    {
        public string queryPreferredLang() => lang;
        public string queryLocale() => "";
    }

    /// <summary>
    /// Created inside each test and not here, because one test must have its server's address
    /// before the scene is built.
    /// </summary>
    private KioskWorld? _w;
    private LoopbackServer? _server;

    public void Dispose()
    {
        // Either may still be null if a test failed early. Dispose is synchronous, so it waits for
        // the server to end.
        _w?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
    }

    private KioskWorld W => _w!;

    /// <summary>
    /// The visit's texts in the language <paramref name="entry"/>: the locale manager, whose table the kiosk's texts
    /// are looked up in first, loads that language's strings files.
    /// </summary>
    private void VisitIn(string entry)
    {
        // The binding and the culture are set before initialize, which comes after them so that it
        // works from the new language. Simplified Chinese needs both: the query says only "zh",
        // and the culture zh-CN or zh-TW tells the two scripts apart.
        KVNative.bind(new FixedLocale(entry == "zhs" ? "zh" : entry));
        SystemLanguage.Override = new CultureInfo(entry == "zhs" ? "zh-CN" : "zh-TW");
        var locale = LocaleManager.defaultManager;
        locale.initialize();
        locale.load();
        // Steps frames until strings have arrived, as the load does not have to be finished when
        // the call returns.
        W.Host.Until(() => locale.stringCount > 0, "the visit's texts never loaded");
    }

    /// <summary>The text of <paramref name="key"/> in the language <paramref name="entry"/>.</summary>
    private static string Text(string entry, string key) => KioskText.loadTable(entry)[key];

    /// <summary>
    /// The text a missing translation would fall back to; the tests use it to prove that the words
    /// on screen are not that.
    /// </summary>
    private static string DefaultText(string key) => KioskText.loadTable(KioskText.c_Default)[key];

    private static string Word(string button) => UiTestExtensions.FindWidget(button).SceneObject.GetComponentInChildren<Label>()!.Text;

    private void Settle(int panel)
    {
        // The additional half second lets the panel's show animation finish before the next tap.
        W.Host.Until(() => W.Settled(panel), $"panel {KioskScene.PanelNames[panel]} never showed");
        W.Host.StepSeconds(0.5);
    }

    private void Pick(string button)
    {
        var picker = W.OpenPicker(button);
        // Taps whichever entry lies in the middle of the list, so the visit does not depend on a
        // certain date.
        W.Host.TapCanvas(picker.m_ScrollView!.CanvasCenter);
        W.Host.Until(() => !picker.SceneObject.ActiveInHierarchy, "the picker did not close");
    }

    /// <summary>From the main menu to a daily fortune's kind of question, every step a tap.</summary>
    private void TodaysFortune()
    {
        // The order is that of the panels: each tap needs the widget the previous step brought up,
        // and Settle waits wherever the panel changes.
        W.Host.TapAndWait("butDaily");
        Settle(CalendarPanel);
        W.Host.TapAndWait("gregorianButton");
        Settle(EnquirerPanel);
        W.Host.TapAndWait("genderFemale");
        W.Host.TapAndWait("bloodAB");
        Pick("yearButton");
        Pick("monthButton");
        Pick("dayButton");
        W.Host.TapAndWait("todayButton");
        Settle(CategoryPanel);
        W.Host.TapAndWait("butCategory");
        W.Host.Until(() => SceneWorld.Find("categoryPicker") is not null, "no kind-of-question picker");
        W.Host.StepSeconds(0.5);
        // Takes the middle kind of question by whole-number division: 7 ids would give "item3".
        W.Host.TapAndWait("item" + categoryPanel.instance!.m_CategoryPicker!.ids.Count / 2);
        // The picker must be gone before butConfirm is tapped, or it could still lie over the
        // button.
        W.Host.Until(() => SceneWorld.Find("categoryPicker") is null, "the picker did not close");
        W.Host.TapAndWait("butConfirm");
    }

    [Theory]
    [InlineData("zhs")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("vi")]
    public async Task The_idle_notice_and_the_network_error_of_a_visit_speak_its_language(string entry)
    {
        _w = new KioskWorld(build: false);
        // the service logs in and refuses the fortune
        _server = await LoopbackServer.StartAsync((req, _) =>
        {
            // The bare address answers the network check and login.php the login; any other
            // request gets the refusal that leads to the error dialog.
            var path = req.Path.Value ?? "";
            if (path == "/") return (200, "ok");
            if (path.EndsWith("/login.php", StringComparison.Ordinal)) return (200, Login);
            return (200, """{"res":21}""");
        });
        // The port is known only once the server runs, so the world is made without a scene and
        // built after both addresses are set.
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _server.BaseUrl;
        W.BuildScene();
        W.BootToMenu();
        Settle(MenuPanel);
        VisitIn(entry);

        W.Host.TapAndWait("butDaily");
        Settle(CalendarPanel);
        // the visitor waits on the calendar choice until the notice counts down
        var notice = W.Scene!.Monitor.m_IdleNotice!;
        // Stops at the first frame with the notice, while it still counts 10, the number put into
        // the expected line below.
        W.Host.Until(() => notice.isShown, "no idle notice");
        Assert.Equal(Text(entry, idleNotice.c_CaptionKey), notice.m_Caption!.Text);
        Assert.NotEqual(DefaultText(idleNotice.c_CaptionKey), notice.m_Caption.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Text(entry, idleNotice.c_LineKey), 10), notice.m_Text!.Text);
        W.Host.TapAndWait("idleNotice");                                   // a touch keeps the visit
        Assert.False(notice.isShown);
        Assert.True(W.Shown(CalendarPanel));
        // Returns to the menu, because TodaysFortune starts with a button there.
        W.Host.TapAndWait("backButton");
        Settle(MenuPanel);

        TodaysFortune();
        var d = W.Scene.Dialog;
        W.Host.Until(() => d.isOpen, "no network-error dialog");
        // The table's caption takes the error number, here 10; the "(E 10)" at its end must be
        // there in each language.
        var caption = string.Format(CultureInfo.InvariantCulture, Text(entry, sendingPanel.c_ErrorCaptionKey), 10);
        Assert.EndsWith("(E 10)", caption, StringComparison.Ordinal);
        Assert.Equal(caption, d.m_Caption!.Text);
        Assert.NotEqual(string.Format(CultureInfo.InvariantCulture, DefaultText(sendingPanel.c_ErrorCaptionKey), 10), caption);
        Assert.Equal(Text(entry, sendingPanel.c_ErrorContentKey), d.m_Content!.Text);
        Assert.Equal(Text(entry, dialogPanel.c_CloseKey), Word("closeButton"));
        // The caption must still be recognised as an error caption after translation.
        Assert.True(sendingPanel.isErrorCaption(d.m_Caption.Text));
    }

    [Theory]
    [InlineData("zhs")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("vi")]
    public void The_leave_question_of_a_visit_speaks_its_language(string entry)
    {
        // Uses the world as it builds itself, without the refusing server, since this visit has to
        // reach the daily panel.
        _w = new KioskWorld();
        W.BootToMenu();
        Settle(MenuPanel);
        VisitIn(entry);

        TodaysFortune();
        Settle(DailyPanel);
        W.Host.TapAndWait("leaveButton");
        // The instance may not exist yet, and then the comparison with true just keeps the wait
        // going.
        W.Host.Until(() => leaveConfirmPanel.instance?.isOpen == true, "no leave question");
        Assert.Equal(Text(entry, leaveConfirmPanel.c_QuestionKey), leaveConfirmPanel.instance!.m_Message!.Text);
        Assert.NotEqual(DefaultText(leaveConfirmPanel.c_QuestionKey), leaveConfirmPanel.instance.m_Message.Text);
        Assert.Equal(Text(entry, leaveConfirmPanel.c_YesKey), Word(PoeSceneBuilder.LeaveYesName));
        Assert.Equal(Text(entry, leaveConfirmPanel.c_NoKey), Word(PoeSceneBuilder.LeaveNoName));
        // Answers yes, so the visit has to end at the menu.
        W.Host.TapAndWait(PoeSceneBuilder.LeaveYesName);
        Settle(MenuPanel);
    }
}
