/*
 * Fills the screen with 240 different large characters and checks that the renderer added glyph
 * pages and that each character left ink. The page count is read before the scene loads and after
 * the picture is taken. For the ink, the layout of each row gives the place of its glyphs, and Ink
 * counts dark pixels there in the saved frame.
 */
using System.Numerics;
using System.Text;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>The glyph atlas adds pages as characters come, and draws a character from a new page as from the first.</summary>
[Collection("window")]
public sealed class GlyphAtlasWindowTests(WindowFixture window) : IDisposable
{
    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
    }

    private static int Ink((int W, int H, byte[] Rgba) img, RectF canvas)
    {
        var r = Letterbox.CanvasToTarget(canvas);
        // Rounded outwards to whole pixels and clamped to the picture, so a cell reaching past an
        // edge is counted only as far as it is visible.
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y), x1 = Math.Min(img.W, (int)MathF.Ceiling(r.Right)), y1 = Math.Min(img.H, (int)MathF.Ceiling(r.Top));
        var ink = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * img.W + x) * 4;
                // Dark means an average channel below 128. The ground colour sums to 722, far
                // above the limit of 384.
                if (img.Rgba[i] + img.Rgba[i + 1] + img.Rgba[i + 2] < 3 * 128) ink++;
            }
        return ink;
    }

    [WindowFact]
    public void Characters_past_a_page_go_on_a_new_page_and_every_one_is_drawn()
    {
        const int rows = 12, perRow = 20;
        var (pagesBefore, pagesAfter, blank) = window.Run(host =>
        {
            KVFramework.resetAll();
            host.RunUntilSettled();
            // Read once things have settled, so glyphs still coming from earlier work are not
            // taken for this scene's.
            var before = host.Renderer.GlyphPageCount;
            SceneWorld.LoadScene("atlas", () =>
            {
                var c = Canvas.Create("c");
                Ui.Panel(c.SceneObject, "ground", Vector2.Zero, new Vector2(1920, 1080), Color4.FromHex("#fff4df"));
                for (var row = 0; row < rows; row++)
                {
                    var text = new StringBuilder();
                    // Steps of 7 from 0x4E00 make every character different, up to 0x5489 for the
                    // last, so none can reuse another's glyph.
                    for (var i = 0; i < perRow; i++) text.Append((char)(0x4E00 + (row * perRow + i) * 7));
                    // Rows are 88 apart, from 484 down to -484, which centres the block on the
                    // canvas.
                    Ui.Label(c.SceneObject, "row" + row, text.ToString(), new Vector2(0, 484 - row * 88), 1900, 80, TextAlign.Center);
                }
            });
            var path = Path.Combine(WindowFixture.ShotDirectory, "atlas-pages.png");
            if (File.Exists(path)) File.Delete(path);
            host.RunUntilSettled();
            host.RequestScreenshot(path);
            host.Run(1);
            var img = ScreenCheck.ReadPng(path);
            var found = new List<string>();
            foreach (var e in UiTree.Collect())
            {
                if (e.Widget is not Label label || !label.Name.StartsWith("row", StringComparison.Ordinal)) continue;
                var layout = label.Layout;
                var origin = label.TextOrigin(e.Frame);
                var s = e.Frame.Scale.X;
                var size = layout.Style.FontSize * s;
                foreach (var g in layout.Glyphs)
                {
                    // The cell takes the middle 70 percent of the advance, to keep out strokes of
                    // the neighbours. Glyph y counts down from the origin, so at size 80 the cell
                    // runs from 8 above the glyph's y to 88 below it.
                    var cell = new RectF(origin.X + (g.X + g.Advance * 0.15f) * s, origin.Y - g.Y * s - size * 1.1f, g.Advance * 0.7f * s, size * 1.2f);
                    if (Ink(img, cell) < 20) found.Add(char.ConvertFromUtf32(g.Codepoint));
                }
            }
            return (before, host.Renderer.GlyphPageCount, found);
        });
        Assert.True(pagesAfter > pagesBefore, $"{rows * perRow} large characters on {pagesBefore} page(s) added none");
        Assert.True(blank.Count == 0, "nothing drawn for " + string.Join(" ", blank));
    }
}
