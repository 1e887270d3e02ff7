/*
 * Drives the built kiosk through its main menu, worship panel and category panel, and checks both
 * what is shown and what the visit stores in APIDataCenter. A test usually calls Boot, then either
 * taps its way on or sets the verb by hand and opens a panel with changeUI, and WaitShown holds it
 * until the change has ended. The visit's verb and object are shared state: the menu clears them,
 * so a test sets them after the menu has opened. The kiosk's log is collected alongside to explain
 * a failed wait.
 */
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Os;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>The main menu, the worship panel and the kind of question, driven through the real kiosk.</summary>
[Collection(PlatformState.Collection)]
public class VisitMenuTests : IDisposable
{
    /// <summary>
    /// Left unbuilt so that Boot can save an account before the scene is built.
    /// </summary>
    private readonly KioskWorld _w = new(build: false);
    private readonly List<string> _log = [];

    /// <summary>
    /// LineWritten is a static event: without the matching removal in Dispose, this instance would
    /// go on collecting the lines of later tests.
    /// </summary>
    public VisitMenuTests() => Platform.Log.Log.LineWritten += Logged;

    public void Dispose()
    {
        Platform.Log.Log.LineWritten -= Logged;
        _w.Dispose();
    }

    private void Logged(Platform.Log.LogLevel level, string text)
    {
        // Takes the same lock as LogTail, so a line logged from another thread cannot change the
        // list while it is being read.
        lock (_log) _log.Add(level + " " + text);
    }

    /// <summary>The last lines the kiosk logged, for a failure's message.</summary>
    private string LogTail()
    {
        lock (_log) return string.Join("\n", _log.TakeLast(25));
    }

    /// <summary>
    /// Looked up at each use, not kept in a field, because the test instance exists before the
    /// scene is built.
    /// </summary>
    private APIDataCenter Dc => APIDataCenter.defaultManager;

    private void Boot(string? account = null, string? password = null)
    {
        // An account needs its password with it. Both are saved before the scene is built, so the
        // boot finds them and logs in to that temple.
        if (account is not null)
        {
            SettingsStore.Default.SetString(KioskSettings.c_KeyAccount, account);
            SettingsStore.Default.SetProtectedString(KioskSettings.c_KeyPassword, password!);
        }
        _w.BuildScene();
        _w.BootToMenu();
        _w.Host.StepSeconds(0.5);   // the menu's show animation: taps land once it is drawn
    }

    private void WaitShown(int panel)
    {
        // State 0 means that no panel change is running; a panel can be shown earlier, while its
        // change still goes on. The wait gives up after 600 frames, and the half second after it
        // lets taps land.
        Assert.True(_w.Host.StepUntil(() => _w.Shown(panel) && _w.Scene!.Controller.state == 0, 600), $"panel {panel} not shown");
        _w.Host.StepSeconds(0.5);
    }

    [Theory]
    [InlineData("butPoe", "poe")]
    [InlineData("butKaucim", "kaucim")]
    [InlineData("butGaaicim", "gaaicim")]
    [InlineData("butDaily", "daily")]
    [InlineData("butLight", "light")]
    public void Each_kind_stores_its_verb_and_opens_the_calendar_choice(string button, string verb)
    {
        Boot();
        _w.Host.TapWidget(button);
        WaitShown(CalendarPanel);
        Assert.Equal(verb, Dc.apiVerb);
    }

    [Fact]
    public void The_menu_offers_no_internal_panel_and_opening_it_clears_the_visit()
    {
        Boot();
        // The panel grid names its buttons "go" plus the panel's name; none of them may exist in
        // the kiosk's own menu.
        foreach (var i in PanelGridScene.Targets()) Assert.Null(SceneWorld.Find("go" + KioskScene.PanelNames[i]));
        var cleared = 0;
        // Set after the boot, so the menu's first opening is not counted and the single call
        // expected below belongs to the second one.
        visitSteps.s_ClearEnquirer = () => cleared++;
        _w.Host.TapWidget("butPoe");
        WaitShown(CalendarPanel);
        // Filled by hand, so that there is something for the menu to clear.
        Dc.apiObject = "C01";
        Dc.apiFBUrl = "x";
        Dc.apiLineUrl = "y";
        _w.Scene!.Controller.changeUI(MenuPanel);
        WaitShown(MenuPanel);
        Assert.Null(Dc.apiVerb);
        Assert.Null(Dc.apiObject);
        Assert.Null(Dc.apiFBUrl);
        Assert.Null(Dc.apiLineUrl);
        Assert.Equal(1, cleared);
        Assert.Equal(1f, menuPanel.instance!.m_ButPrivacy!.Alpha);
        Assert.Equal(1f, menuPanel.instance.m_ButRestore!.Alpha);
    }

