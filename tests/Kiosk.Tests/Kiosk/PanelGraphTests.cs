/*
 * Enters debug mode and opens each target of the maintenance panel's grid in turn, going back to
 * the maintenance panel after each one. It thereby checks that every target can be reached and
 * left, and that one panel alone is active at a time.
 */
using Kiosk.scenes;
using Kiosk.Tests.Maintenance;
using Platform.Scene;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class PanelGraphTests : IDisposable
{
    // by day: the menu among the panels would otherwise announce the evening shutdown
    private readonly MaintenanceWorld _m = new(new DateTime(2026, 12, 23, 10, 0, 0));

    public void Dispose() => _m.Dispose();

    [Fact]
    public void The_developer_panel_grid_of_the_maintenance_panel_reaches_every_panel_one_at_a_time()
    {
        _m.EnterDebugMode();
        var w = _m.W;
        var reached = new List<int>();
        foreach (var i in PanelGridScene.Targets())
        {
            _m.Host.StepSeconds(0.5);
            _m.Host.TapWidget("panelGridButton");
            Assert.True(_m.Host.StepUntil(() => SceneWorld.Find("panelGrid") is not null, 120), $"the grid did not open before panel {i}");
            _m.Host.TapWidget("go" + KioskScene.PanelNames[i]);
            Assert.True(_m.Host.StepUntil(() => SceneWorld.Find("panelGrid") is null, 120), $"the grid stayed open for panel {i}");
            // Being shown is not enough: the controller's state must be back to 0, or the change
            // back below would start during this one.
            Assert.True(_m.Host.StepUntil(() => w.Shown(i) && w.Scene!.Controller.state == 0, 300), $"panel {i} not reached");
            // Counts active panels, skipping empty places in the list; a second one would mean the
            // old panel was not closed.
            Assert.Equal(1, w.Scene!.Panels.Count(p => p?.ActiveSelf == true));
            reached.Add(i);
            w.Scene.Controller.changeUI(MaintenancePanel);
            Assert.True(_m.Host.StepUntil(() => w.Shown(MaintenancePanel) && w.Scene.Controller.state == 0, 300), $"no way back from {i}");
        }
        // Guards the loop itself, which would pass with few or no targets.
        Assert.Equal(16, reached.Count);
    }
}
