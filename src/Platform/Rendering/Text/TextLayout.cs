using System.Numerics;
using System.Text;

namespace Platform.Rendering.Text;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a text is laid out; a value, so it can key a cache.</summary>
public readonly record struct TextStyle
{
    public TextStyle() { }

    /// <summary>Font size in canvas units: ascender to descender.</summary>
    public float FontSize { get; init; } = 32;
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1.25f;
    public TextAlign Align { get; init; } = TextAlign.Left;
    /// <summary>Width to wrap to; 0 or less: lines break only at line feeds.</summary>
    public float WrapWidth { get; init; }
    /// <summary>One character a line, lines centred (vertical writing).</summary>
    public bool Vertical { get; init; }
}

/// <summary>
/// A glyph at its place: the character whose glyph is drawn, its face, pen position X on the line and
/// line top Y (y down from the box top), a shaped glyph's offset (a mark over its letter) included.
/// </summary>
public readonly record struct PositionedGlyph(int Codepoint, int FontIndex, float X, float Y, float Advance);

public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Top);

/// <summary>
/// A laid-out text. Positions are in canvas units relative to the top-left of the text box,
/// y down. Built from font metrics only, so it is identical with and without a window.
/// </summary>
public sealed class TextLayout
{
    private static readonly string s_noLineStart = "，。、；：？！）」』】〉》〕｝…‥—–·・,.;:?!)]}%’”ー～\u3000";
    private static readonly string s_noLineEnd = "（「『【〈《〔｛([{‘“";

    private TextLayout(string text, TextStyle style, PositionedGlyph[] glyphs, TextLine[] lines, Vector2 size, int brokenWords)
    {
        BrokenWords = brokenWords;
        Text = text;
        Style = style;
        Glyphs = glyphs;
        Lines = lines;
        Size = size;
    }

