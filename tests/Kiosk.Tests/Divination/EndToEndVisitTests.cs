using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Whole visits from the main menu against the stand-in, every step a tap on the panel that shows it
/// (the moon blocks reported as the throw scene reports them, or thrown with a swipe through the pointer;
/// the sticks drawn with the pointer).
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class EndToEndVisitTests : IDisposable
{
    private readonly KioskWorld _w = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));
    private readonly List<(string Name, bool Status, object? Obj)> _answers = [];

    public EndToEndVisitTests()
    {
        _w.BootToMenu();
        // Subscribed after the boot, so Calls leaves out answers that came during it.
        APIDataCenter.defaultManager.apiEvent += (s, id, name, o, u) => _answers.Add((name, s, o));
        Settle(MenuPanel);
    }

    public void Dispose() => _w.Dispose();

    private APIDataCenter DC => APIDataCenter.defaultManager;

    /// <summary>
    /// Failed answers are logged too, but only successful ones count.
    /// </summary>
    private int Calls(string name) => _answers.Count(a => a.Name == name && a.Status);

    /// <summary>The panel shown, its change over and its show animation played out.</summary>
    private void Settle(int panel)
    {
        _w.Host.Until(() => _w.Settled(panel), $"panel {KioskScene.PanelNames[panel]} never showed");
        _w.Host.StepSeconds(0.5);
    }

    /// <summary>Drags the list until the value's item is in the middle, then taps it.</summary>
    private void Pick(string button, int value)
    {
        var picker = _w.OpenPicker(button);
        var view = picker.m_ScrollView!;
        var centre = view.CanvasCenter;
        for (var n = 0; n < 40 && picker.centredValue != value; n++)
        {
            var rows = Math.Clamp(value - picker.centredValue, -4, 4);
            _w.Host.DragCanvas(centre, centre + new System.Numerics.Vector2(0, rows * 100), 30, holdBeforeRelease: true);
            _w.Host.StepSeconds(1);
        }
        Assert.Equal(value, picker.centredValue);
        _w.Host.TapCanvas(centre);
        _w.Host.Until(() => !picker.SceneObject.ActiveInHierarchy, "the picker did not close");
    }

    /// <summary>From the menu button through the calendar choice to the enquirer panel, then gender, blood type and birth date.</summary>
    private void Enquirer(string menuButton, string calendar = "gregorianButton")
    {
        _w.Host.TapAndWait(menuButton);
        Settle(CalendarPanel);
        _w.Host.TapAndWait(calendar);
        Settle(EnquirerPanel);
        // (a later visit finds what the last one entered)
        if (userInfoPanel.instance!.gender != 0) _w.Host.TapAndWait("genderFemale");
        if (userInfoPanel.instance.blood != 3) _w.Host.TapAndWait("bloodAB");
        Pick("yearButton", 1971);
        Pick("monthButton", 8);
        Pick("dayButton", 13);
        Assert.Equal((0, 3, (1971, 8, 13)), (userInfoPanel.instance!.gender, userInfoPanel.instance.blood, userInfoPanel.instance.birthDate));
    }

    /// <summary>The kind-of-question picker opened, its first kind chosen, confirmed.</summary>
    private string Category()
    {
        _w.Host.TapAndWait("butCategory");
        _w.Host.Until(() => SceneWorld.Find("categoryPicker") is not null, "no kind-of-question picker");
        _w.Host.StepSeconds(0.5);
        var picker = categoryPanel.instance!.m_CategoryPicker!;
        var chosen = picker.ids.Count / 2;
        _w.Host.TapAndWait("item" + chosen);
        _w.Host.Until(() => SceneWorld.Find("categoryPicker") is null, "the picker did not close");
        Assert.Equal(picker.ids[chosen], DC.apiObject);
        _w.Host.TapAndWait("butConfirm");
        return picker.ids[chosen];
    }

    private void Worship()
    {
        Settle(WorshipPanel);
        var god = godPanel.instance!;
        _w.Host.Until(() => god.selectToggles.Count > 0, "no deities");
        _w.Host.TapAndWait(god.selectToggles[0]);
        Assert.Equal(0, god.godIndex);
        _w.Host.TapAndWait("butWorship");
    }

    private poeScene Blocks => _w.Scene!.Throw.Scene;

    /// <summary>The next throw ready, then its result as the throw scene reports it (0 negative, 1 holy, 2 laughing).</summary>
    private void Throw(int result)
    {
        _w.Host.Until(() => poePanel.instance?.state == -1 && _w.Scene!.Throw.Blocks[0].SceneObject.ActiveInHierarchy, "no throw prepared");
        Blocks.setPoeSide(0, result == poePanel.c_Laugh ? 0 : 1);
        Blocks.setPoeSide(1, result == poePanel.c_Negative ? 1 : 0);
    }

    /// <summary>A finger's swipe from the middle of a block straight up the screen in a quarter of a second.</summary>
    private static readonly PoeSwipe Up = new(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 420), 15, 0);

    /// <summary>About one throw in two is holy: three in a row come within this many throws but once in some 100,000 visits.</summary>
    private const int MaxThrows = 150;

    private bool ThrowReady() =>
        _w.Shown(PoePanel) && _w.Scene!.Controller.state == 0 && poePanel.instance?.state == -1 && leaveConfirmPanel.instance?.isOpen != true &&
        _w.Scene.Throw.Blocks.All(b => b.SceneObject.ActiveInHierarchy && b.state == poeItem.c_Idle);

    /// <summary>
    /// Once the throw is ready, a visitor's swipe from a block through the host's pointer;
    /// the blocks must be picked up, thrown and come to a result, which is returned.
    /// </summary>
    private int Swipe()
    {
        _w.Host.Until(ThrowReady, "no throw prepared");
        _w.Host.StepSeconds(0.4);                                     // the blocks have risen into the hand
        var before = Blocks.lastThrowLine;
        var result = -1;
        void Heard(int r) => result = r;
        Blocks.resultReported += Heard;
        try
        {
            PoeThrowRunner.Swipe(_w.Host, _w.Scene!.Throw.Camera, _w.Scene.Throw.Blocks, Up);
            Assert.True(_w.Scene.Throw.Blocks.All(b => b.state == poeItem.c_Released),
                $"the swipe from a block did not pick up the blocks (states {string.Join(", ", _w.Scene.Throw.Blocks.Select(b => b.state))})");
            _w.Host.Until(() => result >= 0, "the thrown blocks never came to a result");
        }
        finally
        {
            Blocks.resultReported -= Heard;
        }
        Assert.NotSame(before, Blocks.lastThrowLine);
        Assert.StartsWith("poe-throw ", Blocks.lastThrowLine);
        return result;
    }

    /// <summary>Swipes until three holy answers in a row send the visit on; the throw-limit question is answered "no".</summary>
    private void SwipeUntilThreeHoly()
    {
        for (var n = 0; n < MaxThrows; n++)
        {
            _w.Host.Until(() => ThrowReady() || leaveConfirmPanel.instance?.isOpen == true, "no throw prepared");
            if (leaveConfirmPanel.instance!.isOpen) _w.Host.TapAndWait(PoeSceneBuilder.LeaveNoName);
            Swipe();
            if (poePanel.instance!.change == 2) return;
        }
        Assert.Fail("no three holy throws in a row");
    }

    /// <summary>A whole moon-block visit, thrown by swipes, from the menu to the rating and back.</summary>
    private void SwipedMoonBlockVisit()
    {
        Enquirer("butPoe");
        _w.Host.TapAndWait("confirmButton");
        Settle(CategoryPanel);
        Category();
        Worship();
        Settle(PoePanel);
        SwipeUntilThreeHoly();
        Settle(AnalysisPanel);
        Rate(5, SharePanel);
        _w.Host.TapAndWait("backButton");                                            // 離開
        Settle(ClosingPanel);
        Settle(MenuPanel);
    }

    [Theory]
    [InlineData("butPoe")]
    [InlineData("butKaucim")]
    public void After_a_whole_moon_block_visit_the_next_visit_picks_up_and_throws_the_blocks_with_a_swipe(string next)
    {
        poeItem.s_RNG = new ScriptedRandomSource(7);
        SwipedMoonBlockVisit();
        var home = _w.Scene!.Throw.Scene.cameraHomePose;
        Enquirer(next);
        _w.Host.TapAndWait("confirmButton");
        if (next == "butPoe")
        {
            Settle(CategoryPanel);
            Category();
            Worship();
        }
        else
        {
            Worship();
            Settle(KaucimPanel);
            Draw();
        }
        Settle(PoePanel);
        _w.Host.Until(ThrowReady, "no throw prepared");
        var camera = (_w.Scene.Throw.Camera.Transform.Position, _w.Scene.Throw.Camera.Transform.Rotation);
        var blocks = _w.Scene.Throw.Blocks.Select(b => b.Transform.Position - b.startPosition).ToList();
        Assert.InRange(Swipe(), poePanel.c_Negative, poePanel.c_NoResult);
        // the catch of the last visit's last throw was undone: the camera and the blocks were at home
        Assert.Equal(home, camera);
        Assert.All(blocks, d => Assert.Equal(System.Numerics.Vector3.Zero, d));
    }

    [Fact]
    public void After_a_laughing_confirming_throw_and_a_new_draw_the_blocks_are_picked_up_and_thrown_again()
    {
        Enquirer("butKaucim", "lunisolarButton");
        _w.Host.TapAndWait("confirmButton");
        Worship();
        Settle(KaucimPanel);
        Draw();
        // draws (upward strength and spin of each block) under which this swipe lands both blocks flat side up
        poeItem.s_RNG = new ScriptedRandomSource([41634, 57813, 64944, 63716]);
        Assert.Equal(poePanel.c_Laugh, Swipe());
        Settle(KaucimPanel);
        Assert.Null(kaucimPanel.instance!.drawnStickId);
        Draw();
        Assert.InRange(Swipe(), poePanel.c_Negative, poePanel.c_NoResult);
    }

    /// <summary>The text read, the survey opened and rated; the rating has reached the service and <paramref name="next"/> shows.</summary>
    private void Rate(int sat, int next)
    {
        Settle(AnalysisPanel);
        _w.Host.TapAndWait("closeButton");
        _w.Host.Until(() => _w.Scene!.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!.m_Enquete!.ActiveSelf, "no survey");
        var before = Calls("enquete");
        _w.Host.TapAndWait("enquete" + sat);
        _w.Host.Until(() => _w.Shown(next) && Calls("enquete") > before, "the rating was not sent");
        Assert.Contains("sat=" + sat, DC.retrieveEntry("enquete")!.fullUrl);
        Settle(next);
    }

    /// <summary>
    /// The sharing page's two codes as a phone reads them (ZXing on the images the page shows), and the page each
    /// address opens on the stand-in.
    /// </summary>
    private async Task<string[]> ScanAndOpen()
    {
        var page = qrcodePanel.instance!;
        _w.Host.Until(() => page.m_QRCodeFB!.SceneObject.ActiveInHierarchy && page.m_QRCodeLine!.SceneObject.ActiveInHierarchy, "the codes never showed");
        var pages = new List<string>();
        using var http = new HttpClient();
        foreach (var view in new[] { page.m_QRCodeFB!, page.m_QRCodeLine! })
        {
            var t = view.Texture!;
            var read = new ZXing.BarcodeReaderGeneric { AutoRotate = true, Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }
                .Decode(t.Pixels.ToArray(), t.Width, t.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
            Assert.NotNull(read);
            Assert.StartsWith(StandInService.Shared.BaseUrl + "share/", read.Text);
            pages.Add(await http.GetStringAsync(new Uri(read.Text)));
        }
        return [.. pages];
    }

    private static string Html(string text) => System.Net.WebUtility.HtmlEncode(text);

    private void Leave()
    {
        _w.Host.TapAndWait("leaveButton");
        _w.Host.Until(() => SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
        _w.Host.TapAndWait(PoeSceneBuilder.LeaveYesName);
        Settle(MenuPanel);
        Assert.Null(DC.apiVerb);
    }

    [Fact]
    public async Task A_moon_block_visit_from_the_menu_to_the_rating_and_its_sharing_page_and_back()
    {
        Enquirer("butPoe", "lunisolarButton");
        _w.Host.TapAndWait("confirmButton");
        Settle(CategoryPanel);
        var category = Category();
        Worship();
        Settle(PoePanel);
        foreach (var r in new[] { poePanel.c_Positive, poePanel.c_Negative, poePanel.c_Positive, poePanel.c_Positive }) Throw(r);
        Throw(poePanel.c_Positive);
        _w.Host.Until(() => _w.Shown(SubmitPanel) || _w.Shown(AnalysisPanel), "three holy throws did not go on to the submission");
        Settle(AnalysisPanel);
        Assert.Equal(1, Calls("poe"));
        var answer = (APIDivinatePoe)DC.apiObject!;
        var d = answer.getSpecificPoeData()!;
        Assert.Equal(category, d.dwcid);
        Assert.Equal(d.message, _w.Scene!.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!.m_Content!.Text);
        var poe = DC.retrieveEntry("poe")!;
        Assert.Equal("0", poe.dynamicParameter("gnd"));
        Assert.Equal("3", poe.dynamicParameter("bld"));
        Rate(5, SharePanel);
        Assert.Contains($"dtype=0&drid={answer.drid}", DC.retrieveEntry("enquete")!.fullUrl);

        // the rated answer's sharing page: each code opens the page of what the visitor read
        Assert.True(UiTestExtensions.FindWidget("titlePoe").SceneObject.ActiveSelf);
        foreach (var html in await ScanAndOpen())
        {
            Assert.Contains(Html(DC.retrieveCategoryName(category)!), html);
            Assert.Contains(Html(d.message!.Split('\n')[0]), html);
        }
        _w.Host.TapAndWait("backButton");                                            // 離開
        Settle(ClosingPanel);
        Settle(MenuPanel);
        Assert.Null(DC.apiVerb);
    }

    /// <summary>A press on a stick the camera can reach and a release on it.</summary>
    private void Draw()
    {
        var sticks = _w.Scene!.Sticks;
        _w.Host.Until(() => sticks.Scene.state == 1 && !sticks.Scene.m_CameraA!.IsPlaying, "the draw never became possible");
        var (_, pixel) = StickCylinder.TouchableStick(sticks.Scene, sticks.Camera);
        _w.Host.Input.MovePointer(pixel);
        _w.Host.Input.SetPointerDown(true);
        _w.Host.StepFrames(2);
        _w.Host.Input.SetPointerDown(false);
        _w.Host.StepFrame();
        Assert.NotNull(kaucimPanel.instance!.drawnStickId);
        Settle(PoePanel);
        Assert.True(poePanel.instance!.oneTimeMode);
    }

    [Fact]
    public async Task A_stick_visit_draws_is_sent_back_by_a_negative_throw_and_a_holy_one_leads_to_the_result_the_rating_and_the_sharing_page()
    {
        Enquirer("butKaucim");
        _w.Host.TapAndWait("confirmButton");
        Worship();
        Settle(KaucimPanel);
        Draw();
        Throw(poePanel.c_Negative);
        Settle(KaucimPanel);
        Assert.Null(kaucimPanel.instance!.drawnStickId);
        Draw();
        var stick = kaucimPanel.instance.drawnStickId!;
        Throw(poePanel.c_Positive);
        Settle(DivinationPanel);
        Assert.Equal(1, Calls("kaucim"));
        Assert.Equal(stick, DC.apiObject is APIDivinateCim c ? c.m_Dsid : null);

        var result = _w.Scene!.Panels[DivinationPanel]!.GetComponent<divinationPanel>()!;
        var answer = (APIDivinateCim)DC.apiObject!;
        Assert.Equal(DC.retrieveDivinationStickData(stick)!.poem, result.m_LabPoem!.Text);
        // an entry per kind of question the answer holds, each named by its kind
        Assert.Equal(answer.data!.Select(x => x.dwcid).Distinct().Count(), result.entries.Count);
        Assert.Equal(answer.data!.Select(x => DC.retrieveCategoryName(x.dwcid!)).Order(StringComparer.Ordinal),
            result.entries.Select(e => e.GetComponentInChildren<Label>(true)!.Text).Order(StringComparer.Ordinal));
        var first = result.entries[0].GetComponentInChildren<Label>(true)!.Text;
        _w.Host.TapAndWait("000");
        Settle(AnalysisPanel);
        Assert.Equal(first, _w.Scene.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!.m_Caption!.Text);
        Assert.False(result.m_ButQRCode!.ActiveSelf);                // not before a kind of question was read
        Rate(4, DivinationPanel);
        Assert.Contains($"dtype=1&drid={answer.drid}", DC.retrieveEntry("enquete")!.fullUrl);

        // back at the stick: the list kept, the kind read marked, the way to the sharing page open
        Assert.Equal(answer.data!.Select(x => x.dwcid).Distinct().Count(), result.entries.Count);
        Assert.True(result.entries[0].Children[2].ActiveSelf);
        Assert.False(result.entries[1].Children[2].ActiveSelf);
        Assert.True(result.m_ButQRCode!.ActiveInHierarchy);
        // the kind already read opens no second analysis: the dialog points to the QR button, for six seconds
        _w.Host.TapAndWait("000");
        var dialog = dialogPanel.instance!;
        _w.Host.Until(() => dialog.isOpen, "no dialog for a kind already read");
        Assert.Equal((KioskText.get(divinationPanel.c_OpenedCaption), KioskText.get(divinationPanel.c_OpenedContent)), (dialog.m_Caption!.Text, dialog.m_Content!.Text));
        _w.Host.StepSeconds(divinationPanel.c_OpenedTime - 1);
        Assert.True(dialog.isOpen);
        _w.Host.StepSeconds(2);
        Assert.False(dialog.isOpen);
        Assert.True(_w.Shown(DivinationPanel));

        _w.Host.TapAndWait("qrcodeButton");
        Settle(SharePanel);
        Assert.True(UiTestExtensions.FindWidget("titleStick").SceneObject.ActiveSelf);
        var poem = DC.retrieveDivinationStickData(stick)!.poem!;
        foreach (var html in await ScanAndOpen())
        {
            Assert.All(poem.Split('\n'), line => Assert.Contains(Html(line), html));
            Assert.Contains(Html(first), html);                       // the kind of question read and rated
        }
        _w.Host.TapAndWait("backButton");                                            // 返回籤詩
        Settle(DivinationPanel);
        Assert.True(result.entries[0].Children[2].ActiveSelf);
        Leave();
        Assert.Empty(result.entries);
    }

    [Theory]
    [InlineData("todayButton", "today", "今日運勢")]
    [InlineData("tomorrowButton", "tomorrow", "明日運勢")]
    [InlineData("monthFortuneButton", "month", "本月運勢")]
    public void A_daily_fortune_from_the_menu_files_its_rating_and_leaves_through_the_question(string button, string verb, string caption)
    {
        Enquirer("butDaily", "roceraButton");
        _w.Host.TapAndWait(button);
        Settle(CategoryPanel);
        Assert.Equal(verb, DC.apiVerb);
        var category = Category();
        Settle(DailyPanel);
        _w.Host.Until(() => Calls("enquete") == 1, "the fortune filed no rating");
        var daily = _w.Scene!.Panels[DailyPanel]!.GetComponent<dailyPanel>()!;
        var d = ((APIDivinatePoe)DC.apiObject!).getSpecificPoeData()!;
        Assert.Equal(category, d.dwcid);
        Assert.Equal(caption, daily.m_TexCaption!.Text);
        Assert.Equal(d.message, daily.m_LabDivination!.Text);
        Assert.Equal("0", DC.retrieveEntry("poe")!.dynamicParameter("gnd"));
        Leave();
    }

    [Theory]
    [InlineData("todayButton", "今日運勢")]
    [InlineData("monthFortuneButton", "本月運勢")]
    public async Task A_daily_fortune_is_taken_home_through_its_sharing_page(string button, string caption)
    {
        Enquirer("butDaily", "gregorianButton");
        _w.Host.TapAndWait(button);
        Settle(CategoryPanel);
        var category = Category();
        Settle(DailyPanel);
        _w.Host.Until(() => Calls("enquete") == 1, "the fortune filed no rating");
        var d = ((APIDivinatePoe)DC.apiObject!).getSpecificPoeData()!;

        _w.Host.TapAndWait("qrcodeButton");
        Settle(SharePanel);
        Assert.True(UiTestExtensions.FindWidget("titleDaily").SceneObject.ActiveSelf);
        Assert.Null(SceneWorld.Find("titlePoe"));
        Assert.Equal(KioskText.get(qrcodePanel.c_LeaveText), UiTestExtensions.FindWidget("backButton").SceneObject.GetComponentInChildren<Label>()!.Text);
        foreach (var html in await ScanAndOpen())
        {
            Assert.Contains(caption, html);
            Assert.Contains(Html(DC.retrieveCategoryName(category)!), html);
            Assert.Contains(Html(d.message!.Split('\n')[0]), html);
        }
        _w.Host.TapAndWait("backButton");                                            // 離開: the page ends the visit
        Settle(ClosingPanel);
        Settle(MenuPanel);
        Assert.Null(qrcodePanel.instance!.textureFB);
    }

    [Fact]
    public void The_lamp_button_reaches_the_enquirer_panel_with_no_confirm_button()
    {
        _w.Host.TapAndWait("butLight");
        Settle(CalendarPanel);
        Assert.Equal("light", DC.apiVerb);
        _w.Host.TapAndWait("lunisolarButton");
        Settle(EnquirerPanel);
        Assert.Null(SceneWorld.Find("confirmButton"));
        Assert.Null(SceneWorld.Find("todayButton"));
        _w.Host.TapAndWait("genderMale");
        _w.Host.TapAndWait("bloodO");
        Pick("yearButton", 1980);
        Assert.Null(SceneWorld.Find("confirmButton"));
        _w.Host.TapAndWait("backButton");
        Settle(CalendarPanel);
        _w.Host.TapAndWait("backButton");
        Settle(MenuPanel);
    }
}
