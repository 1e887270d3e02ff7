/*
 * Drives a booted kiosk through whole visits by taps and drags, and at stops along the way looks
 * through the active labels of the current panel for Chinese characters. The theory at the end
 * picks one of four visits and chains the step helpers in the order a visitor meets the panels.
 * The steps share one world, a set of labels exempted as service texts and a log of the labels
 * checked. Start has to run first because the world is created without its scene, and a step has
 * to register the service's labels before the check that would meet them.
 */
using Kelvane.Locale;
using Kelvane.Native;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Whole visits with the kiosk's texts in a language without Chinese characters: every label the visit
/// panels show (their pickers, result plaques and overlays too) reads from a key, so none shows Chinese,
/// except the texts the divination service sent (poem, explanation, kinds of question, interpretations).
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class VisitPanelLanguageTests : IDisposable
{
    /// <summary>
    /// With build set to false the scene does not exist yet; Start builds it, so a helper that
    /// reads Scene fails if it is called before Start. The clock value is fixed, which keeps the
    /// date the same from run to run.
    /// </summary>
    private readonly KioskWorld _w = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local), build: false);
    /// <summary>
    /// Holds label objects, not their texts: once a label is in here it is passed over for the rest
    /// of the visit, whatever it shows later. Add a label only when its whole text comes from the
    /// service.
    /// </summary>
    private readonly HashSet<Label> _fromService = [];
    /// <summary>
    /// One entry per label and check, written as panel name, colon, object name. A label met in two
    /// checks is entered twice, so the count measures checks made and not distinct labels.
    /// </summary>
    private readonly List<string> _seen = [];

    public void Dispose() => _w.Dispose();

    /// <summary>The kiosk built and booted, and the language chosen on the main menu as a visitor does.</summary>
    private void Start(string language)
    {
        _w.BuildScene();
        _w.BootToMenu();
        _w.Host.TapAndWait(LanguageChooserBuilder.ButtonName);
        _w.Host.TapAndWait(LanguageChooserBuilder.ChoiceName(language));
        Assert.Equal(language, KioskLanguage.current);
        // The title must differ from the default table's. Without this, a language that fell back
        // to the default texts would only be noticed later, as a failure on some panel.
        Assert.NotEqual(KioskText.loadTable(KioskText.c_Default)["poe.title"], KioskText.get("poe.title"));
    }

    /// <summary>
    /// Works on code points. The first range runs from the CJK radicals to the end of the unified
    /// ideographs, with CJK punctuation and kana in between; the others cover compatibility
    /// ideographs and full-width forms. Korean syllables start at U+AC00, outside all three: 籤
    /// (U+7C64) is caught, 운 (U+C6B4) is not. A full-width colon (U+FF1A) counts as Chinese too, so
    /// translations need the ordinary one.
    /// </summary>
    private static bool HasChinese(string text) =>
        text.EnumerateRunes().Any(r => r.Value is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF);

    /// <summary>Every label in sight on the panel shows no Chinese, but for the service's texts.</summary>
    private void Check(int panel)
    {
        foreach (var label in _w.Scene!.Panels[panel]!.GetComponentsInChildren<Label>(false))
        {
            // Hidden and empty labels are skipped before the log entry is made, so neither can pad
            // the count that the theory asserts at the end.
            if (!label.SceneObject.ActiveInHierarchy || label.Text.Length == 0 || _fromService.Contains(label)) continue;
            _seen.Add(KioskScene.PanelNames[panel] + ":" + label.SceneObject.Name);
            Assert.False(HasChinese(label.Text), $"{KioskScene.PanelNames[panel]}: {label.SceneObject.Name} shows \"{label.Text}\"");
        }
    }

    /// <summary>
    /// Checks only after the panel has settled and another half second has gone by, so texts filled
    /// in shortly after the panel appears are seen as well.
    /// </summary>
    private void Settle(int panel)
    {
        _w.Host.Until(() => _w.Settled(panel), $"panel {KioskScene.PanelNames[panel]} never showed");
        _w.Host.StepSeconds(0.5);
        Check(panel);
    }

    /// <summary>Drags the list until the value's item is in the middle (checking the open picker), then taps it.</summary>
    private void Pick(string button, int value)
    {
        var picker = _w.OpenPicker(button);
        _w.Host.StepSeconds(0.5);
        Check(EnquirerPanel);
        var view = picker.m_ScrollView!;
        var centre = view.CanvasCenter;
        // Each turn reads the centred value afresh, so a drag that lands short or too far is
        // corrected by the next one. The limit of 40 keeps a list that never arrives from looping
        // for ever.
        for (var n = 0; n < 40 && picker.centredValue != value; n++)
        {
            // A drag covers at most four rows, 400 canvas units, in the direction of the sign.
            // With 1960 centred and 1971 wanted the difference is 11, so the drags ask for 4, 4
            // and 3 rows if each lands exactly.
            var rows = Math.Clamp(value - picker.centredValue, -4, 4);
            _w.Host.DragCanvas(centre, centre + new System.Numerics.Vector2(0, rows * 100), 30, holdBeforeRelease: true);
            _w.Host.StepSeconds(1);
        }
        // Asserted before the tap, because tapping the centre would otherwise choose whichever
        // value happened to be there and the visit would go on with it.
        Assert.Equal(value, picker.centredValue);
        _w.Host.TapCanvas(centre);
        _w.Host.Until(() => !picker.SceneObject.ActiveInHierarchy, "the picker did not close");
        Check(EnquirerPanel);
    }

    /// <summary>
    /// Ends on the enquirer panel with all details entered but not confirmed; the caller taps the
    /// button that leads on, since the daily visit uses a different one from the others.
    /// </summary>
    private void Enquirer(string menuButton, string calendar)
    {
        _w.Host.TapAndWait(menuButton);
        Settle(CalendarPanel);
        _w.Host.TapAndWait(calendar);
        Settle(EnquirerPanel);
        _w.Host.TapAndWait("genderFemale");
        _w.Host.TapAndWait("bloodAB");
        Check(EnquirerPanel);
        Pick("yearButton", 1971);
        Pick("monthButton", 8);
        Pick("dayButton", 13);
    }

    private void Category()
    {
        _w.Host.TapAndWait("butCategory");
        _w.Host.Until(() => SceneWorld.Find("categoryPicker") is not null, "no kind-of-question picker");
        _w.Host.StepSeconds(0.5);
        var picker = categoryPanel.instance!.m_CategoryPicker!;
        // the kinds of question are the service's
        foreach (var l in picker.SceneObject.GetComponentsInChildren<Label>(true).Where(l => l.SceneObject.Parent?.Name.StartsWith("item", StringComparison.Ordinal) == true || l.SceneObject.Name.StartsWith("item", StringComparison.Ordinal)))
            _fromService.Add(l);
        Check(CategoryPanel);
        // Integer division takes the middle item: with 5 ids it taps item2.
        _w.Host.TapAndWait("item" + picker.ids.Count / 2);
        _w.Host.Until(() => SceneWorld.Find("categoryPicker") is null, "the picker did not close");
        // Exempted only now, after the choice has put a service text into it. Until then the label
        // was checked like the kiosk's own, both when the panel settled and with the picker open.
        _fromService.Add(categoryPanel.instance.m_LabCategory!);
        Check(CategoryPanel);
        _w.Host.TapAndWait("butConfirm");
    }

    private void Worship()
    {
        _w.Host.Until(() => _w.Settled(WorshipPanel), "no worship panel");
        var god = godPanel.instance!;
        // The deities are waited for separately, because a settled panel does not yet mean that
        // its toggles have been filled in and the first one is tapped by index.
        _w.Host.Until(() => god.selectToggles.Count > 0, "no deities");
        _w.Host.TapAndWait(god.selectToggles[0]);
        _w.Host.TapAndWait("butWorship");
    }

    /// <summary>The next throw's result as the throw scene reports it; the result's plaque is checked while it shows.</summary>
    private void Throw(int result)
    {
        _w.Host.Until(() => poePanel.instance?.state == -1 && _w.Scene!.Throw.Blocks[0].SceneObject.ActiveInHierarchy, "no throw prepared");
        Check(PoePanel);
        // Sets the two blocks' sides so the outcome is certain: laugh gives 0 and 0, negative
        // gives 1 and 1, and anything else, here positive, gives 1 and 0. It has to wait for state
        // -1 with the blocks active, the point at which a throw is prepared.
        _w.Scene!.Throw.Scene.setPoeSide(0, result == poePanel.c_Laugh ? 0 : 1);
        _w.Scene.Throw.Scene.setPoeSide(1, result == poePanel.c_Negative ? 1 : 0);
        _w.Host.Until(() => poePanel.instance!.state == 2, "no result shown");
        Check(PoePanel);
    }

    private void Draw()
    {
        var sticks = _w.Scene!.Sticks;
        // State 1 alone is not enough: while the camera animation plays, the pixel worked out for
        // a stick would no longer lie on it when pressed.
        _w.Host.Until(() => sticks.Scene.state == 1 && !sticks.Scene.m_CameraA!.IsPlaying, "the draw never became possible");
        Check(KaucimPanel);
        var (_, pixel) = StickCylinder.TouchableStick(sticks.Scene, sticks.Camera);
        _w.Host.Input.MovePointer(pixel);
        _w.Host.Input.SetPointerDown(true);
        // The press is held for two frames and the release gets one of its own, so the scene sees
        // both as separate events.
        _w.Host.StepFrames(2);
        _w.Host.Input.SetPointerDown(false);
        _w.Host.StepFrame();
        Settle(PoePanel);
    }

    /// <summary>The analysis read (its texts are the service's, its reminders' titles the kiosk's) and rated.</summary>
    private void Rate(int next)
    {
        // Waits for the panel without checking it, exempts the service's labels, and only then
        // calls Settle, whose check would otherwise trip over the analysis texts.
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        var analysis = _w.Scene!.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!;
        _fromService.Add(analysis.m_Caption!);
        // Labels named title stay subject to the check because the reminders' titles are the
        // kiosk's own words.
        foreach (var l in analysis.m_TableT!.GetComponentsInChildren<Label>(true).Where(l => l.SceneObject.Name != "title")) _fromService.Add(l);
        Settle(AnalysisPanel);
        _w.Host.TapAndWait("closeButton");
        _w.Host.Until(() => analysis.m_Enquete!.ActiveSelf, "no survey");
        _w.Host.StepSeconds(0.5);
        Check(AnalysisPanel);
        _w.Host.TapAndWait("enquete5");
        if (next == IntermissionPanel)
        {
            _w.Host.Until(() => _w.Shown(IntermissionPanel), "no intermission");
            _w.Host.StepSeconds(0.3);
            Check(IntermissionPanel);
        }
    }

    /// <summary>The stick result: the plaques and the words around the service's poem, explanation and kinds of question.</summary>
    private void StickResult()
    {
        _w.Host.Until(() => _w.Settled(DivinationPanel), "no stick result");
        var result = _w.Scene!.Panels[DivinationPanel]!.GetComponent<divinationPanel>()!;
        _fromService.Add(result.m_LabPoem!);
        _fromService.Add(result.m_LabExplanation!);
        foreach (var e in result.entries) _fromService.Add(e.FindChild("name")!.GetComponent<Label>()!);
        Settle(DivinationPanel);
        // The rank is not exempt, so it must be free of Chinese; the check passes over empty
        // labels, so its being filled in has to be asserted separately.
        Assert.False(string.IsNullOrEmpty(result.m_LabRank!.Text));
        _w.Host.TapAndWait("000");
        Rate(DivinationPanel);
        Settle(DivinationPanel);
        _w.Host.TapAndWait("qrcodeButton");
        Share();
        _w.Host.TapAndWait("backButton");
        Settle(DivinationPanel);
    }

    private void Share()
    {
        Settle(SharePanel);
        var page = qrcodePanel.instance!;
        _w.Host.Until(() => page.m_QRCodeFB!.SceneObject.ActiveInHierarchy, "the codes never showed");
        // The guide is an overlay on the same panel, so it is checked while open and closed again
        // before the caller taps the back button.
        _w.Host.TapAndWait("guideButton");
        _w.Host.Until(() => page.m_Guide!.ActiveInHierarchy, "no guide");
        _w.Host.StepSeconds(0.5);
        Check(SharePanel);
        _w.Host.TapAndWait("guideCloseButton");
    }

    private void Leave(int panel)
    {
        _w.Host.TapAndWait("leaveButton");
        _w.Host.Until(() => SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
        _w.Host.TapAndWait(PoeSceneBuilder.LeaveYesName);
        if (panel == ClosingPanel) Settle(ClosingPanel);
        _w.Host.Until(() => _w.Settled(MenuPanel), "not back at the menu");
    }

    [Theory]
    [InlineData("en", "poe")]
    [InlineData("en", "kaucim")]
    [InlineData("en", "gaaicim")]
    [InlineData("en", "daily")]
    [InlineData("ko", "poe")]
    [InlineData("ko", "gaaicim")]
    [InlineData("vi", "kaucim")]
    [InlineData("vi", "daily")]
    public void Every_visit_panel_shows_the_visit_language(string language, string visit)
    {
        Start(language);
        // The English cases between them enter details through all three calendar buttons:
        // lunisolar for poe and kaucim, roceraButton for gaaicim and gregorian for daily.
        var calendar = visit is "poe" or "kaucim" ? "lunisolarButton" : visit == "gaaicim" ? "roceraButton" : "gregorianButton";
        switch (visit)
        {
            case "poe":
                Enquirer("butPoe", calendar);
                _w.Host.TapAndWait("confirmButton");
                Settle(CategoryPanel);
                Category();
                Worship();
                Settle(PoePanel);
                Throw(poePanel.c_Laugh);
                Throw(poePanel.c_Negative);
                // The laugh and the negative come first so that their plaques are seen; three
                // positives in a row then end the throwing. The kaucim visit needs just one
                // positive throw to confirm its stick.
                foreach (var _ in Enumerable.Range(0, 3)) Throw(poePanel.c_Positive);
                // The submission panel may already have given way to the analysis by the time it
                // is looked for, so either is accepted and the first is checked only if still
                // showing.
                _w.Host.Until(() => _w.Shown(SubmitPanel) || _w.Shown(AnalysisPanel), "no submission");
                if (_w.Shown(SubmitPanel)) Check(SubmitPanel);
                Rate(SharePanel);
                Share();
                _w.Host.TapAndWait("backButton");
                Settle(ClosingPanel);
                break;
            case "kaucim":
                Enquirer("butKaucim", calendar);
                _w.Host.TapAndWait("confirmButton");
                Worship();
                Settle(KaucimPanel);
                Draw();
                Throw(poePanel.c_Positive);
                StickResult();
                Leave(MenuPanel);
                break;
            case "gaaicim":
                Enquirer("butGaaicim", calendar);
                _w.Host.TapAndWait("confirmButton");
                Settle(GaaicimPanel);
                var picker = _w.Scene!.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
                _w.Host.TapWidget(picker.m_CenterOnChild!.Centered!.GetComponent<Widget>()!);
                _w.Host.Until(() => picker.m_ConfirmPanel!.ActiveSelf, "no confirmation");
                Check(GaaicimPanel);
                _w.Host.TapWidget("confirmButton");
                StickResult();
                Leave(MenuPanel);
                break;
            case "daily":
                Enquirer("butDaily", calendar);
                _w.Host.TapAndWait("todayButton");
                Settle(CategoryPanel);
                Category();
                _w.Host.Until(() => _w.Settled(DailyPanel), "no fortune");
                var daily = _w.Scene!.Panels[DailyPanel]!.GetComponent<dailyPanel>()!;
                // These three labels carry fortune texts from the service; the caption and the
                // luck words around them remain subject to the check.
                _fromService.Add(daily.m_LabDivination!);
                _fromService.Add(daily.m_LabReminder!);
                _fromService.Add(daily.m_LabDaily!);
                Settle(DailyPanel);
                _w.Host.TapAndWait("qrcodeButton");
                Share();
                break;
        }
        // the walk saw the panels' words, not only the service's
        Assert.Contains(_seen, s => s.StartsWith("userInfoPanel:", StringComparison.Ordinal));
        // Guards against an empty pass: a walk whose labels were all hidden, blank or exempt would
        // find no Chinese either. On failure the message lists what was seen.
        Assert.True(_seen.Count > 40, string.Join(", ", _seen));
    }
}