    public string Text { get; }
    public TextStyle Style { get; }
    public IReadOnlyList<PositionedGlyph> Glyphs { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Width (the wrap width when wrapping, else the widest line) and height of all lines.</summary>
    public Vector2 Size { get; }
    public float LineHeight => Style.FontSize * Style.LineSpacing;
    /// <summary>Width of the widest line (its glyphs' advances, trailing spaces left out).</summary>
    public float WidestLine => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    /// <summary>Words wider than the wrap width, broken between their letters.</summary>
    public int BrokenWords { get; }
    public int LineCount => Lines.Count;

    /// <summary>Characters that no font of the chain can draw (they would show as boxes).</summary>
    public IEnumerable<int> MissingCodepoints => Glyphs.Select(g => g.Codepoint).Where(c => !FontLibrary.IsCovered(c)).Distinct();

    /// <summary>Width of a character at a size (the font's advance; CJK at the em box when no font exists).</summary>
    public static float Advance(int codepoint, float size, out int fontIndex)
    {
        fontIndex = FontLibrary.FontIndexFor(codepoint);
        var font = FontLibrary.FontAt(fontIndex);
        if (font is null || !font.HasGlyph(codepoint))
            return IsWide(codepoint) ? size : size * 0.5f;
        return font.AdvanceUnits(codepoint) * font.ScaleForSize(size);
    }

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || cp >= 0x2E80 && cp <= 0xA4CF || cp >= 0xAC00 && cp <= 0xD7A3 ||
                         cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFE30 && cp <= 0xFE4F || cp >= 0xFF00 && cp <= 0xFF60 ||
                         cp >= 0xFFE0 && cp <= 0xFFE6 || cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Width of a text on one line, shaped as a layout shapes it (line feeds take no room).</summary>
    public static float MeasureWidth(string text, float size)
    {
        var w = 0f;
        foreach (var item in Items(text.Replace("\r", "").Replace("\n", ""), size)) w += item.Adv;
        return w;
    }

    public static TextLayout Create(string? text, TextStyle style)
    {
        text ??= "";
        var size = style.FontSize;
        var lineHeight = size * style.LineSpacing;
        var glyphs = new List<PositionedGlyph>(text.Length);
        var lines = new List<TextLine>();

        if (style.Vertical)
        {
            var widest = 0f;
            var chars = new List<(int Cp, int Font, float Adv)>();
            foreach (var r in text.EnumerateRunes())
            {
                if (r.Value == '\r') continue;
                if (r.Value == '\n' || Rune.IsWhiteSpace(r)) { chars.Add((-1, 0, 0)); continue; }
                var adv = Advance(r.Value, size, out var fi);
                chars.Add((r.Value, fi, adv));
                widest = MathF.Max(widest, adv);
            }
            for (var i = 0; i < chars.Count; i++)
            {
                var top = i * lineHeight;
                if (chars[i].Cp < 0) { lines.Add(new TextLine(glyphs.Count, 0, 0, top)); continue; }
                glyphs.Add(new PositionedGlyph(chars[i].Cp, chars[i].Font, (widest - chars[i].Adv) / 2, top, chars[i].Adv));
                lines.Add(new TextLine(glyphs.Count - 1, 1, chars[i].Adv, top));
            }
            var h = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
            return new TextLayout(text, style, glyphs.ToArray(), lines.ToArray(), new Vector2(widest, h), 0);
        }

        var wrap = style.WrapWidth > 0 ? style.WrapWidth : float.PositiveInfinity;
        var rawLines = new List<List<Item>>();
        var brokenWords = 0;
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
            brokenWords += BreakParagraph(Items(paragraph, size), wrap, rawLines);

        var maxWidth = 0f;
        var widths = new float[rawLines.Count];
        for (var i = 0; i < rawLines.Count; i++)
        {
            var line = rawLines[i];
            // trailing spaces take no room at the end of a line
            var n = line.Count;
            while (n > 0 && line[n - 1].Cp == ' ') n--;
            var w = 0f;
            for (var k = 0; k < n; k++) w += line[k].Adv;
            widths[i] = w;
            maxWidth = MathF.Max(maxWidth, w);
        }
        var boxWidth = float.IsPositiveInfinity(wrap) ? maxWidth : wrap;
        for (var i = 0; i < rawLines.Count; i++)
        {
            var top = i * lineHeight;
            var x = style.Align switch
            {
                TextAlign.Center => (boxWidth - widths[i]) / 2,
                TextAlign.Right => boxWidth - widths[i],
                _ => 0f,
            };
            var first = glyphs.Count;
            foreach (var g in rawLines[i])
            {
                if (g.Cp != ' ' && g.Cp != '\t') glyphs.Add(new PositionedGlyph(g.DrawCp, g.Font, x + g.Dx, top - g.Dy, g.Adv));
                x += g.Adv;
            }
            lines.Add(new TextLine(first, glyphs.Count - first, widths[i], top));
        }
        var height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
        return new TextLayout(text, style, glyphs.ToArray(), lines.ToArray(), new Vector2(boxWidth, height), brokenWords);
    }

    /// <summary>
    /// One glyph of a paragraph: the character of its cluster (line-break rules look at it), its font, advance,
    /// the character whose glyph is drawn, the offset from the pen (y up) and its cluster (the index of the
    /// paragraph's character it starts at: lines break only between clusters).
    /// </summary>
    private readonly record struct Item(int Cp, int Font, float Adv, int DrawCp, float Dx, float Dy, int Cluster);

    /// <summary>
    /// The glyphs of a paragraph. Characters take their face from the chain; in a paragraph of Latin script
    /// (Latin letters and no CJK character) spaces, digits and punctuation come from the Latin face too, in a
    /// Korean one from the Korean face, and in a Japanese one what the Kai faces lack from the Japanese face. Runs
    /// of the Latin face are shaped by HarfBuzz (kerning, marks placed on their letters, a letter and its
    /// marks composed); CJK characters keep their advances, one glyph each.
    /// </summary>
    private static List<Item> Items(string paragraph, float size)
    {
        var cps = new List<int>(paragraph.Length);
        foreach (var r in paragraph.EnumerateRunes()) cps.Add(r.Value == '\t' ? ' ' : r.Value);
        var fonts = new int[cps.Count];
        var latin = FontLibrary.LatinIndex;
        var latinScript = latin >= 0;
        var anyLetter = false;
        for (var i = 0; i < cps.Count; i++)
        {
            fonts[i] = FontLibrary.FontIndexFor(cps[i]);
            if (cps[i] >= 0x2E80 || FontLibrary.IsHangul(cps[i])) latinScript = false;
            if (fonts[i] == latin && FontLibrary.IsLatinLetter(cps[i])) anyLetter = true;
        }
        var latinFont = latin >= 0 ? FontLibrary.FontAt(latin) : null;
        if (latinScript && anyLetter && latinFont is not null)
            for (var i = 0; i < cps.Count; i++)
                if (fonts[i] != latin && latinFont.HasGlyph(cps[i])) fonts[i] = latin;
        // a Korean or Japanese text: what the Kai faces lack comes from its own face, and in Korean its spaces
        // and punctuation too (Kai's are a Chinese text's)
        var hangul = cps.Exists(FontLibrary.IsHangul);
        var script = hangul ? FontLibrary.HangulIndex : cps.Exists(FontLibrary.IsKana) ? FontLibrary.KanaIndex : -1;
        if (script >= 0)
            for (var i = 0; i < cps.Count; i++)
            {
                var cp = cps[i];
                var neutral = hangul && cp < 0x2E80 && !FontLibrary.IsLatinLetter(cp) && !char.IsAsciiDigit((char)cp);
                // the face is loaded only when a character wants it (a Japanese text all in Kai never does)
                if (fonts[i] != script && (neutral || FontLibrary.IsCollectionFace(fonts[i]) || FontLibrary.FontAt(fonts[i]) is not { } f || !f.HasGlyph(cp))
                    && FontLibrary.FontAt(script) is { } scriptFont && scriptFont.HasGlyph(cp)) fonts[i] = script;
            }

        var items = new List<Item>(cps.Count);
        var at = 0;
        while (at < cps.Count)
        {
            if (fonts[at] != latin || latinFont is null)
            {
                var fi = fonts[at];
                var face = FontLibrary.FontAt(fi);
                var adv = face is not null && face.HasGlyph(cps[at]) ? face.AdvanceUnits(cps[at]) * face.ScaleForSize(size) : Advance(cps[at], size, out fi);
                items.Add(new Item(cps[at], fi, adv, cps[at], 0, 0, at));
                at++;
                continue;
            }
            var end = at;
            while (end < cps.Count && fonts[end] == latin) end++;
            Shape(latinFont, latin, cps, at, end, size, items);
            at = end;
        }
        return items;
    }

    private static void Shape(TrueTypeFont font, int fontIndex, List<int> cps, int start, int end, float size, List<Item> into)
    {
        var run = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps)[start..end];
        var shaped = font.Shaper.Shape(run);
        var scale = font.ScaleForSize(size);
        for (var i = 0; i < shaped.Length; i++)
        {
            var g = shaped[i];
            var cluster = start + g.Cluster;
            // glyphs come in the order of their clusters: the cluster ends where the next one starts
            var clusterEnd = end;
            for (var k = i + 1; k < shaped.Length; k++)
                if (shaped[k].Cluster > g.Cluster) { clusterEnd = start + shaped[k].Cluster; break; }
            // the rasteriser draws characters: the cluster's character whose glyph this is, else any character
            // mapped to it, else the glyph's own code
            var draw = -1;
            for (var k = cluster; k < clusterEnd && draw < 0; k++)
                if (font.GlyphIndex(cps[k]) == g.Glyph) draw = cps[k];
            if (draw < 0) draw = font.CodepointOfGlyph(g.Glyph);
            if (draw < 0) draw = font.GlyphCode(g.Glyph);
            into.Add(new Item(cps[cluster], fontIndex, g.Advance * scale, draw, g.OffsetX * scale, g.OffsetY * scale, cluster));
        }
    }

