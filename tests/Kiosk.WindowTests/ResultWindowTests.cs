using Raylib_cs;

namespace Kiosk.WindowTests;

/// <summary>The result panels in a real window against the stand-in: each drawn with a real answer, and its overlays.</summary>
[Collection("window")]
public class ResultWindowTests : KioskWindowTest
{
    public ResultWindowTests(WindowFixture window)
        : base(window, "resultwin")
    {
    }

    [WindowFact]
    public void The_stick_results_their_explanation_analysis_survey_and_closing_are_drawn_with_a_real_answer()
    {
        _window.Run(host =>
        {
            var b = BootToMenu(host);
            var dc = APIDataCenter.defaultManager;

            // the submission's waiting (nothing to send keeps it on screen)
            dc.apiVerb = null;
            b.Controller.changeUI(SubmitPanel);
            Assert.True(RunUntil(host, () => Settled(b, SubmitPanel)));
            Shoot(host, ShotPath("sending.png"));

            // the stick number and its confirmation
            SelfTest.prepareVisit("gaaicim", null);
            b.Controller.changeUI(GaaicimPanel);
            Assert.True(RunUntil(host, () => Settled(b, GaaicimPanel)));
            Shoot(host, ShotPath("gaaicim.png"));
            var picker = b.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
            picker.onItemClicked(picker.entries[11].Name["stick".Length..], "第\n十\n二\n籤", null);
            Shoot(host, ShotPath("gaaicim-confirm.png"));
            picker.onButConfirm();

            // the stick result, and its explanation
            Assert.True(RunUntil(host, () => Settled(b, DivinationPanel)), "no stick result");
            Shoot(host, ShotPath("divination.png"));
            var result = b.Panels[DivinationPanel]!.GetComponent<divinationPanel>()!;
            result.m_PEToggle!.SetOn(true);
            Shoot(host, ShotPath("divination-explanation.png"));

            // a kind of question: its analysis and the survey
            result.onItemClicked(result.entries[0].Name, result.entries[0]);
            var sid = ((APIDivinateCim)dc.apiObject!).data!.OrderBy(c => c.dwcid, StringComparer.Ordinal).First().dwcid!;
            result.onItemPostClicked(sid, result.entries[0]);
            Assert.True(RunUntil(host, () => Settled(b, AnalysisPanel)), "no analysis");
            Shoot(host, ShotPath("analysis.png"));
            var analysis = b.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!;
            analysis.onButClose();
            Shoot(host, ShotPath("analysis-survey.png"));
            analysis.onButEnquete5();
            // back at the stick: the kind read marked, the QR button shown
            Assert.True(RunUntil(host, () => Settled(b, DivinationPanel)), "not back at the stick result");
            Shoot(host, ShotPath("divination-read.png"));
            result.onButLeaveConfirm(true);
            Assert.True(RunUntil(host, () => Settled(b, ClosingPanel)));
            Shoot(host, ShotPath("closing.png"));
            Assert.True(RunUntil(host, () => Settled(b, MenuPanel), 30));
        });
    }

    [WindowFact]
    public void The_daily_fortune_the_intermission_and_a_refused_stick_are_drawn()
    {
        _window.Run(host =>
        {
            var b = BootToMenu(host);
            var dc = APIDataCenter.defaultManager;

            // a daily fortune
            SelfTest.prepareVisit("month", dc.retrieveAllCategories()[5]);
            b.Controller.changeUI(SubmitPanel);
            Assert.True(RunUntil(host, () => Settled(b, DailyPanel)), "no fortune");
            Shoot(host, ShotPath("daily.png"));

            // the intermission's waiting
            intermissionPanel.message = true;
            b.Controller.changeUI(MenuPanel, 1, true);
            Assert.True(RunUntil(host, () => b.Panels[IntermissionPanel]!.ActiveInHierarchy));
            Shoot(host, ShotPath("intermission.png"));
            intermissionPanel.pass = true;
            Assert.True(RunUntil(host, () => Settled(b, MenuPanel), 30));

            // a refused stick: the error dialog over the cover panel
            SelfTest.prepareVisit("gaaicim", "D99-001");
            b.Controller.changeUI(SubmitPanel);
            Assert.True(RunUntil(host, () => b.Dialog.isOpen), "no error dialog");
            Shoot(host, ShotPath("sending-error.png"));
        });
    }
}