    [Fact]
    public void While_a_shutdown_is_due_every_divination_button_does_nothing()
    {
        // A world of its own, because the clock must start one minute before the shutdown hour;
        // the shared one stays unbuilt in this test.
        using var w = new KioskWorld(new DateTime(2026, 6, 1, ShutdownHourTime, 0, 0).AddMinutes(-1));
        w.BootToMenu();
        w.Host.StepSeconds(0.5);
        Assert.False(menuPanel.instance!.forbidden);
        Assert.True(w.Host.StepUntil(() => menuPanel.instance!.forbidden, 20_000), "no shutdown came");
        var menu = menuPanel.instance!;
        // The handlers are called directly, so it is they that must refuse, whatever the state of
        // the buttons.
        foreach (var push in new Action[] { menu.pushButtonPoe, menu.pushButtonKau, menu.pushButtonGaai, menu.pushButtonDaily, menu.pushButtonLight })
        {
            push();
            // Gives a wrongly started panel change time to show itself.
            w.Host.StepFrames(30);
            Assert.Null(Dc.apiVerb);
            Assert.True(w.Shown(MenuPanel));
        }
    }

    [Fact]
    public void The_terms_button_opens_the_services_terms_page_in_the_browser()
    {
        Boot();
        var opened = new List<Uri>();
        // Stands in for the system's browser: it notes the address and reports success, so no
        // window opens.
        SystemBrowser.Opener = u => { opened.Add(u); return true; };
        _w.Host.TapWidget("butTerms");
        _w.Host.StepFrames(30);
        _w.Host.TapWidget("butPrivacy");
        _w.Host.StepFrames(30);
        // Both buttons lead to the same page under the service's address, hence the same entry
        // twice.
        Assert.Equal([new Uri(APIDataCenter.s_SVRADDRESS + "godinfo/"), new Uri(APIDataCenter.s_SVRADDRESS + "godinfo/")], opened);
    }

    [Fact]
    public void The_forget_button_asks_then_forgets_the_saved_details_of_every_calendar()
    {
        Boot();
        var store = SettingsStore.Default;
        // Details for two calendars, 1 and 3, plus the remembered choice: forgetting must remove
        // all three keys, not just the current calendar's.
        store.SetString("DivUserInfo1", "1,0,1990,1,1,a,b,c");
        store.SetString("DivUserInfo3", "0,1,2001,5,5,a,b,c");
        store.SetInt("calendar", 3);
        _w.Host.TapWidget("butRestore");
        Assert.True(_w.Host.StepUntil(() => dialogPanel2.instance!.SceneObject.ActiveInHierarchy, 60));
        // Cancelling comes first, to show that the question alone removes nothing.
        dialogPanel2.instance!.onButCancel();
        _w.Host.StepFrames(30);
        Assert.True(store.HasKey("DivUserInfo1"));
        _w.Host.TapWidget("butRestore");
        Assert.True(_w.Host.StepUntil(() => dialogPanel2.instance.SceneObject.ActiveInHierarchy, 60));
        dialogPanel2.instance.onButOk();
        _w.Host.StepFrames(30);
        Assert.False(store.HasKey("DivUserInfo1"));
        Assert.False(store.HasKey("DivUserInfo3"));
        Assert.False(store.HasKey("calendar"));
    }

