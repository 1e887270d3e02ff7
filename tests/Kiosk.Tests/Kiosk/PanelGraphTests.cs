using Kiosk.scenes;
using Platform.UI;
using static Kiosk.scenes.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class PanelGraphTests : IDisposable
{
    private readonly KioskWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_panel_is_reached_from_the_menu_and_leads_back_to_it()
    {
        _w.BootToMenu();
        var reached = new List<int>();
        for (var i = 0; i < PanelCount; i++)
        {
            if (i is CoverPanel or MenuPanel or IntermissionPanel or LoginPanel or MaintenancePanel || KioskScene.PanelNames[i] is null) continue;
            _w.Host.TapWidget("go" + KioskScene.PanelNames[i]);
            Assert.True(_w.Host.StepUntil(() => _w.Shown(i) && _w.Scene!.Controller.state == 0, 300), $"panel {i} not reached");
            Assert.Equal(1, _w.Scene!.Panels.Count(p => p?.ActiveSelf == true));
            reached.Add(i);
            var frames = Leave(i);
            Assert.True(_w.Host.StepUntil(() => _w.Shown(MenuPanel) && _w.Scene.Controller.state == 0, frames), $"no way back from {i}");
        }
        Assert.Equal(13, reached.Count);
    }

    /// <summary>Takes the panel's own way out; the frames the way back may take.</summary>
    private int Leave(int panel)
    {
        switch (panel)
        {
            case GaaicimPanel:
                _w.Host.TapWidget("cancelButton");
                return 300;
            case DivinationPanel or DailyPanel:
                _w.Host.TapWidget("leaveButton");
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, 60));
                _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
                return 60 * 8;                                  // through the closing panel
            case AnalysisPanel:
                _w.Host.TapWidget("closeButton");
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find("enquete3") is not null, 60));
                _w.Host.TapWidget("enquete3");
                return 60 * 8;
            case ClosingPanel:
                return 60 * 8;                                  // by itself
            case SharePanel:
                _w.Host.TapWidget("backButton");
                return 60 * 8;                                  // a moon-block verb left by an earlier panel: through the closing panel
            case SubmitPanel:
                return 60 * 100;                                // nothing to send: the idle timer returns
            case PoePanel:
                // the moon-block panel's way back: its leave button, and yes to the question
                _w.Host.TapWidget(PoeSceneBuilder.LeaveButtonName);
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, 60));
                _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
                return 300;
            case EnquirerPanel:
                // the enquirer details go back to the calendar choice, and that to the menu
                _w.Host.TapWidget("backButton");
                Assert.True(_w.Host.StepUntil(() => _w.Shown(CalendarPanel) && _w.Scene!.Controller.state == 0, 300), "no way back from the enquirer details");
                _w.Host.TapWidget("backButton");
                return 300;
            default:
                _w.Host.TapWidget("backButton");
                return 300;
        }
    }
}
