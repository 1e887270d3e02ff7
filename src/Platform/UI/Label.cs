using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Platform.UI;

public enum LabelOverflow
{
    /// <summary>Keeps the width, wraps to it and grows the height to fit every line.</summary>
    ResizeHeight,
    /// <summary>Takes the size of the text (no wrapping).</summary>
    ResizeFreely,
    /// <summary>Keeps the size; wraps to the width and shrinks the font until all lines fit.</summary>
    ShrinkContent,
}

/// <summary>
/// How a label's laid-out text sits in its box (<see cref="Label.Fit"/>): sizes in canvas units, the box
/// being the label's size after its own sizing (a <see cref="LabelOverflow.ResizeHeight"/> label grows to
/// its lines, so its lines are never cut; its height is what its neighbours must leave room for).
/// </summary>
/// <param name="Box">The label's size.</param>
/// <param name="Text">The widest line's width and the height of all lines.</param>
/// <param name="FontSize">The size asked for.</param>
/// <param name="DrawnFontSize">The size drawn at (smaller after <see cref="LabelOverflow.ShrinkContent"/>).</param>
/// <param name="MinFontSize">The smallest size the caller accepts (0: any).</param>
/// <param name="LineCount">Lines laid out.</param>
/// <param name="LinesCut">Lines whose bottom lies below the box (drawn over what is beneath it).</param>
/// <param name="WordsBroken">Words wider than the box, broken between their letters.</param>
/// <param name="MissingGlyphs">Characters no font of the chain has (they would be left blank).</param>
public readonly record struct LabelFit(Vector2 Box, Vector2 Text, float FontSize, float DrawnFontSize, float MinFontSize,
    int LineCount, int LinesCut, int WordsBroken, int MissingGlyphs)
{
    /// <summary>The widest line is wider than the box (a label that does not wrap, or one character too wide).</summary>
    public bool TooWide => Text.X > Box.X + 0.5f;
    /// <summary>The text was shrunk below <see cref="MinFontSize"/> to fit.</summary>
    public bool ShrunkBelowFloor => DrawnFontSize < MinFontSize - 0.01f;
    /// <summary>Every line inside the box, no word broken, every character drawable, the size at or above the floor.</summary>
    public bool Fits => LinesCut == 0 && !TooWide && WordsBroken == 0 && MissingGlyphs == 0 && !ShrunkBelowFloor;

    public override string ToString() =>
        $"text {Text.X:0.#}x{Text.Y:0.#} in box {Box.X:0.#}x{Box.Y:0.#}, {LineCount} lines ({LinesCut} cut), size {DrawnFontSize:0.#} of {FontSize:0.#} (floor {MinFontSize:0.#}), {WordsBroken} words broken, {MissingGlyphs} characters missing";
}

/// <summary>
/// A text. The layout is computed once per change of text or style (never per frame), wrapped
/// to the widget's width; the glyphs are rasterised once, on first drawing.
/// </summary>
public class Label : Widget
{
    private string _text = "";
    private TextStyle _style = new();
    private LabelOverflow _overflow = LabelOverflow.ResizeHeight;
    private TextLayout? _layout;
    private bool _wrap = true;
    private float _layoutScale = 1;

    /// <summary>
    /// How much larger than their font sizes every label lays its text out (1: as given; large text for
    /// visitors who need it). A label takes a new scale at its next layout; panels reflow under it.
    /// </summary>
    public static float TextScale { get; set; } = 1;

