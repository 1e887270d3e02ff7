/*
 * Checks the placing of glyphs for scripts where one character does not simply follow another, and
 * which face of the font chain each script takes. Latin and Vietnamese texts are compared with the
 * shaper's own output, with their composed or decomposed spelling, or with unkerned advances.
 * Korean and Japanese texts are checked for their face, width and spaces, and a set of fixed
 * positions guards the Chinese layout. The tests share the process-wide font list, whose
 * `HangulIndex`, `KanaIndex` and `LatinIndex` point into its faces.
 */
using System.Text;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering;

/// <summary>Latin and Vietnamese lines shaped by HarfBuzz, the faces of kana and hangul, and Traditional Chinese as it was.</summary>
[Collection(PlatformState.Collection)]
public class TextShapingTests
{
    /// <summary>
    /// Joins the glyphs of one line. Spaces have no glyph in a layout, so the result has none
    /// either, and callers compare it with text whose spaces were removed.
    /// </summary>
    private static string LineText(TextLayout layout, TextLine line) =>
        string.Concat(layout.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)));

    private static List<string> LineTexts(TextLayout layout) => layout.Lines.Select(l => LineText(layout, l)).ToList();

    [Theory]
    [InlineData("Tiếng Việt")]
    [InlineData("Quẻ xăm")]
    [InlineData("Xin mời quý khách lắc ống xăm")]
    public void A_vietnamese_line_is_placed_where_harfbuzz_puts_its_glyphs(string text)
    {
        const float size = 48;
        var latin = FontLibrary.LatinIndex;
        var font = FontLibrary.FontAt(latin)!;
        var layout = TextLayout.Create(text, new TextStyle { FontSize = size });
        Assert.Empty(layout.MissingCodepoints);
        Assert.All(layout.Glyphs, g => Assert.Equal(latin, g.FontIndex));

        // Code points rather than UTF-16 units, because the shaper's `Cluster` is used below as an
        // index into this array.
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var shaped = font.Shaper.Shape(cps);
        var scale = font.ScaleForSize(size);
        var expected = new List<(int Cp, float X, float Y)>();
        var pen = 0f;
        foreach (var g in shaped)
        {
            // A space adds no expected glyph but still moves the pen on the next line. `OffsetY`
            // changes sign because font coordinates grow upwards and layout coordinates downwards;
            // `scale` turns font units into pixels.
            if (cps[g.Cluster] != ' ') expected.Add((font.CodepointOfGlyph(g.Glyph), pen + g.OffsetX * scale, -g.OffsetY * scale));
            pen += g.Advance * scale;
        }
        Assert.Equal(expected.Select(e => e.Cp), layout.Glyphs.Select(g => g.Codepoint));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].X, layout.Glyphs[i].X, 3);
            Assert.Equal(expected[i].Y, layout.Glyphs[i].Y, 3);
        }
        // The pen has passed over the spaces too, so its end position is the full width of the
        // line.
        Assert.Equal(pen, layout.Size.X, 2);
    }

    [Theory]
    [InlineData("Tiếng Việt")]
    [InlineData("Quẻ xăm")]
    [InlineData("Nguyễn Thị Ánh")]
    public void Letters_typed_with_separate_marks_come_out_as_the_same_glyphs_as_the_composed_letters(string text)
    {
        var composed = TextLayout.Create(text.Normalize(NormalizationForm.FormC), new TextStyle { FontSize = 40 });
        var decomposed = TextLayout.Create(text.Normalize(NormalizationForm.FormD), new TextStyle { FontSize = 40 });
        // Makes sure the sample has marks that can be split off; with equal lengths the comparison
        // would be of a text with itself.
        Assert.NotEqual(text.Normalize(NormalizationForm.FormC).Length, text.Normalize(NormalizationForm.FormD).Length);
        Assert.Equal(composed.Glyphs.Select(g => (g.Codepoint, MathF.Round(g.X, 2))), decomposed.Glyphs.Select(g => (g.Codepoint, MathF.Round(g.X, 2))));
    }

    [Theory]
    [InlineData("Q\u0309", 'Q')]   // hook above: no composed letter exists
    [InlineData("K\u0302", 'K')]   // circumflex
    public void A_mark_without_a_composed_letter_is_placed_over_its_letter(string text, char letter)
    {
        var layout = TextLayout.Create(text, new TextStyle { FontSize = 48 });
        Assert.Equal(2, layout.Glyphs.Count);
        var (b, m) = (layout.Glyphs[0], layout.Glyphs[1]);
        Assert.Equal(letter, b.Codepoint);
        // the mark itself, or the variant shaping chose for capitals (drawn by its glyph code)
        Assert.True(m.Codepoint == text[1] || TrueTypeFont.IsGlyphCode(m.Codepoint), $"U+{m.Codepoint:X4} drawn for U+{(int)text[1]:X4}");
        // The mark must not move the pen. Together with the last check, this keeps the pair
        // exactly as wide as its letter.
        Assert.Equal(0, m.Advance, 3);
        // Rasterises the mark alone and counts pixels more than half covered, so that an empty
        // glyph does not pass for a mark.
        var ink = GlyphRasterizer.Rasterize(m.FontIndex, [m.Codepoint], 48).Single().Coverage.Count(c => c > 128);
        Assert.True(ink > 10, $"the mark has {ink} inked pixels");
        // unshaped, the mark would sit at the letter's end; shaped, it is moved back onto the letter
        Assert.InRange(m.X, b.X + 1, b.X + b.Advance - 1);
        Assert.Equal(b.Advance, layout.Size.X, 2);
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Yo")]
    public void Kerning_pulls_the_pairs_that_need_it_together(string pair)
    {
        const float size = 48;
        var layout = TextLayout.Create(pair, new TextStyle { FontSize = size });
        // The first letter's advance by itself is where the second would start without kerning.
        // The distance in the layout must be more than 1 px shorter.
        var unkerned = TextLayout.Advance(pair[0], size, out _);
        var kerned = layout.Glyphs[1].X - layout.Glyphs[0].X;
        Assert.True(kerned < unkerned - 1, $"'{pair}': second letter {kerned:0.0} px after the first, its own advance {unkerned:0.0} px");
    }

    [Theory]
    [InlineData("Please tap the button to begin your visit", 6)]
    [InlineData("Please tap the button to begin your visit", 12)]
    [InlineData("Xin mời quý khách chọn loại lịch", 8)]
    [InlineData("제비통을 두 손으로 잡고 가볍게 흔들어 주세요", 9)]
    public void English_vietnamese_and_korean_wrap_between_words(string text, int emsWide)
    {
        const float size = 40;
        var width = size * emsWide;
        var layout = TextLayout.Create(text, new TextStyle { FontSize = size, WrapWidth = width });
        Assert.True(layout.LineCount > 1);
        Assert.Equal(0, layout.BrokenWords);
        var lines = LineTexts(layout);
        // Nothing may be lost or doubled by wrapping; the spaces go, since they have no glyphs.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines));
        var words = text.Split(' ');
        // Holds, for each line, the index of its first word, while `w` is the next word not yet
        // used. The last loop needs these starts to measure whether the first word of the
        // following line would have fitted.
        var starts = new List<int>();
        var w = 0;
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= width + 0.01f, $"line '{LineText(layout, line)}' {line.Width:0.0} wide in {width}");
            // a line is whole words, in order
            starts.Add(w);
            var got = LineText(layout, line);
            var want = "";
            while (want.Length < got.Length) want += words[w++];
            // Whole words are added until they are at least as long as the line. A line ending
            // inside a word makes `want` longer than `got`, so the two differ: "Pleaset" would be
            // compared with "Pleasetap".
            Assert.Equal(want, got);
        }
        // and as many as fit: the next line's first word would not have fitted after them
        for (var i = 0; i + 1 < layout.LineCount; i++)
            Assert.True(layout.Lines[i].Width + TextLayout.MeasureWidth(" " + words[starts[i + 1]], size) > width, $"'{words[starts[i + 1]]}' would have fitted on line {i + 1}");
    }

    [Theory]
    [InlineData("Incomprehensibilities", 4)]
    [InlineData("thươngthươngthương", 4)]
    public void A_word_wider_than_the_line_is_broken_and_a_letter_keeps_its_marks(string word, int emsWide)
    {
        const float size = 40;
        var width = size * emsWide;
        // Three forms of the word: composed letters, letters with separate marks, and the word
        // after a short one. In the last form "ok" must stand alone on the first line, so a word
        // that has to be broken starts on a new line instead of filling the rest of the current
        // one.
        foreach (var text in new[] { word.Normalize(NormalizationForm.FormC), word.Normalize(NormalizationForm.FormD), "ok " + word })
        {
            var layout = TextLayout.Create(text, new TextStyle { FontSize = size, WrapWidth = width });
            // Counts words, not breaks: a word spread over three or more lines is still one.
            Assert.Equal(1, layout.BrokenWords);
            Assert.True(layout.LineCount >= 3, $"'{text}' in {layout.LineCount} lines");
            Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"a line of {l.Width:0.0} in {width}"));
            // U+0300 to U+036F are the combining marks. One at the start of a line would have been
            // parted from its letter, which can happen in the decomposed form.
            Assert.All(layout.Lines, l => Assert.False(layout.Glyphs[l.FirstGlyph].Codepoint is >= 0x300 and <= 0x36F, "a line starts with a mark"));
            if (text.StartsWith("ok ", StringComparison.Ordinal)) Assert.Equal("ok", LineTexts(layout)[0]);
        }
    }

    [Theory]
    [InlineData("ひらがなカタカナ")]
    [InlineData("おみくじを引いてください")]
    [InlineData("한국어")]
    [InlineData("제비를 뽑아 주세요")]
    public void Kana_and_hangul_are_found_in_the_chain_at_the_size_of_the_chinese_characters(string text)
    {
        const float size = 48;
        var layout = TextLayout.Create(text, new TextStyle { FontSize = size });
        Assert.Empty(layout.MissingCodepoints);
        foreach (var g in layout.Glyphs)
        {
            Assert.True(FontLibrary.FontAt(g.FontIndex)!.HasGlyph(g.Codepoint));
            // At 48 px this allows 40.8 to 50.4 px, about the full em of a Chinese character, so a
            // face with narrow or scaled glyphs fails.
            Assert.InRange(g.Advance, size * 0.85f, size * 1.05f);
            if (FontLibrary.IsHangul(g.Codepoint))
            {
                Assert.Equal(FontLibrary.HangulIndex, g.FontIndex);
                Assert.Contains(".ttc", FontLibrary.Faces[g.FontIndex].File, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void A_korean_text_takes_its_spaces_and_punctuation_from_the_korean_face()
    {
        const float size = 56;
        var layout = TextLayout.Create("제비를 뽑아 주세요.", new TextStyle { FontSize = size });
        // Covers the full stop as well as the syllables; the space has no glyph and is checked
        // through the gap it leaves.
        Assert.All(layout.Glyphs, g => Assert.Equal(FontLibrary.HangulIndex, g.FontIndex));
        // the word space of the Korean face, not the Kai face's half em
        var gap = layout.Glyphs[3].X - (layout.Glyphs[2].X + layout.Glyphs[2].Advance);
        // Glyph 2 ends the first word and glyph 3 begins the second, so the gap is the width of
        // the space. At 56 px the range is 8.4 to 19.6 px, and half an em would be 28.
        Assert.InRange(gap, size * 0.15f, size * 0.35f);
    }

    [Theory]
    [InlineData("旧暦の一月")]
    [InlineData("おみくじ：吉凶")]
    public void A_japanese_text_takes_what_the_kai_face_lacks_from_the_japanese_face(string text)
    {
        var kai = FontLibrary.Primary!;
        var layout = TextLayout.Create(text, new TextStyle { FontSize = 48 });
        Assert.Empty(layout.MissingCodepoints);
        // The choice is made per character, not per text: what the primary face has stays in face
        // 0, and the rest comes from the kana face, so one line can mix both.
        Assert.All(layout.Glyphs, g => Assert.Equal(kai.HasGlyph(g.Codepoint) ? 0 : FontLibrary.KanaIndex, g.FontIndex));
    }

    [Fact]
    public void A_face_of_a_collection_with_cff_outlines_is_read_and_rasterised()
    {
        var hangul = FontLibrary.HangulIndex;
        Assert.True(hangul >= 0, "no Korean face in " + string.Join(", ", FontLibrary.Faces));
        var face = FontLibrary.Faces[hangul];
        var font = FontLibrary.FontAt(hangul)!;
        Assert.Equal(face.Index, font.FaceIndex);
        // "OTTO" is the signature of an OpenType file with CFF outlines, while a collection starts
        // with "ttcf". Finding it at the front shows that `Data` holds the single face and not the
        // whole collection.
        Assert.Equal("OTTO"u8.ToArray(), font.Data[..4]); // a file of its own, with CFF outlines
        var bitmaps = GlyphRasterizer.Rasterize(hangul, ['한', '글'], 48);
        Assert.Equal(2, bitmaps.Count);
        // Over 100 well-covered pixels per syllable show that the outlines were really drawn, not
        // just looked up.
        Assert.All(bitmaps, b => Assert.True(b.Coverage.Count(c => c > 128) > 100, $"U+{b.Codepoint:X4} has {b.Coverage.Count(c => c > 128)} inked pixels"));
    }

    // positions as laid out before faces for other scripts were added (TW-Kai at 40, 36 and 52 px)
    [Theory]
    [InlineData("請設定性別，血型和生日。確認無誤後請按「問事」。民國75年，第18籤。", 40f, 400f, "400,190",
        "0,0;40,0;80,0;120,0;160,0;200,0;240,0;280,0;320,0;360,0;0,50;40,50;80,50;120,50;160,50;200,50;240,50;280,50;320,50;0,100;40,100;80,100;120,100;160,100;200,100;240,100;280,100;300,100;320,100;360,100;0,150;40,150;60,150;80,150;120,150")]
    [InlineData("天上聖母籤詩解曰：吉凶禍福，皆由心生。", 36f, 0f, "684,36",
        "0,0;36,0;72,0;108,0;144,0;180,0;216,0;252,0;288,0;324,0;360,0;396,0;432,0;468,0;504,0;540,0;576,0;612,0;648,0")]
    [InlineData("農曆閏四月初一（星期三）", 52f, 300f, "300,182", "0,0;52,0;104,0;156,0;208,0;0,65;52,65;104,65;156,65;208,65;0,130;52,130")]
    public void Traditional_chinese_is_laid_out_as_before(string text, float size, float wrap, string boxSize, string positions)
    {
        // In the first case the lines are 50 px apart and the last adds 40, so the height is 3 ×
        // 50 + 40 = 190. Its second line stops after nine characters although ten would fit,
        // because the tenth is an opening bracket, which may not end a line. Digits take half an
        // em, as the step from 280 to 300 shows. A wrap width of 0 means no wrapping: 19
        // characters of 36 px make one line of 684.
        var layout = TextLayout.Create(text, new TextStyle { FontSize = size, WrapWidth = wrap });
        Assert.Equal(boxSize, $"{layout.Size.X:0.###},{layout.Size.Y:0.###}");
        Assert.Equal(positions, string.Join(";", layout.Glyphs.Select(g => $"{g.X:0.###},{g.Y:0.###}")));
        Assert.All(layout.Glyphs.Where(g => g.Codepoint >= 0x2E80), g => Assert.Contains("TW-Kai-98", FontLibrary.Faces[g.FontIndex].File, StringComparison.Ordinal));
    }
}