    [Fact]
    public void The_lamp_path_leads_through_the_calendar_choice_and_no_further_step_is_offered_from_the_menu()
    {
        Boot();
        _w.Host.TapWidget("butLight");
        WaitShown(CalendarPanel);
        Assert.Equal("light", Dc.apiVerb);
        // neither the category panel nor the worship panel takes the lamp anywhere
        Dc.apiObject = "C01";
        _w.Scene!.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        // The picker is skipped: the category set above is validated directly and the confirm
        // handler is called without a tap.
        categoryPanel.validateCategory();
        categoryPanel.instance!.butConfirm();
        // A change of panel would have begun within these 60 frames; the category panel must still
        // be in sight.
        _w.Host.StepFrames(60);
        Assert.True(_w.Shown(CategoryPanel));
    }

    // ---- worship ----

    [Theory]
    [InlineData("temple001", "1688", new[] { "觀世音菩薩", "福德正神", "天上聖母" })]
    [InlineData("temple101", "1011", new[] { "天上聖母", "關聖帝君", "福德正神" })]
    [InlineData("temple033", "3303", new[] { "觀世音菩薩", "地藏王菩薩" })]
    [InlineData("temple029", "2902", new[] { "文昌帝君", "斗姆元君", "紫微大帝" })]
    public void The_worship_panel_shows_the_deities_of_the_temples_pack(string account, string password, string[] deities)
    {
        Boot(account, password);
        var god = godPanel.instance!;
        // The deity group may not be there yet when the boot ends, so it is waited for.
        Assert.True(_w.Host.StepUntilReal(() => god.selectToggles.Count > 0, TimeSpan.FromSeconds(20)), "no deity group");
        Assert.False(_w.Shown(WorshipPanel));   // prepared during the boot and hidden again
        // The order counts too, since godIndex is a position in this same list.
        Assert.Equal(deities, god.selectToggles.Select(t => t.SceneObject.GetComponentInChildren<Label>(true)!.Text));
        // The mappings cover the temples of every pack, whichever account is logged in.
        Assert.Equal(DeityPacks.Temples.Length, god.templeMappings.Count);

        _w.Host.TapWidget("butPoe");
        WaitShown(CalendarPanel);
        _w.Scene!.Controller.changeUI(WorshipPanel);
        WaitShown(WorshipPanel);
        Assert.Equal("擲筊", god.m_ButWorshipText!.Text);
        // -1 stands for no deity chosen; a choice is an index from 0.
        Assert.Equal(-1, god.godIndex);
        _w.Host.TapWidget(god.selectToggles[1]);
        _w.Host.StepFrame();
        Assert.Equal(1, god.godIndex);
        Assert.True(god.m_ButWorship!.IsEnabled);
        Assert.Equal(deities[1], god.chosenDeity);
        Assert.True(god.selectToggles[1].SceneObject.FindChild(godPanel.c_SelectedName)!.ActiveSelf);
        // the chosen one again changes nothing; another moves the choice
        _w.Host.TapWidget(god.selectToggles[1]);
        _w.Host.StepFrame();
        Assert.Equal(1, god.godIndex);
        Assert.True(god.selectToggles[1].IsOn);
        _w.Host.TapWidget(god.selectToggles[0]);
        _w.Host.StepFrame();
        Assert.Equal(0, god.godIndex);
        // The mark has to leave the deity chosen before, so that only one looks chosen.
        Assert.False(god.selectToggles[1].SceneObject.FindChild(godPanel.c_SelectedName)!.ActiveSelf);
    }

