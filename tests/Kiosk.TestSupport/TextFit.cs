using System.Globalization;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.TestSupport;

/// <summary>
/// Whether the texts of a panel fit: every visible label's laid-out text measured against its box. A label's text
/// is cut off when it reaches out of its box, when the layout holds fewer characters than the text (lines or
/// characters dropped), or when it was shrunk below <see cref="Floor"/> of its font size to fit; two visible labels
/// whose texts cover each other overlap. What is measured is in <see cref="Measure"/> alone, so another layout's
/// measures (shaping, word wrap) change one place.
/// </summary>
public static class TextFit
{
    /// <summary>
    /// A size (canvas units, 1080 high) that reads well at a kiosk's distance whatever the label was made for: a label
    /// shrunk below <see cref="Floor"/> of its size is a fault only when it is also smaller than this (a poem set
    /// large for four Chinese lines shrinks to body size when its translation joins it).
    /// </summary>
    public const float Legible = 28f;

    /// <summary>The smallest share of its font size a label may be shrunk to.</summary>
    public const float Floor = 0.6f;

    /// <summary>Canvas units a text may reach past its box, or into another's, by rounding.</summary>
    public const float Slack = 1.5f;

    /// <summary>One label that does not fit, on the panel it was seen on.</summary>
    public sealed record Fault(string Panel, string Label, string Text, string Why)
    {
        public override string ToString() => $"{Panel}/{Label} \"{Text.Replace("\n", "\\n", StringComparison.Ordinal)}\": {Why}";
    }

    /// <summary>A label's laid-out text: where it is drawn (canvas units, y up), how many characters it holds, at which font size.</summary>
    public readonly record struct Measured(RectF Box, int Characters, float DrawnSize, float FontSize);

    /// <summary>The laid-out text of <paramref name="label"/> in its frame (the one place that asks the layout).</summary>
    public static Measured Measure(Label label, in WidgetFrame frame)
    {
        var layout = label.Layout;
        var origin = label.TextOrigin(frame);
        var s = frame.Scale.X;
        // across, what the glyphs take (a wrapped layout is as wide as its wrap, its lines placed in it); down, its lines
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        foreach (var g in layout.Glyphs)
        {
            left = MathF.Min(left, g.X);
            right = MathF.Max(right, g.X + g.Advance);
        }
        if (left > right) left = right = 0;
        var box = new RectF(origin.X + left * s, origin.Y - layout.Size.Y * s, (right - left) * s, layout.Size.Y * s);
        return new Measured(box, layout.Glyphs.Count, layout.Style.FontSize, label.FontSize);
    }

    /// <summary>Characters of the text a layout is to hold: all but line breaks and spaces.</summary>
    private static int Expected(string text)
    {
        var n = 0;
        for (var e = StringInfo.GetTextElementEnumerator(text); e.MoveNext();)
        {
            var s = (string)e.Current;
            if (s.Length == 1 && char.IsWhiteSpace(s[0])) continue;
            n++;
        }
        return n;
    }

    /// <summary>
    /// The labels of <paramref name="panel"/> that show text now: active, with some text, not faded out, not scrolled out
    /// of sight and not covered by an opaque widget drawn after them (a mark laid over a number).
    /// </summary>
    public static List<(Label Label, WidgetFrame Frame)> VisibleLabels(SceneObject panel)
    {
        var found = new List<(Label, WidgetFrame)>();
        if (!panel.ActiveInHierarchy) return found;
        // in the order they are drawn
        var widgets = panel.GetComponentsInChildren<Widget>().Where(w => w.Enabled).ToList();
        for (var i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not Label label || label.Text.Trim().Length == 0) continue;
            var frame = label.ComputeFrame();
            if (frame.Alpha < 0.05f || frame.Rect.Width <= 0 || frame.Clip is { } clip && !clip.Overlaps(frame.Rect)) continue;
            var box = Measure(label, frame).Box;
            if (widgets.Skip(i + 1).Any(w => w is not Label && Covers(w, box))) continue;
            found.Add((label, frame));
        }
        return found;
    }

    /// <summary>An opaque widget whose box holds all of <paramref name="box"/>.</summary>
    private static bool Covers(Widget w, RectF box)
    {
        var f = w.ComputeFrame();
        if (f.Alpha * w.Color.A < 0.95f) return false;
        var r = f.Rect;
        return r.X <= box.X + Slack && r.Right >= box.Right - Slack && r.Y <= box.Y + Slack && r.Top >= box.Top - Slack;
    }

    /// <summary>
    /// The layer a label is drawn in: its nearest holder that covers the whole canvas and takes its taps (a panel's
    /// ground, or a picker, dialog or question drawn over the panel with its own), else <paramref name="panel"/>. Texts
    /// of different layers lie over each other by design: an open picker covers the panel beneath it.
    /// </summary>
    private static SceneObject LayerOf(Label label, SceneObject panel)
    {
        for (var o = label.SceneObject.Parent; o is not null && !ReferenceEquals(o, panel); o = o.Parent)
            if (o.GetComponent<Platform.UI.Panel>() is { Enabled: true, RaycastTarget: true } p
                && p.Size.X >= Letterbox.CanvasWidth && p.Size.Y >= Letterbox.CanvasHeight)
                return o;
        return panel;
    }

    /// <summary>Every label of <paramref name="panel"/> whose text is cut off, and every pair whose texts overlap.</summary>
    public static List<Fault> Check(SceneObject panel, string panelName)
    {
        var faults = new List<Fault>();
        var seen = new List<(Label Label, RectF Box, SceneObject Layer)>();
        foreach (var (label, frame) in VisibleLabels(panel))
        {
            var m = Measure(label, frame);
            var r = frame.Rect;
            string? why = null;
            if (m.Box.Width > r.Width + Slack || m.Box.X < r.X - Slack || m.Box.Right > r.Right + Slack)
                why = $"{m.Box.Width:0} wide in a box {r.Width:0} wide";
            else if (m.Box.Height > r.Height + Slack)
                why = $"{m.Box.Height:0} high in a box {r.Height:0} high";
            // (glyphs are not counted against characters: shaping joins letters into ligatures such as "fi")
            else if (label.Fit().MissingGlyphs is > 0 and var missing)
                why = $"{missing} of {Expected(label.Text)} characters have no glyph";
            else if (m.DrawnSize < m.FontSize * Floor && m.DrawnSize < Legible)
                why = $"shrunk to {m.DrawnSize:0} from {m.FontSize:0}";
            if (why is not null) faults.Add(new Fault(panelName, label.SceneObject.Name, label.Text, why));

            // what shows of it: a list's viewport cuts the rest away
            var shown = frame.Clip is { } clip ? m.Box.Intersect(clip) : m.Box;
            var layer = LayerOf(label, panel);
            foreach (var (other, box, otherLayer) in seen)
            {
                if (!ReferenceEquals(layer, otherLayer)) continue;
                var both = shown.Intersect(box);
                if (both.Width > Slack && both.Height > Slack)
                    faults.Add(new Fault(panelName, label.SceneObject.Name, label.Text,
                        $"overlaps {other.SceneObject.Name} \"{other.Text}\" ({both.Width:0}x{both.Height:0})"));
            }
            seen.Add((label, shown, layer));
        }
        return faults;
    }
}
