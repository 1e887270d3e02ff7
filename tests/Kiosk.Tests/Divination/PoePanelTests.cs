/*
 * Drives the moon-block throwing panel inside a fully built kiosk and checks its marks, its count
 * of throws, its leave dialog and the panel it hands over to. Each test opens the panel through
 * Open, then plays the throw scene's part by reporting the side of each block with setPoeSide;
 * Throw wraps that for results after which the test goes on. Frames advance only when a test steps
 * the host, so values asserted straight after a report are those set by the report itself. Panels
 * and log are reached through statics, which is why the class sits in the PlatformState collection
 * and xUnit runs it alongside no other test of that collection.
 */
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>The moon-block panel in the kiosk on the Headless host; throw results are reported as the throw scene reports them.</summary>
[Collection(PlatformState.Collection)]
public sealed class PoePanelTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private readonly List<string> _log = [];

    public PoePanelTests()
    {
        // Subscribed before the boot so that its lines are captured too; the event is static, so
        // Dispose has to remove the handler or it would outlive the test.
        Platform.Log.Log.LineWritten += Logged;
        _w.BootToMenu();
    }

    public void Dispose()
    {
        Platform.Log.Log.LineWritten -= Logged;
        _w.Dispose();
    }

    private void Logged(Platform.Log.LogLevel level, string text)
    {
        // The same lock guards the reading in SubmissionShown, so a line logged from another
        // thread can't change the list while its tail is taken.
        lock (_log) _log.Add(level + " " + text);
    }

    /// <summary>Waits (real time: the submission's request is real) for the submission panel; a failure says what showed and the last log lines.</summary>
    private bool SubmissionShown()
    {
        // with the enquirer's details the service answers at once: the result may follow within the frame the submission showed in
        if (_w.Host.StepUntilReal(() => _w.Shown(SubmitPanel) || _w.Shown(DivinationPanel) || _w.Shown(AnalysisPanel), TimeSpan.FromSeconds(90))) return true;
        string tail;
        lock (_log) tail = string.Join("\n", _log.TakeLast(25));
        Assert.Fail($"no submission: {UIController.instance?.currentUI?.Name} shows, change state {UIController.instance?.state}\n{tail}");
        // Never reached, as Assert.Fail throws; the language still wants a return value here.
        return false;
    }

    private poePanel P => poePanel.instance!;
    private poeScene S => _w.Scene!.Throw.Scene;

    private void Open(string verb = "poe", bool fromWorship = false)
    {
        // the verb and the enquirer's details a visit brings here: without them the service refuses the submission
        SelfTest.prepareVisit(verb, null);
        // Set before the panel opens, because the opening decides whether the hint comes with its
        // words.
        if (fromWorship) poePanel.setStarted();
        Assert.True(UIController.instance!.changeUI(PoePanel));
        Assert.True(_w.Shown(PoePanel));
        Assert.True(_w.Host.StepUntil(() => _w.Scene!.Throw.Blocks[0].SceneObject.ActiveInHierarchy, 300), "the blocks never showed");
    }

    private static bool Active(string name) => Platform.Scene.SceneWorld.Find(name) is not null;

    private bool MarkShown(int i) => P.m_PoeMarks[i]!.ActiveSelf;
    /// <summary>
    /// The holy picture is the second child of a mark, so this depends on the order in which the
    /// mark's children are built.
    /// </summary>
    private bool HolyShown(int i) => P.m_PoeMarks[i]!.Children[1].ActiveSelf;

    /// <summary>A result reported by the scene, its picture shown, and the next throw prepared.</summary>
    private void Throw(int result)
    {
        Assert.Equal(-1, P.state);
        // Differing sides make a holy result: 1 reports sides 1 and 0, while 0 reports 1 and 1,
        // and 2 reports 0 and 0. Result 3 reports side 2 for the first block alone, which already
        // ends the throw, so the second block must stay unreported.
        S.setPoeSide(0, result switch { 0 => 1, 1 => 1, 2 => 0, _ => 2 });
        if (result != 3) S.setPoeSide(1, result switch { 0 => 1, 1 => 0, _ => 0 });
        Assert.Equal(2, P.state);
        // A throw can end three ways: ready for the next one (-1), panel left, or leave dialog
        // open. Waiting for -1 alone would time out on the ninth throw.
        Assert.True(_w.Host.StepUntil(() => P.state == -1 || !_w.Shown(PoePanel) || leaveConfirmPanel.instance!.isOpen, 600));
    }

    [Fact]
    public void Holy_holy_no_result_holy_is_three_in_a_row_and_goes_to_result_submission()
    {
        Open();
        Assert.True(P.m_BG!.ActiveSelf);
        Assert.False(P.m_OneTimeBG!.ActiveSelf);
        Assert.True(MarkShown(0));
        Throw(1);
        Assert.True(HolyShown(0) && MarkShown(1));
        Throw(1);
        Throw(3);                                      // no picture, the position stays
        Assert.Equal(2, P.poeMarkIndex);
        Assert.False(HolyShown(2));
        // The last holy is reported by hand, not through Throw, so that change and the third
        // picture can be read before any frame moves the visit on.
        S.setPoeSide(0, 1);
        S.setPoeSide(1, 0);
        Assert.Equal(2, P.change);
        Assert.True(HolyShown(2));
        Assert.True(SubmissionShown());
        var poe = APIDataCenter.defaultManager.retrieveEntry("poe")!;
        // The order is checked as well as the names; parameters that go with the request whatever
        // was thrown are filtered out first.
        Assert.Equal(["poe1", "poe2", "poe3", "res"], poe.m_DynamicUrlParameters!.Select(p => p.Key).Where(k => k is not ("tk" or ServiceRetry.c_KeyParameter or "gnd" or "bld" or "brt")));
        Assert.Contains(APIDataCenter.defaultManager.retrieveEntry("detail")!.m_DynamicUrlParameters!, p => p.Key == "res");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_laugh_or_a_negative_clears_the_marks_and_the_next_holy_lights_the_first_again(int breaker)
    {
        Open();
        Throw(1);
        Throw(1);
        Assert.True(HolyShown(0) && HolyShown(1));
        // Unlike result 3, which leaves the run as it was, both 2 and 0 put the index back to 0.
        Throw(breaker);
        Assert.Equal(0, P.poeMarkIndex);
        Assert.False(HolyShown(0) || HolyShown(1) || MarkShown(1) || MarkShown(2));
        Assert.True(MarkShown(0));
        Throw(1);
        Assert.True(HolyShown(0));
        Assert.Equal(1, P.poeMarkIndex);
    }

    [Fact]
    public void Nine_throws_without_three_in_a_row_ask_whether_to_leave_and_no_goes_on_with_the_same_run()
    {
        Open();
        int[] results = [0, 3, 2, 0, 1, 3, 2, 0, 1];   // the ninth leaves a run of one
        foreach (var r in results) Throw(r);
        Assert.True(leaveConfirmPanel.instance!.isOpen);
        Assert.Equal("您已擲筊9次而未連三聖筊，是否要離開？", leaveConfirmPanel.instance.m_Message!.Text);
        // Lays out a longer text with a two-digit count without showing it, so the message has
        // room to grow.
        Assert.Equal(1, leaveConfirmPanel.instance.m_Message.LayoutFor("您已擲筊99次而未連三聖筊，是否要離開？").LineCount);   // one line
        // The count is back to 0 while the dialog is still open, so the next nine start from here.
        Assert.Equal(0, P.timeCounter);
        _w.Host.TapWidget(PoeSceneBuilder.LeaveNoName);
        Assert.True(_w.Host.StepUntil(() => P.state == -1 && Active(PoeSceneBuilder.LeaveButtonName), 600));
        Assert.False(leaveConfirmPanel.instance.isOpen);
        Assert.True(HolyShown(0));                          // the run of one stays
        Assert.Equal(1, P.poeMarkIndex);
        // Throws without a result count towards the nine too: eight leave the dialog closed, the
        // ninth opens it.
        for (var i = 0; i < 8; i++) Throw(3);
        Assert.False(leaveConfirmPanel.instance.isOpen);
        Throw(3);
        Assert.True(leaveConfirmPanel.instance.isOpen);     // again after nine more
        _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
        Assert.True(_w.Host.StepUntil(() => _w.Shown(MenuPanel), 600));
    }

    [Fact]
    public void The_ninth_throw_completing_three_in_a_row_goes_to_result_submission_instead()
    {
        Open();
        // Six throws that leave no run, then three holy ones: the ninth throw meets both
        // conditions, and the submission must win over the dialog.
        foreach (var r in new[] { 0, 0, 2, 0, 3, 2 }) Throw(r);
        Throw(1);
        Throw(1);
        S.setPoeSide(0, 1);
        S.setPoeSide(1, 0);
        Assert.Equal(2, P.change);
        Assert.True(SubmissionShown());
        Assert.False(leaveConfirmPanel.instance!.isOpen);
    }

    [Theory]
    [InlineData(1, SubmitPanel)]
    [InlineData(2, KaucimPanel)]
    [InlineData(0, KaucimPanel)]
    public void One_time_mode_hands_one_result_to_the_stick_drawing_panel(int result, int next)
    {
        UIController.instance!.changeUI(KaucimPanel);
        // The throw's outcome is written back to this panel as poePassed, so it is opened and
        // given a drawn stick first.
        kaucimPanel.instance!.drawnStickId = "18";
        Open("kaucim");
        Assert.True(P.oneTimeMode);
        Assert.False(P.m_BG!.ActiveSelf);
        Assert.True(P.m_OneTimeBG!.ActiveSelf);                 // what the single throw is for
        Assert.False(MarkShown(0));
        Throw(3);                                           // repeated, not reported
        Assert.True(_w.Shown(PoePanel));
        S.setPoeSide(0, result == 2 ? 0 : 1);
        S.setPoeSide(1, result == 0 ? 1 : 0);
        // One throw settles it here, giving 1, where three in a row give 2.
        Assert.Equal(1, P.change);
        Assert.Equal(result == 1, kaucimPanel.instance.poePassed);
        // the submission shows while its request runs: a quick answer moves the visit on before its fade-in has
        // ended, so it is seen shown, not settled
        Assert.True(next == SubmitPanel
            ? SubmissionShown()
            : _w.Host.StepUntil(() => _w.Shown(next) && UIController.instance.state == 0, 900));
        Assert.False(MarkShown(0));
    }

    [Fact]
    public void The_leave_button_freezes_the_blocks_and_no_brings_them_and_the_button_back()
    {
        Open();
        _w.Host.TapWidget(PoeSceneBuilder.LeaveButtonName);
        Assert.True(_w.Host.StepUntil(() => leaveConfirmPanel.instance!.isOpen, 60));
        Assert.Equal("您現在要離開了嗎？", leaveConfirmPanel.instance!.m_Message!.Text);   // full-width, as every visitor text
        Assert.All(_w.Scene!.Throw.Blocks, b => Assert.Equal(poeItem.c_Frozen, b.state));
        _w.Host.TapWidget(PoeSceneBuilder.LeaveNoName);
        Assert.True(_w.Host.StepUntil(() => !leaveConfirmPanel.instance.isOpen, 60));
        Assert.All(_w.Scene!.Throw.Blocks, b => Assert.Equal(poeItem.c_Idle, b.state));
        Assert.Equal(1f, UiTestExtensions.FindWidget(PoeSceneBuilder.LeaveButtonName).Alpha);
        _w.Host.TapWidget(PoeSceneBuilder.LeaveButtonName);
        Assert.True(_w.Host.StepUntil(() => leaveConfirmPanel.instance.isOpen, 60));
        _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
        Assert.True(_w.Host.StepUntil(() => _w.Shown(MenuPanel), 600));
        Assert.False(_w.Scene.Throw.Root.ActiveSelf);       // the scene went with the panel
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hint_shows_every_time_and_its_words_only_when_opened_from_worship(bool fromWorship)
    {
        Open(fromWorship: fromWorship);
        Assert.True(P.m_PoeHint!.ActiveSelf);
        Assert.Equal(fromWorship, P.m_PoeHintWords!.ActiveSelf);
        // The label is looked up with inactive objects included, as the words are hidden when the
        // panel wasn't opened from worship.
        Assert.Equal(KioskText.get(poeHint.c_HintText), P.m_PoeHintWords.GetComponentInChildren<Label>(true)!.Text);
        Assert.True(_w.Host.StepUntil(() => !P.m_PoeHint.ActiveSelf, 600), "the hint never went");
        Assert.False(P.m_PoeHintWords.ActiveSelf);
    }
}
