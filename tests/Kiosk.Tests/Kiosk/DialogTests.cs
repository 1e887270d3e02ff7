/*
 * Opens the kiosk's two dialogs over the main menu and checks what closes them and how often their
 * callbacks run. The constructor boots to the menu for each test; Show opens the plain dialog with
 * a callback that counts in _after. The tests then step simulated time or tap, and compare the
 * dialog's state with that count.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.kiosk;
using Platform.UI;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class DialogTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private int _after;

    public DialogTests() => _w.BootToMenu();

    public void Dispose() => _w.Dispose();

    private dialogPanel D => _w.Scene!.Dialog;

    private void Show(float time) => dialogPanel.showDialog("測試標題", "測試內容", time, () => _after++);

    /// <summary>
    /// A time above 0 closes the dialog by itself, 0 waits for a tap or the button, and -1 takes
    /// the button only.
    /// </summary>
    [Theory]
    [InlineData(7f, true, true)]
    [InlineData(0f, false, true)]
    [InlineData(-1f, false, false)]
    public void Closing_rules(float time, bool closesByTime, bool closesByTap)
    {
        Show(time);
        _w.Host.StepFrame();
        Assert.True(D.isOpen);
        Assert.Equal("測試標題", D.m_Caption!.Text);
        Assert.Equal(KioskText.get(dialogPanel.c_CloseKey), D.m_ButText!.Text);

        // Half a second past the 7 of the first row, which must be closed by now while the others
        // stay open.
        _w.Host.StepSeconds(7.5);
        Assert.Equal(!closesByTime, D.isOpen);
        if (!closesByTime)
        {
            _w.Host.TapCanvas(new Vector2(0, 120));         // on the dialog's box, away from its button
            _w.Host.StepSeconds(0.5);
            Assert.Equal(!closesByTap, D.isOpen);
        }
        // Only the -1 row gets here with its dialog open.
        if (D.isOpen)
        {
            _w.Host.TapWidget("closeButton");
            _w.Host.StepSeconds(0.5);
            Assert.False(D.isOpen);
        }
        Assert.Equal(1, _after);
        _w.Host.StepSeconds(1);
        Assert.Equal(1, _after);                            // the action ran once
    }

    [Fact]
    public void A_timed_dialog_closed_with_its_button_leaves_nothing_to_close_the_next_one()
    {
        Show(7f);
        _w.Host.StepSeconds(0.5);
        _w.Host.TapWidget("closeButton");                   // also a tap on the tap area: the close clip starts
        Assert.True(_w.Host.StepUntil(() => !D.isOpen, 60));
        Assert.Equal(1, _after);

        var shutdown = 0;
        dialogPanel.showDialog("關機通知", "本機即將關機", -1, () => shutdown++);  // closes with its button only
        // Far longer than the first dialog's 7 seconds, so a timer left running would have closed
        // this one.
        _w.Host.StepSeconds(30);
        Assert.True(D.isOpen);
        Assert.Equal(0, shutdown);
        Assert.Equal(1, _after);
    }

    [Fact]
    public void A_tap_outside_the_tap_area_does_not_close_it()
    {
        Show(0);
        _w.Host.StepFrame();
        _w.Host.TapCanvas(new Vector2(-850, 450));           // the dimmed corner
        _w.Host.StepSeconds(0.5);
        Assert.True(D.isOpen);
        Assert.Equal(0, _after);
    }

    [Fact]
    public void The_question_dialog_reports_its_answer_once()
    {
        var answers = new List<bool>();
        dialogPanel2.showDialog("確認", "要離開嗎？", answers.Add);
        _w.Host.StepFrame();
        _w.Host.TapWidget("okButton");
        // Gives the first question time to close before the next one opens.
        _w.Host.StepFrames(30);
        dialogPanel2.showDialog("確認", "要離開嗎？", answers.Add);
        _w.Host.StepFrame();
        _w.Host.TapWidget("cancelButton");
        _w.Host.StepFrames(30);
        Assert.Equal([true, false], answers);
    }
}
