/*
 * Brings up one panel per test in a newly booted KioskWorld and compares the rectangles of its
 * active buttons with those of the four corner scrolls. Show goes through the submit panel and
 * waits for the result; OverCorners then returns one line per overlap, so a failed test names each
 * one. Measuring has to follow the wait, since frames are computed from the scene as it stands.
 */
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>The cloud scrolls in the corners of a result panel stay clear of its buttons, measured on the canvas.</summary>
[Collection(PlatformState.Collection)]
public sealed class CornerLayoutTests : IDisposable
{
    private readonly KioskWorld _w = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));

    public CornerLayoutTests() => _w.BootToMenu();

    public void Dispose() => _w.Dispose();

    /// <summary>The visible buttons of a panel (with their labels) that overlap one of its corner scrolls.</summary>
    private List<string> OverCorners(int panel)
    {
        var root = _w.Scene!.Panels[panel]!;
        // A missing scroll throws, so a renamed one can't leave the check passing with fewer
        // corners.
        var corners = Enumerable.Range(0, 4)
            .Select(k => root.FindChild("cloud" + k)?.GetComponent<Widget>() ?? throw new InvalidOperationException("no corner " + k))
            .Select(c => c.ComputeFrame().Rect)
            .ToList();
        var over = new List<string>();
        foreach (var w in root.GetComponentsInChildren<Widget>())
        {
            // Labels and other widgets are skipped: a button counts by its own rectangle, and an
            // inactive one not at all.
            if (w is not Button || !w.SceneObject.ActiveInHierarchy) continue;
            var r = w.ComputeFrame().Rect;
            foreach (var c in corners)
                if (r.Overlaps(c)) over.Add($"{w.SceneObject.Name} {r} over the corner {c}");
        }
        return over;
    }

    private void Show(string verb, string? subject, int panel)
    {
        // The visit is prepared before the submit panel is asked for; the test itself never asks
        // for the result panel, only waits until it shows and the controller's state is 0.
        SelfTest.prepareVisit(verb, subject);
        Assert.True(_w.Scene!.Controller.changeUI(SubmitPanel));
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(panel) && _w.Scene.Controller.state == 0, TimeSpan.FromSeconds(30)), $"panel {KioskScene.PanelNames[panel]} never showed");
        _w.Host.StepSeconds(0.5);                                      // its show animation played out
    }

    [Fact]
    public void The_stick_result_keeps_its_buttons_off_the_corner_scrolls()
    {
        Show("gaaicim", "D60-012", DivinationPanel);
        // the QR button shows once a kind of question has been read: measured shown
        var result = global::Kiosk.divination.divinationPanel.instance!;
        result.m_ButQRCode!.SetActive(true);
        // With no active button OverCorners would return an empty list and the test would pass, so
        // one is shown to be there first.
        Assert.True(result.m_ButLeave!.ActiveInHierarchy);
        var over = OverCorners(DivinationPanel);
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    [Fact]
    public void The_stick_number_panel_keeps_its_buttons_off_the_corner_scrolls()
    {
        SelfTest.prepareVisit("gaaicim", null);
        // Opened directly and without a subject, since Show would go through the submit panel.
        Assert.True(_w.Scene!.Controller.changeUI(GaaicimPanel));
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(GaaicimPanel) && _w.Scene.Controller.state == 0, TimeSpan.FromSeconds(30)), "no stick-number panel");
        Assert.NotNull(SceneWorld.Find("cancelButton"));
        var over = OverCorners(GaaicimPanel);
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    [Theory]
    [InlineData("today")]
    [InlineData("month")]
    public void The_daily_fortune_keeps_its_buttons_off_the_corner_scrolls(string verb)
    {
        // Index 5 needs at least six categories in the list.
        Show(verb, APIDataCenter.defaultManager.retrieveAllCategories()[5], DailyPanel);
        Assert.NotNull(SceneWorld.Find("lightButton"));
        var over = OverCorners(DailyPanel);
        Assert.True(over.Count == 0, string.Join("\n", over));
    }
}
