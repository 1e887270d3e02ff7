using System.Numerics;
using Kelvane;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>
/// A developer tool reached from the maintenance panel (debug mode only): a grid with one button per
/// panel of the UI controller's list that shows that panel at once, as it is, without a visit
/// leading to it. On a canvas of its own above the panels.
/// </summary>
public static class PanelGridScene
{
    public const string OpenText = "面板總覽";
    public const string Title = "面板總覽（開發用）";
    public const string CloseText = "關閉";
    public const int PerRow = 5;

    /// <summary>The panels the grid offers: every one but the cover, the intermission and the gaps.</summary>
    public static IEnumerable<int> Targets() =>
        Enumerable.Range(0, PanelCount).Where(i => i != CoverPanel && i != IntermissionPanel && KioskScene.PanelNames[i] is not null);

    /// <summary>Builds the grid, closed; opening it is the returned object's SetActive(true).</summary>
    public static SceneObject Build(int sortOrder)
    {
        var canvas = Canvas.Create("PanelGridRoot", sortOrder);
        var bg = Ui.Blocker(canvas.SceneObject, "panelGrid", new Color4(0.12f, 0.05f, 0.03f, 0.94f));
        var o = bg.SceneObject;
        Ui.Label(o, "title", Title, new Vector2(0, 440), 1600, 72, TextAlign.Center, TempleLook.Gold);
        var targets = Targets().ToList();
        for (var k = 0; k < targets.Count; k++)
        {
            var i = targets[k];
            var x = (k % PerRow - (PerRow - 1) / 2f) * 340;
            var y = 260 - k / PerRow * 160;
            Ui.Button(o, "go" + KioskScene.PanelNames[i], PanelTitles[i], new Vector2(x, y), new Vector2(300, 120),
                onAnimationFinished: _ =>
                {
                    o.SetActive(false);
                    // the worship panel sets itself up on a first showing the boot gives it; debug mode holds the boot back
                    if (i == WorshipPanel && Kiosk.divination.godPanel.instance is null) UIController.instance?.m_UIs[i]?.SetActive(true);
                    UIController.instance?.changeUI(i);
                }, fontSize: 42);
        }
        Ui.Button(o, "panelGridClose", CloseText, new Vector2(0, -440), new Vector2(360, 110), onAnimationFinished: _ => o.SetActive(false), fontSize: 44);
        o.SetActive(false);
        return o;
    }
}
