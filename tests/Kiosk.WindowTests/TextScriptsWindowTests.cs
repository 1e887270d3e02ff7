/*
 * Draws a sample of each visitor language as labels in one scene, takes a screenshot and checks in
 * its pixels that every glyph left ink where the layout put it. The window's thread does all of it
 * inside one Run call, because the scene, the frames and the shot belong to that thread. The
 * labels are then walked: the layout gives each glyph's cell, and Ink counts the dark pixels
 * there. What goes wrong is gathered as text and asserted at the end, so one run reports all the
 * labels at fault.
 */
using System.Numerics;
using System.Text;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>The visitor languages' scripts drawn in the window: every glyph where the layout puts it.</summary>
[Collection("window")]
public sealed class TextScriptsWindowTests(WindowFixture window) : IDisposable
{
    public void Dispose()
    {
        // Run throws when there is no display to open a window on, so the reset is left out then.
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
    }

    /// <summary>
    /// The name becomes the label's name, which the problem messages quote. The last sample is
    /// Vietnamese in decomposed form: ế arrives as e and two combining marks, so marks are laid out
    /// as glyphs of their own.
    /// </summary>
    private static readonly (string Name, string Text)[] s_samples =
    [
        ("zht", "請設定性別，血型和生日。「問事」第18籤"),
        ("zhs", "请设定性别、血型和生日。确认无误"),
        ("en", "Please choose a calendar. Tap AVOW"),
        ("ja", "おみくじを引いてください。カタカナ、旧暦"),
        ("ko", "제비를 뽑아 주세요. 음력 한국어"),
        ("vi", "Tiếng Việt: Quẻ xăm, âm lịch, Nguyễn Thị Ánh"),
        ("vi-marks", "Tiếng Việt: Quẻ xăm".Normalize(NormalizationForm.FormD)),
    ];

    /// <summary>Pixels of a canvas rectangle drawn dark (the labels' colour on the light ground).</summary>
    private static int Ink((int W, int H, byte[] Rgba) img, RectF canvas)
    {
        var r = Letterbox.CanvasToTarget(canvas);
        // Near edges are cut down and far edges rounded up, so partly covered pixels count. The
        // clamp to the image keeps the index in range; a cell wholly outside it gives no ink.
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y), x1 = Math.Min(img.W, (int)MathF.Ceiling(r.Right)), y1 = Math.Min(img.H, (int)MathF.Ceiling(r.Top));
        int ink = 0, total = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                total++;
                var i = (y * img.W + x) * 4;
                // Dark means the three channels add up to less than 384. The ground #fff4df adds
                // up to 722, so it never counts as ink.
                if (img.Rgba[i] + img.Rgba[i + 1] + img.Rgba[i + 2] < 3 * 128) ink++;
            }
        return ink;
    }

    [WindowFact]
    public void Every_language_s_sample_is_drawn_glyph_by_glyph_and_a_character_no_font_has_is_left_blank()
    {
        var problems = window.Run(host =>
        {
            KVFramework.resetAll();
            SceneWorld.LoadScene("scripts", () =>
            {
                var c = Canvas.Create("c");
                Ui.Panel(c.SceneObject, "ground", Vector2.Zero, new Vector2(1920, 1080), Color4.FromHex("#fff4df"));
                // Rows go down by 110 from 440: the seven samples end at -220, and the label with
                // the missing character takes -330.
                var y = 440f;
                foreach (var (name, text) in s_samples)
                {
                    Ui.Label(c.SceneObject, name, text, new Vector2(-360, y), 1150, 52, TextAlign.Left);
                    y -= 110;
                }
                // U+10FFFD is a private-use code point, which has no standard glyph.
                Ui.Label(c.SceneObject, "missing", "請按\U0010FFFD確認", new Vector2(-360, y), 1150, 52, TextAlign.Left);
                // wrapped at words, a word too long for the line broken
                Ui.Label(c.SceneObject, "en-wrapped", "Please hold the cup of sticks with both hands and shake it gently", new Vector2(600, 300), 560, 44, TextAlign.Left);
                Ui.Label(c.SceneObject, "vi-wrapped", "Xin quý khách cầm ống xăm bằng hai tay và lắc nhẹ", new Vector2(600, 0), 560, 44, TextAlign.Left);
                Ui.Label(c.SceneObject, "ko-wrapped", "제비통을 두 손으로 잡고 가볍게 흔들어 주세요", new Vector2(600, -250), 560, 44, TextAlign.Left);
            });
            var path = Path.Combine(WindowFixture.ShotDirectory, "scripts.png");
            // A shot left by an earlier run must not be read in place of this one.
            if (File.Exists(path)) File.Delete(path);
            host.RunUntilSettled();
            // The request only asks for the shot; the frame run next produces it, so the file is
            // read after that.
            host.RequestScreenshot(path);
            host.Run(1);
            var img = ScreenCheck.ReadPng(path);
            var found = new List<string>();
            foreach (var e in UiTree.Collect())
            {
                if (e.Widget is not Label label) continue;
                var fit = label.Fit();
                var layout = label.Layout;
                var origin = label.TextOrigin(e.Frame);
                var s = e.Frame.Scale.X;
                var size = layout.Style.FontSize * s;
                var blank = new List<string>();
                foreach (var g in layout.Glyphs)
                {
                    if (g.Advance <= 0) continue; // a mark: drawn over its letter's cell
                    // the glyph's cell, its sides left out (a kerned neighbour reaches into them)
                    var cell = new RectF(origin.X + (g.X + g.Advance * 0.15f) * s, origin.Y - g.Y * s - size * 1.1f, g.Advance * 0.7f * s, size * 1.2f);
                    // Fewer than 6 dark pixels counts as blank. With advance and size both 52 at
                    // scale 1, the cell starts 7.8 in from the glyph's left and is 36.4 wide and
                    // 62.4 high.
                    if (Ink(img, cell) < 6) blank.Add(char.ConvertFromUtf32(g.Codepoint));
                }
                // Exactly one blank cell is wanted: none would mean something was drawn for the
                // missing character, more that one of its four neighbours was lost.
                if (label.Name == "missing")
                {
                    // the character no font has is left blank, and the fit says so
                    if (fit.MissingGlyphs != 1 || blank.Count != 1) found.Add($"missing: {fit.MissingGlyphs} missing, blank cells {string.Join(" ", blank)}");
                    continue;
                }
                if (!fit.Fits) found.Add($"{label.Name}: {fit}");
                // The name's ending selects this check, so a label meant to wrap must keep it.
                if (label.Name.EndsWith("-wrapped", StringComparison.Ordinal) && fit.LineCount < 2) found.Add($"{label.Name}: not wrapped ({fit})");
                if (blank.Count > 0) found.Add($"{label.Name}: nothing drawn for {string.Join(" ", blank)}");
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