    [Theory]
    [InlineData("poe", 1, "擲筊", PoePanel)]
    [InlineData("kaucim", 2, "求籤", KaucimPanel)]
    [InlineData("gaaicim", 3, "解籤", GaaicimPanel)]
    public void The_worship_button_names_the_step_and_opens_its_panel(string verb, int code, string text, int target)
    {
        Boot();
        var started = new List<string>();
        // These hooks note which step really started, which the panel in sight alone would not
        // tell.
        visitSteps.s_PoeStarted = () => started.Add("poe");
        visitSteps.s_KaucimStarted = () => started.Add("kaucim");
        // Sets the verb directly in place of the menu's button and the panels between.
        Dc.apiVerb = verb;
        _w.Scene!.Controller.changeUI(WorshipPanel);
        WaitShown(WorshipPanel);
        var god = godPanel.instance!;
        Assert.Equal(code, god.verb);
        Assert.Equal(text, god.m_ButWorshipText!.Text);
        Assert.Contains(text, god.m_Hint!.Text, StringComparison.Ordinal);
        Assert.Contains("神明", god.m_Hint.Text, StringComparison.Ordinal);
        // the hint asks for a deity first: without one the button does nothing
        Assert.True(_w.Host.StepUntilReal(() => god.selectToggles.Count > 0, TimeSpan.FromSeconds(20)), "no deity group");
        // Tapped with no deity chosen: a second later the panel must still be there and no step
        // may have started.
        _w.Host.TapWidget("butWorship");
        _w.Host.StepSeconds(1);
        Assert.True(_w.Shown(WorshipPanel));
        Assert.False(god.m_ButWorship!.IsEnabled);
        Assert.Empty(started);
        _w.Host.TapWidget(god.selectToggles[0]);
        _w.Host.StepFrame();
        Assert.True(god.m_ButWorship.IsEnabled);
        _w.Host.TapWidget("butWorship");
        WaitShown(target);
        // No hook is set for "gaaicim", so its list stays empty; the other two start exactly once.
        Assert.Equal(verb is "gaaicim" ? [] : new[] { verb }, started);

        // the next visitor chooses afresh
        _w.Scene.Controller.changeUI(WorshipPanel);
        WaitShown(WorshipPanel);
        Assert.Equal(-1, god.godIndex);
        Assert.False(god.m_ButWorship.IsEnabled);
        // Resetting the index is not enough: the toggles must be off as well, or the last
        // visitor's choice would still show.
        Assert.All(god.selectToggles, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void Cancelling_worship_returns_to_the_menu()
    {
        Boot();
        Dc.apiVerb = "poe";
        _w.Scene!.Controller.changeUI(WorshipPanel);
        WaitShown(WorshipPanel);
        _w.Host.TapWidget("butCancel");
        WaitShown(MenuPanel);
    }

    // ---- the kind of question ----

    [Theory]
    [InlineData("poe", 1, "請選擇要擲筊問事的類型", "擲筊", "確認後請按擲筊。", WorshipPanel)]
    [InlineData("today", 4, "請選擇要今日運勢問事的類型", "今日運勢", "確認後請按今日運勢。", SubmitPanel)]
    [InlineData("tomorrow", 5, "請選擇要明日運勢問事的類型", "明日運勢", "確認後請按明日運勢。", SubmitPanel)]
    [InlineData("month", 6, "請選擇要本月運勢問事的類型", "本月運勢", "確認後請按本月運勢。", SubmitPanel)]
    public void Picking_a_category_names_it_enables_confirm_and_confirm_goes_on(string verb, int code, string caption, string confirm, string message, int next)
    {
        Boot();
        // the details the enquirer panel would have given: without them the service refuses the fortune, and the
        // refusal's way back (the error dialog, a re-login on the cover panel) can overtake the submission panel
        SelfTest.prepareVisit(verb, null);
        _w.Scene!.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        var p = categoryPanel.instance!;
        // The codes go on from the worship panel's 1 to 3: the fortunes of today, tomorrow and the
        // month are 4, 5 and 6.
        Assert.Equal(code, p.verb);
        Assert.Equal(caption, p.m_Caption!.Text);
        Assert.Equal(confirm, p.m_LabConfirm!.Text);
        Assert.Equal("選擇問事類型", p.m_LabCategory!.Text);
        Assert.Equal("", p.m_BottomMessage!.Text);
        Assert.False(p.m_ButConfirm!.IsEnabled);
        // Code 1, the moon blocks, uses the first logo; the three fortunes share the second.
        Assert.Same(p.m_Logos[code == 1 ? 0 : 1], p.m_Logo!.Texture);

        _w.Host.TapWidget("butCategory");
        Assert.True(_w.Host.StepUntil(() => SceneWorld.Find("categoryPicker") is not null, 60));
        var ids = Dc.retrieveAllCategories();
        var picker = p.m_CategoryPicker!;
        // Same ids in the same order, so "item" plus an index names the widget of ids[index].
        Assert.Equal(ids, picker.ids);
        // the middle item is centred; tap the one below it
        var chosen = ids.Length / 2;
        _w.Host.StepSeconds(0.5);
        _w.Host.TapWidget("item" + chosen);
        Assert.True(_w.Host.StepUntil(() => SceneWorld.Find("categoryPicker") is null, 120));
        // The visit stores the category's id, while the panel shows its name.
        Assert.Equal(ids[chosen], Dc.apiObject);
        Assert.Equal(Dc.retrieveCategoryName(ids[chosen]), p.m_LabCategory.Text);
        Assert.Equal(message, p.m_BottomMessage.Text);
        Assert.True(p.m_ButConfirm.IsEnabled);

        _w.Host.TapWidget("butConfirm");
        if (next == SubmitPanel)
        {
            // the submission shows while its request runs: a quick answer moves the visit on before its fade-in has
            // ended, so the panel is seen shown, not settled
            Assert.True(_w.Host.StepUntil(() => _w.Shown(SubmitPanel), 600),
                $"panel {SubmitPanel} not shown: {_w.Scene!.Controller.currentUI?.Name} shows, change state {_w.Scene.Controller.state}, "
                + $"confirm {(p.m_ButConfirm.IsEnabled ? "enabled" : "disabled")}, dialog '{(dialogPanel.instance?.isOpen == true ? dialogPanel.s_Caption : "")}'\n"
                + LogTail());
            return;
        }
        WaitShown(next);
    }

    [Fact]
    public void Cancelling_the_picker_or_letting_it_wait_chooses_nothing_and_the_idle_timer_resumes()
    {
        Boot();
        Dc.apiVerb = "poe";
        _w.Scene!.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        var p = categoryPanel.instance!;
        _w.Host.TapWidget("butCategory");
        Assert.True(_w.Host.StepUntil(() => SceneWorld.Find("categoryPicker") is not null, 60));
        _w.Host.TapWidget("butPickerCancel");
        Assert.True(_w.Host.StepUntil(() => SceneWorld.Find("categoryPicker") is null, 120));
        // Cancelling must leave the visit without a category, and confirm therefore disabled.
        Assert.Null(Dc.apiObject);
        Assert.False(p.m_ButConfirm!.IsEnabled);

        _w.Host.TapWidget("butCategory");
        Assert.True(_w.Host.StepUntil(() => SceneWorld.Find("categoryPicker") is not null, 60));
        // One second beyond the picker's own waiting time, after which it must have closed by
        // itself.
        _w.Host.StepSeconds(CategoryPanelBuilder.PickerWaitingTime + 1);
        Assert.Null(SceneWorld.Find("categoryPicker"));
        Assert.Null(Dc.apiObject);
        Assert.True(_w.Shown(CategoryPanel));
        // the panel's own idle time runs again: it returns home
        _w.Host.StepSeconds(WaitingTimes[CategoryPanel] + 2);
        Assert.True(_w.Host.StepUntil(() => _w.Shown(MenuPanel), 600));
    }

    [Fact]
    public void A_verb_outside_the_table_keeps_the_previous_caption_and_logo_with_confirm_disabled()
    {
        Boot();
        // The first opening, with a verb the panel knows, puts in place the caption and logo that
        // must later remain.
        Dc.apiVerb = "today";
        _w.Scene!.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        var p = categoryPanel.instance!;
        _w.Scene.Controller.changeUI(MenuPanel);
        WaitShown(MenuPanel);
        // Set only now because opening the menu clears the verb. "light" has no caption of its own
        // here.
        Dc.apiVerb = "light";
        _w.Scene.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        Assert.Equal("請選擇要今日運勢問事的類型", p.m_Caption!.Text);
        Assert.Same(p.m_Logos[1], p.m_Logo!.Texture);
        // The caption may be left over, but the way on may not: confirm is disabled again at each
        // opening.
        Assert.False(p.m_ButConfirm!.IsEnabled);
    }

    /// <summary>
    /// The panel was opened straight from the menu, so the target is a fixed step of the visit and
    /// not simply the panel seen before.
    /// </summary>
    [Fact]
    public void Back_from_the_category_panel_goes_to_the_enquirer_details()
    {
        Boot();
        Dc.apiVerb = "poe";
        _w.Scene!.Controller.changeUI(CategoryPanel);
        WaitShown(CategoryPanel);
        _w.Host.TapWidget("butBack");
        WaitShown(EnquirerPanel);
    }
}
