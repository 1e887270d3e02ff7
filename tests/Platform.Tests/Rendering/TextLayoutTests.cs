/*
 * Checks how text is turned into placed glyphs and lines, and how a label fits that layout into
 * its box. The first class calls `TextLayout` directly for font choice, line breaking, vertical
 * text and alignment; the second builds labels under the fixture's root and compares their size,
 * font size and fit report with the layout they hold. Line checks read a flat glyph list, in which
 * a line is a start index and a count. The font list is process-wide, so a test that changes it
 * has to restore it.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Rendering;

[Collection(PlatformState.Collection)]
public class TextLayoutTests
{
    /// <summary>
    /// Advance of one full-width character. Wrap widths are built as multiples of it, so the
    /// expected line counts do not rest on a pixel width written into the tests.
    /// </summary>
    private static float Em(float size) => TextLayout.Advance('中', size, out _);

    [Fact]
    public void A_traditional_chinese_font_is_found_and_covers_the_kiosk_texts()
    {
        Assert.NotNull(FontLibrary.Primary);
        // Mixes Chinese characters, full-width punctuation, brackets, digits, Latin letters and a
        // space, so one gap in the font chain shows up as a missing code point.
        const string texts = "請設定性別，血型和生日。選擇年份閏四月民國69年確認無誤後請按「問事」ABC 123";
        var missing = TextLayout.Create(texts, new TextStyle()).MissingCodepoints.ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_configured_font_file_comes_first_and_a_missing_one_falls_back_to_fontconfig()
    {
        // The setting is static and takes effect on `Reload`, so the `finally` block needs both
        // steps: put the value back, then reload. Otherwise later tests would run with the font
        // chosen here.
        var before = FontLibrary.ConfiguredFile;
        try
        {
            var other = FontLibrary.Files[^1]; // the last fallback
            FontLibrary.ConfiguredFile = other;
            FontLibrary.Reload();
            Assert.Equal(other, FontLibrary.Files[0]);
            Assert.True(TextLayout.Create("請設定", new TextStyle()).MissingCodepoints.Count() == 0); // CJK from the next faces

            FontLibrary.ConfiguredFile = "/nonexistent/font.ttf";
            FontLibrary.Reload();
            // The nonexistent path is left out of the list instead of causing a failure, and a Kai
            // face is first again.
            Assert.Contains("Kai", FontLibrary.Files[0]);
        }
        finally
        {
            FontLibrary.ConfiguredFile = before;
            FontLibrary.Reload();
        }
    }

    [Theory]
    [InlineData("O型", 'O')]
    [InlineData("AB型", 'A')]
    [InlineData("QR碼", 'Q')]
    [InlineData("LINE", 'I')]
    [InlineData("Facebook", 'o')]
    public void Latin_letters_are_drawn_from_a_Latin_face_beside_the_Kai_characters(string text, char letter)
    {
        var latin = FontLibrary.LatinIndex;
        Assert.True(latin >= 0, "no Latin face in " + string.Join(", ", FontLibrary.Files));
        Assert.Contains("DejaVu", Path.GetFileName(FontLibrary.Files[latin]), StringComparison.Ordinal);
        var layout = TextLayout.Create(text, new TextStyle { FontSize = 48 });
        Assert.All(layout.Glyphs.Where(g => FontLibrary.IsLatinLetter(g.Codepoint)), g => Assert.Equal(latin, g.FontIndex));
        // U+2E80 is where the CJK blocks begin; from there on the glyphs must come from face 0,
        // the primary one. Digits lie below it and are not letters, so neither check covers them.
        Assert.All(layout.Glyphs.Where(g => g.Codepoint > 0x2E80), g => Assert.Equal(0, g.FontIndex));
        // `Assert.All` passes on an empty sequence, so this makes sure that there was a letter to
        // check.
        Assert.Contains(layout.Glyphs, g => g.Codepoint == letter);
    }

    [Fact]
    public void A_capital_O_is_plainly_wider_than_the_digit_0()
    {
        // the Kai face's O is a narrow oval as wide as its 0: "O型" read as "0型"
        var o = TextLayout.Advance('O', 48, out var of);
        var zero = TextLayout.Advance('0', 48, out var zf);
        // The two characters must come from different faces; the width comparison below then holds
        // between the Latin O and the digit of the other face.
        Assert.NotEqual(of, zf);
        Assert.True(o > 1.25f * zero, $"O {o:0.0} px wide, 0 {zero:0.0} px");
    }

    [Theory]
    // characters, chars per line that fit, expected lines
    [InlineData(25, 10, 3)]
    [InlineData(20, 10, 2)]
    [InlineData(9, 10, 1)]
    [InlineData(31, 6, 6)]
    public void Wrapping_cjk_text_gives_the_expected_line_count(int chars, int perLine, int lines)
    {
        // Ten characters repeated four times, then cut to length. There is no punctuation or digit
        // that could move a break, so the line count is a division rounded up: 31 characters at 6
        // per line fill 5 lines and leave 1, which makes 6.
        var text = string.Concat(Enumerable.Repeat("天上聖母籤詩解曰吉凶", 4))[..chars];
        var width = Em(40) * perLine + 0.5f; // room for exactly perLine characters
        var layout = TextLayout.Create(text, new TextStyle { FontSize = 40, WrapWidth = width });
        Assert.Equal(lines, layout.LineCount);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"line of {l.Width} wider than {width}"));
        Assert.Equal(chars, layout.Glyphs.Count);
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line_and_opening_never_ends_one()
    {
        var width = Em(40) * 4 + 0.5f;
        // "一二三四。" would put the full stop alone at the start of line 2
        var layout = TextLayout.Create("一二三四。五六「七八」", new TextStyle { FontSize = 40, WrapWidth = width });
        // The first line is skipped because its start is not the result of a break.
        foreach (var line in layout.Lines.Skip(1))
        {
            var first = layout.Glyphs[line.FirstGlyph].Codepoint;
            Assert.DoesNotContain((char)first, "。，、」");
        }
        // Here the last line may stay in: the text ends with a closing bracket, so it passes as
        // well.
        foreach (var line in layout.Lines)
        {
            var last = layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Codepoint;
            Assert.NotEqual('「', (char)last);
        }
    }

    [Theory]
    [InlineData("請稍候，約需10秒")]
    [InlineData("請在三十分鐘內第18籤")]
    [InlineData("生日：民國75年")]
    public void A_number_stays_on_the_line_of_the_unit_after_it(string text)
    {
        var size = 40f;
        // wide enough for everything but the unit after the number
        var width = TextLayout.MeasureWidth(text, size) - Em(size) * 0.5f;
        var layout = TextLayout.Create(text, new TextStyle { FontSize = size, WrapWidth = width });
        Assert.Equal(2, layout.LineCount);
        var second = layout.Lines[1];
        var first = (char)layout.Glyphs[second.FirstGlyph].Codepoint;
        Assert.True(char.IsAsciiDigit(first), $"line 2 starts with '{first}': the unit was split from its number");
    }

    [Fact]
    public void Latin_words_are_kept_whole_and_line_feeds_break()
    {
        var size = 40f;
        // Fits "version" with 2 px to spare, so "1.2" has to wrap, while the line feed starts the
        // third line. The space at the break leaves no glyph, hence no trailing space in the
        // expected texts.
        var w = TextLayout.MeasureWidth("version", size) + 2;
        var layout = TextLayout.Create("version 1.2\n版本", new TextStyle { FontSize = size, WrapWidth = w });
        var lines = layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToList();
        Assert.Equal(["version", "1.2", "版本"], lines);
    }

    [Fact]
    public void Vertical_text_puts_one_character_on_each_line_and_line_spacing_sets_the_height()
    {
        var layout = TextLayout.Create("上上籤", new TextStyle { FontSize = 50, LineSpacing = 1.5f, Vertical = true });
        Assert.Equal(3, layout.LineCount);
        Assert.All(layout.Lines, l => Assert.Equal(1, l.GlyphCount));
        // Lines are 50 × 1.5 = 75 px apart. The last line adds its font size and not its spacing,
        // so three characters take 75 + 75 + 50 = 200 px.
        Assert.Equal(2 * 75 + 50, layout.Size.Y, 3);
        Assert.Equal(layout.Glyphs[0].X, layout.Glyphs[1].X, 3); // centred in one column
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Alignment_places_short_lines_inside_the_wrap_width(TextAlign align)
    {
        var width = Em(40) * 5 + 0.5f;
        var layout = TextLayout.Create("一二三四五六七", new TextStyle { FontSize = 40, WrapWidth = width, Align = align });
        var second = layout.Lines[1];
        var x = layout.Glyphs[second.FirstGlyph].X;
        var expected = align switch { TextAlign.Left => 0, TextAlign.Center => (width - second.Width) / 2, _ => width - second.Width };
        Assert.Equal(expected, x, 2);
    }
}

/// <summary>
/// Labels as the user interface builds them: the text, box and overflow mode decide the layout and
/// the font size drawn. `Root` and `Host` come from the fixture.
/// </summary>
[Collection(PlatformState.Collection)]
public class LabelTests : UiFixture
{
    [Fact]
    public void A_label_grows_to_hold_every_wrapped_line_and_shrinks_only_when_asked()
    {
        var em = TextLayout.Advance('中', 36, out _);
        // 27 characters at 8 per line need at least 4 lines. The box height then follows the
        // layout, rounded up to a whole pixel.
        var label = Ui.Label(Root, "l", "請設定性別，血型和生日。已載入儲存的性別，血型和生日。", Vector2.Zero, em * 8 + 1, 36);
        Assert.True(label.LineCount >= 4);
        Assert.Equal(MathF.Ceiling(label.Layout.Size.Y), label.Size.Y);

        // 16 characters at 6 per line would take three lines of 36 px, far more than the 40 px box
        // set below, so the font size has to drop.
        var shrink = Ui.Label(Root, "s", "確認無誤後請按上列運勢選擇其一。", Vector2.Zero, em * 6, 36);
        shrink.Overflow = LabelOverflow.ShrinkContent;
        shrink.Size = new Vector2(em * 6, 40);
        Assert.True(shrink.DrawnFontSize < 36);
        Assert.True(shrink.Layout.Size.Y <= 40.5f);
    }

    [Theory]
    [InlineData(LabelOverflow.ShrinkContent, "第一百二十籤")]  // too tall for the box: drawn smaller
    [InlineData(LabelOverflow.ShrinkContent, "籤")]            // fits: drawn at its size
    [InlineData(LabelOverflow.ResizeHeight, "第一百二十籤")]
    public void A_text_a_label_may_get_later_is_laid_out_as_the_label_would_draw_it_and_the_label_is_left_as_it_was(LabelOverflow overflow, string later)
    {
        var label = Ui.Label(Root, "rank", "", Vector2.Zero, 110, 52, overflow: overflow);
        label.Vertical = true;
        label.Size = new Vector2(110, 200);
        var layout = label.Layout;
        // Taken before `LayoutFor` and compared right after it, because setting `Text` further
        // down replaces the layout.
        var before = (label.Text, label.Size, layout);
        var ahead = label.LayoutFor(later);
        Assert.Equal(before, (label.Text, label.Size, label.Layout));
        label.Text = later;
        // From here the label itself is the reference: with the text really set, its size, box and
        // glyph positions must equal the ones worked out ahead. The long text stands over 300 px
        // tall at 52 px in a box of 200, so its shrinking case compares a reduced size.
        Assert.Equal(label.DrawnFontSize, ahead.Style.FontSize);
        Assert.Equal(label.Layout.Size, ahead.Size);
        Assert.Equal(label.Layout.Glyphs.Select(g => (g.Codepoint, g.X, g.Y)), ahead.Glyphs.Select(g => (g.Codepoint, g.X, g.Y)));
    }

    [Theory]
    // text, overflow, wraps, box width, box height, floor: what the fit says
    [InlineData("Xác nhận", LabelOverflow.ResizeHeight, true, 300, 40, 0, "fits")]
    [InlineData("Please choose a calendar", LabelOverflow.ResizeHeight, true, 240, 40, 0, "fits")]
    [InlineData("Please choose a calendar", LabelOverflow.ResizeFreely, false, 10, 10, 0, "fits")]
    [InlineData("Please choose a calendar", LabelOverflow.ResizeHeight, false, 240, 40, 0, "too wide")]
    [InlineData("Incomprehensibilities", LabelOverflow.ResizeHeight, true, 160, 40, 0, "word broken")]
    [InlineData("Please choose a calendar for your birth date", LabelOverflow.ShrinkContent, true, 240, 40, 24, "below floor")]
    [InlineData("Please choose a calendar for your birth date", LabelOverflow.ShrinkContent, true, 240, 40, 8, "fits")]
    [InlineData("請設定性別，血型和生日。已載入儲存的性別，血型和生日。確認無誤後請按上列運勢選擇其一。", LabelOverflow.ShrinkContent, true, 80, 12, 0, "lines cut")]
    [InlineData("請按\U0010FFFD", LabelOverflow.ResizeHeight, true, 300, 40, 0, "missing")]
    public void The_fit_of_a_label_says_whether_its_text_is_inside_its_box_and_why_not(string text, LabelOverflow overflow, bool wraps, float width, float height, float floor, string expected)
    {
        var label = Ui.Label(Root, "fit", "", Vector2.Zero, width, 36, overflow: overflow);
        label.Wrap = wraps;
        label.Size = new Vector2(width, height);
        label.Text = text;
        // The floor is the smallest font size accepted; 0 sets no limit. The same sentence in the
        // same 240 × 40 box is "below floor" at 24 and "fits" at 8, so it is drawn at a size
        // between the two.
        var fit = label.Fit(floor);
        // Reasons are collected and joined, so a case also fails when a second, unexpected reason
        // is reported beside the right one.
        var found = new List<string>();
        if (fit.TooWide) found.Add("too wide");
        if (fit.WordsBroken > 0) found.Add("word broken");
        if (fit.ShrunkBelowFloor) found.Add("below floor");
        if (fit.LinesCut > 0) found.Add("lines cut");
        if (fit.MissingGlyphs > 0) found.Add("missing");
        Assert.Equal(expected, fit.Fits ? "fits" : string.Join(", ", found));
        // The report has to describe the label as drawn, so its box, line count and font size are
        // compared with the label's own.
        Assert.Equal(label.Size, fit.Box);
        Assert.Equal(label.LineCount, fit.LineCount);
        Assert.Equal(label.DrawnFontSize, fit.DrawnFontSize);
    }

    [Fact]
    public void A_shrinking_label_draws_a_long_word_smaller_rather_than_break_it()
    {
        var label = Ui.Label(Root, "ok", "Confirmation", Vector2.Zero, 160, 36, overflow: LabelOverflow.ShrinkContent);
        label.Size = new Vector2(160, 100); // room for three lines: height alone would not shrink it
        Assert.True(label.DrawnFontSize < 36);
        // One line and no broken word show that the width of the word set the smaller size.
        Assert.Equal(1, label.LineCount);
        Assert.Equal(0, label.Layout.BrokenWords);
        Assert.True(label.Fit().Fits, label.Fit().ToString());
    }

    [Fact]
    public void Layout_is_computed_once_and_drawn_every_frame()
    {
        var label = Ui.Label(Root, "l", "天上聖母", Vector2.Zero, 400, 40);
        var layout = label.Layout;
        Host.StepFrames(3);
        Assert.Same(layout, label.Layout);
        // Four characters give four glyphs after three frames, so the counter covers one frame and
        // does not add up. The layout is still the same object, and a new text replaces it.
        Assert.Equal(4, Host.Renderer.GlyphsDrawn);
        label.Text = "觀世音菩薩";
        Assert.NotSame(layout, label.Layout);
    }
}
