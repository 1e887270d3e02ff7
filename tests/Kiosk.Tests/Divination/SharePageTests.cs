/*
 * Drives the sharing page of a booted kiosk from a finished divination to the images it shows, and
 * reads those images back as a phone would. A test first gets a stick or moon-block answer through
 * `Divine`, which leaves it on the service client, then raises the page's static flag for new
 * codes and changes to the sharing panel. It steps the host until both textures exist and checks
 * addresses, served pages, texture lifetime or the idle timer. The client, the page and its flag
 * are reached through statics, so the class belongs to a test collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Rendering;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Divination;

/// <summary>The sharing page on the headless kiosk against the stand-in service.</summary>
[Collection(PlatformState.Collection)]
public sealed class SharePageTests : IDisposable
{
    private readonly KioskWorld _w = new();
    /// <summary>
    /// Counts calls of the page's clear hook. xUnit builds a new instance for each test, so the
    /// count starts at zero.
    /// </summary>
    private int _stickResultCleared;

    public SharePageTests()
    {
        // The hook is static, so each test's instance points it at its own counter before the
        // kiosk boots.
        qrcodePanel.s_ClearStickResult = () => _stickResultCleared++;
        _w.BootToMenu();
    }

    public void Dispose()
    {
        // The flag is static and would outlive this world; lowering it keeps a request for new
        // codes from reaching the next test.
        qrcodePanel.generateQRCode = false;
        _w.Dispose();
    }

    private static APIDataCenter Api => APIDataCenter.defaultManager;
    private qrcodePanel Page => qrcodePanel.instance!;

    /// <summary>One divination call of the service client, its answer once it arrived.</summary>
    private object Divine(string verb, params object[] parameters)
    {
        // The callback below writes these locals and the stepping loop reads them. `id` stays 0
        // until the request has been made, and real ids are asserted to be above 0.
        object? answer = null;
        var done = false;
        int id = 0;
        apiDataCBF cb = (ok, i, _, obj, _) =>
        {
            // The event also reports other calls of the client, so only the answer carrying this
            // request's id counts.
            if (i != id) return;
            Assert.True(ok, verb + " failed");
            answer = obj;
            done = true;
        };
        Api.apiEvent += cb;
        // Parameters go in as alternating names and values, and must be added before the request
        // is sent.
        Api.addDynamicAPIUrlParameter(verb, parameters);
        id = Api.retrieveAPIData(verb, null);
        Assert.True(id > 0);
        // The wait is bounded by a `TimeSpan` and not by a step count, because the answer comes
        // from a real service call.
        Assert.True(_w.Host.StepUntilReal(() => done, TimeSpan.FromSeconds(20)), verb + " never answered");
        Api.apiEvent -= cb;
        // The verb and its answer are put on the shared client, so that the page opened next finds
        // this result there.
        Api.apiVerb = verb;
        Api.apiObject = answer;
        return answer!;
    }

    /// <summary>
    /// Two values are checked again later: stick D60-005 must give a page with 第五籤, the fifth
    /// stick, and the birth year 1980 must not appear on it.
    /// </summary>
    private object DrawStick() => Divine("kaucim", "dsid", "D60-005", "gnd", "1", "bld", "3", "brt", "03/15/1980");

    private object ThrowBlocks() => Divine("poe", "poe1", "1", "poe2", "1", "poe3", "1", "res", "1", "gnd", "0", "bld", "1", "brt", "01/01/1800");

    private void OpenForNewResult()
    {
        // The flag has to be up before the panel opens. Calling `Show(SharePanel)` alone opens the
        // page without asking for new codes.
        qrcodePanel.generateQRCode = true;
        Show(SharePanel);
    }

    private void Show(int index)
    {
        // `changeUI` only starts the change and tells whether it was accepted. The panel counts as
        // shown once it is in sight and the controller's state is back at 0.
        Assert.True(_w.Scene!.Controller.changeUI(index, 0));
        Assert.True(_w.Host.StepUntil(() => _w.Shown(index) && _w.Scene.Controller.state == 0, 300), $"panel {index} never showed");
    }

    /// <summary>
    /// The tests wait for both images together, so that neither texture is read while it is still
    /// null.
    /// </summary>
    private bool BothShown() => Page.textureFB is not null && Page.textureLine is not null;

    /// <summary>The text a phone reads from the image, by ZXing straight from the texture's pixels.</summary>
    private static string Scan(Texture t)
    {
        // ZXing's finder search misses about one perfectly sharp synthetic code in a hundred in one orientation; a phone turns, so the scan turns too
        var result = new ZXing.BarcodeReaderGeneric { AutoRotate = true, Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }.Decode(t.Pixels.ToArray(), t.Width, t.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        // The decoder returns null when it finds no code, so an unreadable image fails here and
        // not at the text comparison.
        Assert.NotNull(result);
        return result.Text;
    }

    [Fact]
    public async Task A_stick_result_gets_both_codes_and_each_scans_to_its_page_with_the_poem()
    {
        DrawStick();
        OpenForNewResult();
        // Checked before waiting for the textures: by the time the panel is in sight, the request
        // must no longer be pending.
        Assert.False(qrcodePanel.generateQRCodePending);
        Assert.True(_w.Host.StepUntilReal(BothShown, TimeSpan.FromSeconds(20)), "the codes never showed");
        // The page shows 2 for a stick result and 1 for a moon-block result, with the matching
        // title.
        Assert.Equal(2, Page.verb);
        Assert.True(UiTestExtensions.FindWidget("titleStick").SceneObject.ActiveSelf);
        Assert.Null(Platform.Scene.SceneWorld.Find("titlePoe"));
        Assert.Equal(KioskText.get(qrcodePanel.c_BackText), UiTestExtensions.FindWidget("backButton").SceneObject.GetComponentInChildren<Label>()!.Text);

        var base_ = StandInService.Shared.BaseUrl;
        var fb = Scan(Page.textureFB!);
        var line = Scan(Page.textureLine!);
        // Comparing the pair in order also catches two codes that are readable but swapped.
        Assert.Equal((Api.apiFBUrl, Api.apiLineUrl), (fb, line));
        Assert.StartsWith(base_ + "share/fb/", fb);
        Assert.StartsWith(base_ + "share/line/", line);
        Assert.All(new[] { "cardFBCode", "cardLineCode" }, n => Assert.True(UiTestExtensions.FindWidget(n).SceneObject.ActiveInHierarchy));
        Assert.Equal((SharePanelBuilder.QRCodeSize, SharePanelBuilder.QRCodeSize), (Page.textureFB!.Width, Page.textureFB.Height));

        using var http = new HttpClient();
        foreach (var url in new[] { fb, line })
        {
            var html = await http.GetStringAsync(url);
            Assert.Contains("第五籤", html);
            Assert.Contains("龍躍深淵上九天", html);
            // The shared address opens without any login, so the birth year sent with the draw
            // must not be on the page.
            Assert.DoesNotContain("1980", html);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    [InlineData("zh-Hans")]
    public async Task A_visit_in_another_language_shares_an_address_that_opens_the_page_in_it(string code)
    {
        // the visit's language, as the menu's chooser switches it
        Assert.True(global::Kiosk.config.KioskLanguage.use(global::Kiosk.config.KioskLanguage.entryOf(code)!));
        // The stick is drawn after the language switch, so the request and the address both belong
        // to a visit in that language.
        DrawStick();
        OpenForNewResult();
        Assert.True(_w.Host.StepUntilReal(BothShown, TimeSpan.FromSeconds(20)), "the codes never showed");

        using var http = new HttpClient();
        foreach (var url in new[] { Scan(Page.textureFB!), Scan(Page.textureLine!) })
        {
            Assert.StartsWith(StandInService.Shared.BaseUrl + "share/", url);
            Assert.EndsWith("?lang=" + code, url);
            var html = await http.GetStringAsync(url);
            Assert.Contains($"<html lang=\"{code}\">", html);
        }
    }

    [Fact]
    public void A_visit_in_the_temples_own_language_shares_the_plain_address()
    {
        DrawStick();
        OpenForNewResult();
        Assert.True(_w.Host.StepUntilReal(BothShown, TimeSpan.FromSeconds(20)), "the codes never showed");
        // The `$` right after the 32 hex digits rules out a trailing `?lang=`, which the other
        // languages get.
        Assert.Matches("/share/fb/[0-9a-f]{32}$", Scan(Page.textureFB!));
        Assert.Matches("/share/line/[0-9a-f]{32}$", Scan(Page.textureLine!));
    }

    [Fact]
    public void Leaving_to_the_stick_result_keeps_its_entries_and_the_codes_and_coming_back_makes_none_anew()
    {
        DrawStick();
        OpenForNewResult();
        Assert.True(_w.Host.StepUntilReal(BothShown, TimeSpan.FromSeconds(20)));
        // Keeps the references and the address, to tell the same codes from equal ones made anew.
        var (fb, line, url) = (Page.textureFB!, Page.textureLine!, Api.apiFBUrl);

        _w.Host.TapWidget("backButton");
        Assert.True(_w.Host.StepUntil(() => _w.Shown(DivinationPanel) && _w.Scene!.Controller.state == 0, 300), "not back at the stick result");
        Assert.Equal(0, _stickResultCleared);
        Assert.False(fb.Released);

        // the stick result sends the visitor back without asking for new codes
        Show(SharePanel);
        // Gives codes wrongly asked for again time to arrive before the references are compared.
        _w.Host.StepSeconds(2);
        Assert.Same(fb, Page.textureFB);
        Assert.Same(line, Page.textureLine);
        Assert.Equal(url, Api.apiFBUrl);

        // any other way of leaving (here to the main menu, as the idle return does) makes the stick result drop its list
        Show(MenuPanel);
        Assert.Equal(1, _stickResultCleared);
    }

    [Fact]
    public void Leaving_a_moon_block_result_goes_to_the_closing_panel_and_destroys_both_images()
    {
        ThrowBlocks();
        OpenForNewResult();
        Assert.True(_w.Host.StepUntilReal(BothShown, TimeSpan.FromSeconds(20)));
        Assert.Equal(1, Page.verb);
        Assert.True(UiTestExtensions.FindWidget("titlePoe").SceneObject.ActiveSelf);
        Assert.Equal(KioskText.get(qrcodePanel.c_LeaveText), UiTestExtensions.FindWidget("backButton").SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.StartsWith(StandInService.Shared.BaseUrl + "share/fb/", Scan(Page.textureFB!));
        // The page sets its own references to null on leaving, so the textures are held here to
        // ask afterwards whether they were released.
        var (fb, line) = (Page.textureFB!, Page.textureLine!);

        _w.Host.TapWidget("backButton");
        Assert.True(_w.Host.StepUntil(() => _w.Shown(ClosingPanel) && _w.Scene!.Controller.state == 0, 300), "the closing panel never showed");
        Assert.True(fb.Released && line.Released);
        Assert.Null(Page.textureFB);
        Assert.Null(Page.textureLine);
        // Leaving a moon-block result must not touch the stick result's list.
        Assert.Equal(0, _stickResultCleared);
        Assert.False(Page.m_QRCodeFB!.SceneObject.ActiveSelf);
        Assert.False(Page.m_QRCodeLine!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Codes_of_a_result_left_before_they_arrive_are_dropped()
    {
        ThrowBlocks();
        OpenForNewResult();
        Show(ClosingPanel);             // at once, before the service or the QR manager answered
        // the answers come (the service's, the QR codes') and are dropped: waited for, not given a time
        Assert.True(_w.Host.StepUntilReal(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(30)), "the answers never came");
        // Finished jobs are not yet handled: the manager drains results on a tick of about a
        // second, so 1.1 seconds lets one pass before checking that nothing was shown.
        _w.Host.StepSeconds(1.1);
        Assert.Null(Page.textureFB);
        Assert.Null(Page.textureLine);
    }

    [Fact]
    public void The_guide_pauses_the_idle_timer_until_it_is_closed_by_its_button_or_by_itself()
    {
        DrawStick();
        Show(SharePanel);
        var monitor = Monitor.instance!;
        // A positive timer state means the idle timer is running, a negative one that it is
        // paused.
        Assert.True(monitor.timerState > 0);

        _w.Host.TapWidget("guideButton");
        Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find("guidePanel") is not null, 60));
        Assert.True(monitor.timerState < 0, "the idle timer runs behind the guide");
        Assert.Contains("掃描", UiTestExtensions.FindWidget("text").SceneObject.GetComponent<Label>()!.Text);
        _w.Host.TapWidget("guideCloseButton");
        Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find("guidePanel") is null, 60), "the guide stayed open");
        Assert.True(monitor.timerState > 0);

        // left alone, the guide closes itself after its waiting time; the page stays
        _w.Host.TapWidget("guideButton");
        Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find("guidePanel") is not null, 60));
        // Half a second beyond the guide's own waiting time, with no tap in between, so only the
        // guide itself can have closed it.
        _w.Host.StepSeconds(SharePanelBuilder.GuideWaitingTime + 0.5);
        Assert.Null(Platform.Scene.SceneWorld.Find("guidePanel"));
        Assert.True(_w.Shown(SharePanel));
        Assert.True(monitor.timerState > 0);
    }
}
