/*
 * Walks the menu as a user would: for each panel it taps the menu button, waits for the panel, and
 * taps its way back. Most panels return through backButton, while the moon-block and stick-drawing
 * panels ask a question first. Each round must end on the menu, because the next round's button is
 * looked up there.
 */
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
            // Button names are built from PanelNames, so an index without a name has nothing to
            // tap. The listed panels are not visited from the menu here.
            if (i is CoverPanel or MenuPanel or IntermissionPanel or LoginPanel or MaintenancePanel || KioskScene.PanelNames[i] is null) continue;
            _w.Host.TapWidget("go" + KioskScene.PanelNames[i]);
            // A panel can be shown while its change is still running, and the controller refuses a
            // new change until then. Waiting for state 0 keeps the tap on the way back from being
            // lost.
            Assert.True(_w.Host.StepUntil(() => _w.Shown(i) && _w.Scene!.Controller.state == 0, 300), $"panel {i} not reached");
            // Catches an old panel left active underneath the new one.
            Assert.Equal(1, _w.Scene!.Panels.Count(p => p?.ActiveSelf == true));
            reached.Add(i);
            if (i == PoePanel)
            {
                // the moon-block panel's way back: its leave button, and yes to the question
                _w.Host.TapWidget(PoeSceneBuilder.LeaveButtonName);
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, 60));
                _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
            }
            else if (i == KaucimPanel)
            {
                // the stick-drawing panel's: its leave button once a draw is possible, and yes
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find(KaucimSceneBuilder.LeaveButtonName) is not null, 120));
                _w.Host.TapWidget(KaucimSceneBuilder.LeaveButtonName);
                // Both panels' questions use the same name for the yes button, hence the
                // moon-block builder's constant here.
                Assert.True(_w.Host.StepUntil(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, 60));
                _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
            }
            else
            {
                _w.Host.TapWidget("backButton");
            }
            Assert.True(_w.Host.StepUntil(() => _w.Shown(MenuPanel) && _w.Scene.Controller.state == 0, 300), $"no way back from {i}");
        }
        // Guards the skip condition: a panel that loses its name or joins the skipped ones would
        // otherwise drop out of the loop unnoticed.
        Assert.Equal(13, reached.Count);
    }
}