    public Label() => Size = new Vector2(400, 40);

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Invalidate(); } } }

    /// <summary>
    /// How many layouts of texts shown before the label keeps, to use again when a text comes back at the same
    /// size and style (a countdown's lines change every second and would be laid out anew each time); 0: none.
    /// </summary>
    public int KeptLayouts { get; set; }

    private readonly record struct KeptLayout(string Text, TextStyle Style, Vector2 Size, float Scale, bool Wrap, LabelOverflow Overflow, TextLayout Layout);

    private List<KeptLayout>? _kept;
    public float FontSize { get => _style.FontSize; set { if (_style.FontSize != value) { _style = _style with { FontSize = value }; Invalidate(); } } }
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get => _style.LineSpacing; set { if (_style.LineSpacing != value) { _style = _style with { LineSpacing = value }; Invalidate(); } } }
    public TextAlign Align { get => _style.Align; set { if (_style.Align != value) { _style = _style with { Align = value }; Invalidate(); } } }
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>One character a line.</summary>
    public bool Vertical { get => _style.Vertical; set { if (_style.Vertical != value) { _style = _style with { Vertical = value }; Invalidate(); } } }
    /// <summary>Wrap to the width (otherwise lines break at line feeds only).</summary>
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(); } } }
    public LabelOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Invalidate(); } } }
    /// <summary>The font size actually used: FontSize times the text scale, smaller after shrinking.</summary>
    public float DrawnFontSize => Layout.Style.FontSize;

    public TextLayout Layout => _layout is not null && _layoutScale == TextScale ? _layout : _layout = BuildLayout();
    public int LineCount => Layout.LineCount;

    private bool _sizing;

    protected override void OnSizeChanged()
    {
        if (!_sizing) _layout = null;
    }

    private void Invalidate()
    {
        _layout = null;
        _ = Layout; // sizes follow at once, so that layouts of neighbours see them
    }

    /// <summary>
    /// How the text as laid out sits in the label's box: its size against the box, lines that fall below
    /// the box, words broken for want of width, characters no font has, and whether shrinking went below
    /// <paramref name="minFontSize"/>. <see cref="LabelFit.Fits"/> says whether all is well; a test of a
    /// panel in every language asserts it per label (its <c>ToString</c> says what is wrong). Reads the
    /// cached layout: no layout is made for it.
    /// </summary>
    public LabelFit Fit(float minFontSize = 0)
    {
        var layout = Layout;
        var box = Size;
        var cut = 0;
        var size = layout.Style.FontSize;
        foreach (var line in layout.Lines)
            if (line.Top + size > box.Y + 0.5f) cut++;
        var text = new Vector2(layout.Style.Vertical ? layout.Size.X : layout.WidestLine, layout.Size.Y);
        return new LabelFit(box, text, _style.FontSize, size, minFontSize, layout.LineCount, cut, layout.BrokenWords, layout.MissingCodepoints.Count());
    }

    /// <summary>
    /// The layout this label would draw <paramref name="text"/> with, at its present size and style (shrunk
    /// as it would be), without changing the label: a text it may be given later.
    /// </summary>
    public TextLayout LayoutFor(string text)
    {
        var style = _style with { FontSize = _style.FontSize * TextScale, WrapWidth = _wrap && !_style.Vertical && _overflow != LabelOverflow.ResizeFreely ? Size.X : 0 };
        var layout = TextLayout.Create(text ?? "", style);
        if (_overflow == LabelOverflow.ShrinkContent)
        {
            // steps and the smallest size scale with the text, so that a box grown as much shrinks its text alike
            var size = style.FontSize;
            var smallest = 8 * TextScale;
            // smaller rather than cut, too wide, or with a word broken between its letters
            while (size > smallest && (layout.Size.Y > Size.Y + 0.5f || layout.Size.X > Size.X + 0.5f && !style.Vertical && style.WrapWidth <= 0 || layout.BrokenWords > 0))
            {
                size = MathF.Max(smallest, size - TextScale);
                layout = TextLayout.Create(text ?? "", style with { FontSize = size });
            }
        }
        return layout;
    }

    private TextLayout BuildLayout()
    {
        var style = _style with { WrapWidth = _wrap && !_style.Vertical && _overflow != LabelOverflow.ResizeFreely ? Size.X : 0 };
        _layoutScale = TextScale;
        var layout = KeptLayoutFor(_text);
        _sizing = true;
        try
        {
            if (_overflow == LabelOverflow.ResizeFreely) Size = new Vector2(MathF.Ceiling(layout.Size.X), MathF.Ceiling(layout.Size.Y));
            else if (_overflow == LabelOverflow.ResizeHeight)
                Size = new Vector2(style.Vertical ? MathF.Max(Size.X, MathF.Ceiling(layout.Size.X)) : Size.X, MathF.Ceiling(layout.Size.Y));
        }
        finally
        {
            _sizing = false;
        }
        return layout;
    }

    private TextLayout KeptLayoutFor(string text)
    {
        if (KeptLayouts <= 0) return LayoutFor(text);
        _kept ??= new List<KeptLayout>(KeptLayouts);
        for (var i = 0; i < _kept.Count; i++)
        {
            var k = _kept[i];
            if (string.Equals(k.Text, text, StringComparison.Ordinal) && k.Style == _style && k.Size == Size && k.Scale == TextScale && k.Wrap == _wrap && k.Overflow == _overflow)
                return k.Layout;
        }
        var layout = LayoutFor(text);
        if (_kept.Count >= KeptLayouts) _kept.RemoveAt(0);
        _kept.Add(new KeptLayout(text, _style, Size, TextScale, _wrap, _overflow, layout));
        return layout;
    }

    /// <summary>Top-left corner of the text box on the canvas for a frame.</summary>
    public Vector2 TextOrigin(in WidgetFrame f)
    {
        var layout = Layout;
        var s = f.Scale.X;
        var w = layout.Size.X * s;
        var h = layout.Size.Y * s;
        var r = f.Rect;
        var x = layout.Style.WrapWidth > 0 ? r.X : Align switch
        {
            TextAlign.Center => r.X + (r.Width - w) / 2,
            TextAlign.Right => r.Right - w,
            _ => r.X,
        };
        if (layout.Style.Vertical) x = r.X + (r.Width - w) / 2;
        var top = VerticalAlign switch
        {
            VerticalAlign.Top => r.Top,
            VerticalAlign.Bottom => r.Y + h,
            _ => r.Top - (r.Height - h) / 2,
        };
        return new Vector2(x, top);
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame frame)
    {
        if (_text.Length == 0) return;
        ctx.DrawText(Layout, TextOrigin(frame), frame.Scale.X, Color.MultiplyAlpha(frame.Alpha));
    }
}