    /// <summary>
    /// Greedy line filling over unbreakable units (a Latin, Vietnamese or Korean word, a Chinese character or
    /// kana with its punctuation); returns how many words had to be broken.
    /// </summary>
    private static int BreakParagraph(List<Item> chars, float wrap, List<List<Item>> into)
    {
        var broken = 0;
        var line = new List<Item>();
        var lineWidth = 0f;
        var i0 = 0;
        while (i0 < chars.Count)
        {
            var i1 = UnitEnd(chars, i0);
            var unitWidth = 0f;
            for (var k = i0; k < i1; k++) unitWidth += chars[k].Adv;
            var isSpace = chars[i0].Cp == ' ';
            if (isSpace)
            {
                if (line.Count > 0) { line.Add(chars[i0]); lineWidth += chars[i0].Adv; }
                i0 = i1;
                continue;
            }
            // the spaces before the unit count; only those at a line's end take no room
            if (lineWidth + unitWidth <= wrap + 0.01f || line.Count == 0 && unitWidth <= wrap + 0.01f)
            {
                for (var k = i0; k < i1; k++) line.Add(chars[k]);
                lineWidth += unitWidth;
                i0 = i1;
                continue;
            }
            if (line.Count > 0 && HasContent(line))
            {
                into.Add(line);
                line = [];
                lineWidth = 0;
                continue;
            }
            // a unit wider than the line: break it between its clusters (a letter keeps its marks)
            if (IsWordChar(chars[i0].Cp) && i1 - i0 > 1) broken++;
            for (var k = i0; k < i1; k++)
            {
                var clusterEnd = k + 1;
                while (clusterEnd < i1 && chars[clusterEnd].Cluster == chars[k].Cluster) clusterEnd++;
                var clusterWidth = 0f;
                for (var c = k; c < clusterEnd; c++) clusterWidth += chars[c].Adv;
                if (line.Count > 0 && lineWidth + clusterWidth > wrap + 0.01f)
                {
                    into.Add(line);
                    line = [];
                    lineWidth = 0;
                }
                for (var c = k; c < clusterEnd; c++) line.Add(chars[c]);
                lineWidth += clusterWidth;
                k = clusterEnd - 1;
            }
            i0 = i1;
        }
        into.Add(line);
        return broken;
    }

