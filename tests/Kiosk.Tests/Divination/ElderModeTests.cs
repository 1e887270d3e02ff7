using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Large text for one visit: the visitor taps the main menu's switch, then walks a stick-number visit through the
/// panels by taps (the self-test's walk), and every step's screen is measured against the same step of a visit
/// in normal text.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class ElderModeTests : IDisposable
{
    private readonly KioskWorld _w = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));

    public ElderModeTests() => _w.BootToMenu();

    public void Dispose() => _w.Dispose();

    /// <summary>What one step left on the screen: each label's drawn font size by step and place, and what is wrong.</summary>
    private sealed class Screen
    {
        public readonly Dictionary<string, float> Drawn = new(StringComparer.Ordinal);
        public readonly List<string> Faults = [];
    }

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var at = o; at is not null && !ReferenceEquals(at, root); at = at.Parent) names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static bool InScrollView(SceneObject o)
    {
        for (var at = o.Parent; at is not null; at = at.Parent)
            if (at.GetComponent<ScrollView>() is not null) return true;
        return false;
    }

    /// <summary>The overlay a widget lies on (a full-screen blocker over the panel), or null for the panel itself.</summary>
    private static Panel? Layer(Widget w)
    {
        for (var at = w.SceneObject.Parent; at is not null; at = at.Parent)
            if (at.GetComponent<Panel>() is { RaycastTarget: true } p && p.Size.X >= Letterbox.CanvasWidth && at.GetComponent<elderLayout>() is null) return p;
        return null;
    }

    /// <summary>Where a label's characters are drawn on the canvas (not its whole box).</summary>
    private static RectF TextRect(Label label)
    {
        var frame = label.ComputeFrame();
        var origin = label.TextOrigin(frame);
        var layout = label.Layout;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return new RectF(origin.X, origin.Y, 0, 0);
        var scale = frame.Scale.X;
        var left = glyphs.Min(g => g.X) * scale;
        var right = glyphs.Max(g => g.X + g.Advance) * scale;
        var top = glyphs.Min(g => g.Y) * scale;
        var bottom = glyphs.Max(g => g.Y) * scale + layout.Style.FontSize * scale;
        return new RectF(origin.X + left, origin.Y - bottom, right - left, bottom - top);
    }

    private static bool Under(SceneObject o, SceneObject above)
    {
        for (var at = o.Parent; at is not null; at = at.Parent)
            if (ReferenceEquals(at, above)) return true;
        return false;
    }

    private static readonly RectF s_Canvas = new(-Letterbox.CanvasWidth / 2, -Letterbox.CanvasHeight / 2, Letterbox.CanvasWidth, Letterbox.CanvasHeight);

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.Right <= outer.Right + 1 && inner.Top <= outer.Top + 1;

    /// <summary>Measures the labels and buttons of the panels in sight.</summary>
    private static string StepKind(string step) =>
        System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Replace(step, @"\s*\([^)]*\)", ""), @"\d+", "#");

    private void Measure(string step, Screen into, bool large)
    {
        // the show animations played out
        _w.Host.StepSeconds(0.5);
        // the panels and the notices over them (the leave question, the dialogs)
        var notices = new[] { leaveConfirmPanel.instance?.SceneObject, _w.Scene!.Dialog.SceneObject, _w.Scene.Question.SceneObject };
        var visitorPanels = _w.Scene.Panels.Where(p => p?.GetComponent<elderLayout>() is not null);
        foreach (var panel in visitorPanels.Concat(notices))
        {
            if (panel is null || !panel.ActiveInHierarchy) continue;
            foreach (var label in panel.GetComponentsInChildren<Label>())
            {
                var frame = label.ComputeFrame();
                if (label.Text.Length == 0 || frame.Alpha <= 0.01f) continue;
                // a label is known by the kind of step, its place and its text: a step's numbers and the outcome in
                // brackets vary from visit to visit ("throw 3 (holy)"), so they are left out
                var where = StepKind(step) + " | " + PathOf(label.SceneObject, panel) + " \"" + label.Text.Replace("\n", "", StringComparison.Ordinal) + "\"";
                into.Drawn[where] = label.DrawnFontSize;
                var text = label.Layout.Size;
                if (text.X > label.Size.X + 0.5f || text.Y > label.Size.Y + 0.5f)
                    into.Faults.Add($"{where}: its text {text} exceeds its box {label.Size}");
                if (InScrollView(label.SceneObject)) continue;
                if (!Inside(frame.Rect, s_Canvas)) into.Faults.Add($"{where}: off the screen at {frame.Rect}");
                if (label.SceneObject.Parent?.GetComponent<Sprite>() is { } box && box.SceneObject != panel && !Inside(frame.Rect, box.ComputeFrame().Rect))
                    into.Faults.Add($"{where}: {frame.Rect} sticks out of {box.SceneObject.Name} {box.ComputeFrame().Rect}");
            }
            // at home the text is back to its size
            if (!large || step == m_Home) continue;
            var buttons = panel.GetComponentsInChildren<Widget>()
                .Where(b => b is Button or Toggle && b.ComputeFrame().Alpha > 0.01f && b.RaycastTarget && !InScrollView(b.SceneObject)).ToList();
            // a text outside the buttons (a title, a hint, a caption) is clear of them
            foreach (var label in panel.GetComponentsInChildren<Label>())
            {
                if (label.Text.Length == 0 || label.ComputeFrame().Alpha <= 0.01f || InScrollView(label.SceneObject)) continue;
                if (buttons.Any(b => Under(label.SceneObject, b.SceneObject) || ReferenceEquals(label.SceneObject, b.SceneObject))) continue;
                var text = TextRect(label);
                foreach (var b in buttons)
                    if (ReferenceEquals(Layer(b), Layer(label)) && text.Overlaps(b.ComputeFrame().Rect))
                        into.Faults.Add($"{step} | \"{label.Text}\" {text} overlaps button {b.SceneObject.Name} {b.ComputeFrame().Rect}");
            }
            foreach (var b in buttons)
            {
                var r = b.ComputeFrame().Rect;
                if (r.Height < ElderMode.c_ThumbHeight - 0.5f) into.Faults.Add($"{step} | button {b.SceneObject.Name}: {r.Height} high");
                foreach (var other in buttons)
                    if (!ReferenceEquals(b, other) && ReferenceEquals(Layer(b), Layer(other)) && string.CompareOrdinal(b.SceneObject.Name, other.SceneObject.Name) < 0 && r.Overlaps(other.ComputeFrame().Rect)
                        && !Under(other.SceneObject, b.SceneObject) && !Under(b.SceneObject, other.SceneObject))
                        into.Faults.Add($"{step} | button {b.SceneObject.Name} {r} overlaps {other.SceneObject.Name} {other.ComputeFrame().Rect}");
            }
        }
    }

    /// <summary>A visit of the kind by taps from the main menu back to it, measured at every step.</summary>
    private Screen Visit(string kind, bool large)
    {
        var screen = new Screen();
        var output = new StringWriter();
        m_Home = kind + ": back to the main menu";
        var walk = new SelfTest(_w.Host, _w.Scene!, output) { rounds = 1, stepDone = step => Measure(step, screen, large) };
        var failed = walk.run([kind]);
        Assert.True(failed is null, output.ToString());
        return screen;
    }

    /// <summary>The last step of the visit walked: the main menu again.</summary>
    private string m_Home = "";

    private void TapSwitch()
    {
        _w.Host.TapAndWait(MenuPanelBuilder.ElderName);
    }

    [Theory]
    [InlineData("gaaicim")]
    [InlineData("kaucim")]
    [InlineData("poe")]
    [InlineData("today")]
    public void A_visit_in_large_text_shows_every_text_half_again_as_tall_unclipped_and_the_next_visit_is_normal(string kind)
    {
        var normal = Visit(kind, large: false);
        Assert.True(normal.Faults.Count == 0, "normal text:\n" + string.Join("\n", normal.Faults));

        TapSwitch();
        Assert.True(ElderMode.on);
        Assert.Equal(KioskText.get(menuPanel.c_ElderOffKey), UiTestExtensions.FindWidget(MenuPanelBuilder.ElderName).SceneObject.GetComponentInChildren<Label>()!.Text);
        var large = Visit(kind, large: true);
        var small = new List<string>();
        foreach (var (where, size) in large.Drawn)
        {
            if (!normal.Drawn.TryGetValue(where, out var was)) continue;
            // the visit is over once the main menu shows again: there the text is back to its size
            var home = where.StartsWith(m_Home, StringComparison.Ordinal);
            if (home ? size != was : size < was * ElderMode.c_TextScale - 0.01f) small.Add($"{where}: {size} against {was}");
        }
        Assert.True(large.Drawn.Keys.Count(normal.Drawn.ContainsKey) > normal.Drawn.Count / 2, "the visits showed different texts");
        Assert.True(small.Count == 0 && large.Faults.Count == 0,
            "not half again as tall (at home: not back to normal):\n" + string.Join("\n", small) + "\nlarge text:\n" + string.Join("\n", large.Faults));

        // back home: normal again, and so is the next visit
        Assert.False(ElderMode.on);
        Assert.Equal(1f, Label.TextScale);
        var again = Visit(kind, large: false);
        // (a drawn stick differs from visit to visit: the texts both visits showed are compared)
        var changed = normal.Drawn.Where(d => again.Drawn.TryGetValue(d.Key, out var now) && now != d.Value).Select(d => $"{d.Key}: {again.Drawn[d.Key]} against {d.Value}").ToList();
        Assert.True(again.Drawn.Keys.Count(normal.Drawn.ContainsKey) > normal.Drawn.Count / 2, "the visits showed different texts");
        Assert.True(changed.Count == 0, "the next visit differs:\n" + string.Join("\n", changed));
        Assert.Empty(again.Faults);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Large_text_doubles_the_idle_time_of_the_visit_and_ends_with_it(bool large)
    {
        if (large) TapSwitch();
        _w.Host.TapAndWait("butGaaicim");
        _w.Host.Until(() => _w.Settled(CalendarPanel), "no calendar choice");
        var wait = WaitingTimes[CalendarPanel];

        _w.Host.StepSeconds(wait + 5);
        if (large)
        {
            Assert.True(_w.Shown(CalendarPanel), "large text went home after the normal idle time");
            _w.Host.StepSeconds(wait * (ElderMode.c_IdleFactor - 1) - 10);
            Assert.True(_w.Shown(CalendarPanel), "large text went home before twice the idle time");
            _w.Host.StepSeconds(10);
        }
        _w.Host.Until(() => _w.Settled(MenuPanel), "the idle time did not end the visit");
        Assert.False(ElderMode.on);
        Assert.Equal(1f, Label.TextScale);
        Assert.Equal(KioskText.get(menuPanel.c_ElderOnKey), UiTestExtensions.FindWidget(MenuPanelBuilder.ElderName).SceneObject.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_second_tap_of_the_switch_turns_large_text_off_again_at_once()
    {
        var word = UiTestExtensions.FindWidget(MenuPanelBuilder.ElderName).SceneObject.GetComponentInChildren<Label>()!;
        var tile = UiTestExtensions.FindWidget("butPoe");
        var normalHeight = tile.Size.Y;
        TapSwitch();
        Assert.True(ElderMode.on);
        Assert.True(tile.Size.Y > normalHeight, "the menu did not reflow");
        Assert.Equal(KioskText.get(menuPanel.c_ElderOffKey), word.Text);
        TapSwitch();
        Assert.False(ElderMode.on);
        Assert.Equal(normalHeight, tile.Size.Y);
        Assert.Equal(KioskText.get(menuPanel.c_ElderOnKey), word.Text);
    }
}