    private static bool HasContent(List<Item> line) => line.Exists(c => c.Cp != ' ');

    private static int UnitEnd(List<Item> chars, int start)
    {
        var i = start;
        if (chars[i].Cp == ' ') return i + 1;
        // opening punctuation sticks to what follows it
        while (i < chars.Count - 1 && s_noLineEnd.Contains(char.ConvertFromUtf32(chars[i].Cp))) i++;
        if (IsWordChar(chars[i].Cp))
        {
            while (i < chars.Count && IsWordChar(chars[i].Cp)) i++;
            // a number keeps the unit written after it (10秒, 3年, 18籤) on its line
            if (i < chars.Count && char.IsAsciiDigit((char)chars[i - 1].Cp) && IsCjk(chars[i].Cp)) i++;
        }
        else
        {
            i++;
        }
        // closing punctuation never starts a line
        while (i < chars.Count && s_noLineStart.Contains(char.ConvertFromUtf32(chars[i].Cp))) i++;
        return i;
    }

    private static bool IsCjk(int cp) => cp >= 0x2E80 && !s_noLineStart.Contains(char.ConvertFromUtf32(cp)) && !s_noLineEnd.Contains(char.ConvertFromUtf32(cp));

    /// <summary>A letter of a word written between spaces: Latin, Vietnamese, and hangul (Korean breaks at its spaces, not inside a word).</summary>
    private static bool IsWordChar(int cp) =>
        (cp < 0x2E80 || FontLibrary.IsHangul(cp)) && cp != ' ' && !s_noLineStart.Contains(char.ConvertFromUtf32(cp)) && !s_noLineEnd.Contains(char.ConvertFromUtf32(cp)) && cp != '-' && cp != '/';
}
